using System.Buffers.Binary;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// The vertical metrics of a TrueType font (head and hhea tables), in units of the em. Raylib
/// sizes fonts by ascent-to-descent height; the UI sizes them by the em, so both are needed.
/// </summary>
internal readonly struct TrueTypeMetrics
{
    public TrueTypeMetrics(float ascent, float descent, float lineGap)
    {
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    /// <summary>Height above the baseline, in ems.</summary>
    public float Ascent { get; }
    /// <summary>Depth below the baseline, in ems (positive).</summary>
    public float Descent { get; }
    public float LineGap { get; }

    public static TrueTypeMetrics Read(byte[] font)
    {
        var span = font.AsSpan();
        if (span.Length < 12)
            throw new InvalidDataException("Not a TrueType font");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(4, 2));
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int entry = 12 + i * 16;
            if (entry + 16 > span.Length)
                break;
            var tag = span.Slice(entry, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span.Slice(entry + 8, 4));
            if (tag.SequenceEqual("head"u8))
                head = offset;
            else if (tag.SequenceEqual("hhea"u8))
                hhea = offset;
        }
        if (head < 0 || hhea < 0 || head + 20 > span.Length || hhea + 10 > span.Length)
            throw new InvalidDataException("TrueType font without head or hhea table");
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span.Slice(head + 18, 2));
        short ascent = BinaryPrimitives.ReadInt16BigEndian(span.Slice(hhea + 4, 2));
        short descent = BinaryPrimitives.ReadInt16BigEndian(span.Slice(hhea + 6, 2));
        short lineGap = BinaryPrimitives.ReadInt16BigEndian(span.Slice(hhea + 8, 2));
        return new TrueTypeMetrics(ascent / unitsPerEm, -descent / unitsPerEm, lineGap / unitsPerEm);
    }
}
