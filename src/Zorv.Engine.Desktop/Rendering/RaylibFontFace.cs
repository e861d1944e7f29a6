using System.Numerics;
using Raylib_cs;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// One TTF face (regular or bold) for measuring and drawing. Advances come from a large
/// CPU-side rasterisation, so measuring needs no window; glyph atlases are built on the GPU
/// lazily, one per size band, and glyphs are drawn one by one where the layout put them.
/// </summary>
internal sealed unsafe class RaylibFontFace : IDisposable
{
    /// <summary>Latin-1 plus the Windows-1252 punctuation people paste into texts.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] s_bands = { 16, 24, 32, 48, 64, 96, 128, 192 };
    private const int MEASURE_SIZE = 256;

    private readonly byte[] m_ttf;
    private readonly TrueTypeMetrics m_metrics;
    private readonly float[] m_latinAdvance = new float[256];
    private readonly Dictionary<int, float> m_otherAdvance = new();
    private readonly Dictionary<int, Font> m_atlases = new();
    private readonly float m_emToRaylib;

    public RaylibFontFace(byte[] ttf)
    {
        m_ttf = ttf;
        m_metrics = TrueTypeMetrics.Read(ttf);
        // Raylib scales so that ascent + descent fill the requested size.
        m_emToRaylib = m_metrics.Ascent + m_metrics.Descent;
        ReadAdvances();
    }

    public float Ascent(float emSize) => m_metrics.Ascent * emSize;
    public float Descent(float emSize) => m_metrics.Descent * emSize;
    public float LineHeight(float emSize) => (m_metrics.Ascent + m_metrics.Descent + m_metrics.LineGap) * emSize;

    public bool HasGlyph(int codepoint) =>
        codepoint < 256 ? m_latinAdvance[codepoint] > 0f || codepoint == 32 : m_otherAdvance.ContainsKey(codepoint);

    /// <summary>Horizontal advance of a character at an em size, in pixels.</summary>
    public float Advance(int codepoint, float emSize)
    {
        if (codepoint < 256 && codepoint >= 0)
        {
            float a = m_latinAdvance[codepoint];
            if (a > 0f)
                return a * emSize;
        }
        else if (m_otherAdvance.TryGetValue(codepoint, out float b))
        {
            return b * emSize;
        }
        return m_latinAdvance['?'] * emSize;
    }

    /// <summary>Draws a character with its baseline's left end at <paramref name="baseline"/>.</summary>
    public void DrawGlyph(int codepoint, Vector2 baseline, float emSize, Raylib_cs.Color tint)
    {
        if (codepoint == ' ' || codepoint == 0xA0)
            return;
        if (!HasGlyph(codepoint))
            codepoint = '?';
        float raylibSize = emSize * m_emToRaylib;
        Font font = AtlasFor(raylibSize);
        var top = new Vector2(baseline.X, baseline.Y - Ascent(emSize));
        Raylib.DrawTextCodepoint(font, codepoint, top, raylibSize, tint);
    }

    /// <summary>The GPU atlas glyphs of this em size are drawn from.</summary>
    public uint AtlasTextureId(float emSize) => AtlasFor(emSize * m_emToRaylib).Texture.Id;

    private Font AtlasFor(float raylibSize)
    {
        int band = s_bands[^1];
        foreach (int b in s_bands)
        {
            if (b >= raylibSize)
            {
                band = b;
                break;
            }
        }
        if (m_atlases.TryGetValue(band, out Font font))
            return font;
        font = Raylib.LoadFontFromMemory(".ttf", m_ttf, band, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        m_atlases[band] = font;
        return font;
    }

    private void ReadAdvances()
    {
        fixed (byte* data = m_ttf)
        fixed (int* codepoints = Codepoints)
        {
            GlyphInfo* glyphs = Raylib.LoadFontData(data, m_ttf.Length, MEASURE_SIZE, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null)
                throw new InvalidDataException("The font file could not be read");
            float toEm = m_emToRaylib / MEASURE_SIZE;
            for (int i = 0; i < Codepoints.Length; i++)
            {
                GlyphInfo g = glyphs[i];
                float advance = g.AdvanceX * toEm;
                if (g.Value < 256)
                    m_latinAdvance[g.Value] = advance;
                else
                    m_otherAdvance[g.Value] = advance;
            }
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        for (int c = 160; c < 256; c++)
            list.Add(c);
        list.AddRange(new[] { 0x152, 0x153, 0x160, 0x161, 0x178, 0x17D, 0x17E, 0x192, 0x2C6, 0x2DC,
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2020, 0x2021, 0x2022,
            0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (Font font in m_atlases.Values)
            Raylib.UnloadFont(font);
        m_atlases.Clear();
    }
}
