using Zorv.Engine;

namespace Zorv.Engine.Media;

/// <summary>
/// A texture whose RGBA32 pixels live on the CPU: 4 bytes a pixel, rows top to bottom.
/// Changes are seen by the host after <see cref="Apply"/>.
/// </summary>
public class Texture2D : Texture
{
    private byte[] m_pixels;
    private int m_width;
    private int m_height;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width}x{height}");
        m_width = width;
        m_height = height;
        m_pixels = new byte[width * height * 4];
    }

    /// <summary>Wraps an RGBA32 buffer of the given size (taken, not copied).</summary>
    public Texture2D(int width, int height, byte[] rgba)
        : this(width, height)
    {
        SetPixels(rgba);
    }

    public override int Width => m_width;
    public override int Height => m_height;

    /// <summary>The RGBA32 pixels, rows top to bottom. Writing into it needs an <see cref="Apply"/>.</summary>
    public byte[] Pixels => m_pixels;

    /// <summary>Copies a whole picture in; its length must be Width × Height × 4.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != m_pixels.Length)
            throw new ArgumentException($"Expected {m_pixels.Length} bytes for {m_width}x{m_height}, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(m_pixels);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        m_pixels[i] = ToByte(color.R);
        m_pixels[i + 1] = ToByte(color.G);
        m_pixels[i + 2] = ToByte(color.B);
        m_pixels[i + 3] = ToByte(color.A);
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(m_pixels[i] / 255f, m_pixels[i + 1] / 255f, m_pixels[i + 2] / 255f, m_pixels[i + 3] / 255f);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color)
    {
        byte r = ToByte(color.R), g = ToByte(color.G), b = ToByte(color.B), a = ToByte(color.A);
        for (int i = 0; i < m_pixels.Length; i += 4)
        {
            m_pixels[i] = r;
            m_pixels[i + 1] = g;
            m_pixels[i + 2] = b;
            m_pixels[i + 3] = a;
        }
    }

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width}x{height}");
        m_width = width;
        m_height = height;
        m_pixels = new byte[width * height * 4];
        Version++;
    }

    /// <summary>Publishes the pixel changes to the host.</summary>
    public void Apply() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {m_width}x{m_height}");
        return (y * m_width + x) * 4;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
