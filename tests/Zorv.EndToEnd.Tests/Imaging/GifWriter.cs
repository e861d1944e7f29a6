namespace Zorv.EndToEnd.Tests.Imaging;

/// <summary>
/// Writes small GIF files for the decoder tests: a four-colour palette, one colour per frame
/// rectangle, each frame with its own delay. The LZW stream restarts its table every two codes
/// so the code width never grows, which keeps the encoder trivially correct.
/// </summary>
internal static class GifWriter
{
    public record Frame(int X, int Y, int Width, int Height, byte ColorIndex, int DelayCentiseconds);

    public static byte[] Write(int width, int height, (byte R, byte G, byte B)[] palette, IReadOnlyList<Frame> frames, int loopCount = 0)
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        o.AddRange(U16(width));
        o.AddRange(U16(height));
        o.Add(0b1000_0001); // global colour table of 4 entries
        o.Add(0);
        o.Add(0);
        for (int i = 0; i < 4; i++)
        {
            var c = i < palette.Length ? palette[i] : ((byte)0, (byte)0, (byte)0);
            o.Add(c.Item1);
            o.Add(c.Item2);
            o.Add(c.Item3);
        }
        // Loop extension
        o.AddRange(new byte[] { 0x21, 0xFF, 11 });
        o.AddRange("NETSCAPE2.0"u8.ToArray());
        o.AddRange(new byte[] { 3, 1 });
        o.AddRange(U16(loopCount));
        o.Add(0);
        foreach (Frame f in frames)
        {
            // Graphic control: disposal "leave in place", no transparency
            o.AddRange(new byte[] { 0x21, 0xF9, 4, 0b0000_0100 });
            o.AddRange(U16(f.DelayCentiseconds));
            o.Add(0);
            o.Add(0);
            o.Add(0x2C);
            o.AddRange(U16(f.X));
            o.AddRange(U16(f.Y));
            o.AddRange(U16(f.Width));
            o.AddRange(U16(f.Height));
            o.Add(0);
            o.Add(2); // minimum code size
            byte[] data = Lzw(f.Width * f.Height, f.ColorIndex);
            for (int i = 0; i < data.Length; i += 255)
            {
                int n = Math.Min(255, data.Length - i);
                o.Add((byte)n);
                o.AddRange(data.AsSpan(i, n).ToArray());
            }
            o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    private static byte[] Lzw(int pixels, byte index)
    {
        const int clear = 4, end = 5, width = 3;
        var codes = new List<int>();
        for (int i = 0; i < pixels; i++)
        {
            if (i % 2 == 0)
                codes.Add(clear);
            codes.Add(index);
        }
        codes.Add(end);
        var bytes = new List<byte>();
        int buffer = 0, bits = 0;
        foreach (int code in codes)
        {
            buffer |= code << bits;
            bits += width;
            while (bits >= 8)
            {
                bytes.Add((byte)buffer);
                buffer >>= 8;
                bits -= 8;
            }
        }
        if (bits > 0)
            bytes.Add((byte)buffer);
        return bytes.ToArray();
    }

    private static byte[] U16(int v) => new[] { (byte)v, (byte)(v >> 8) };
}
