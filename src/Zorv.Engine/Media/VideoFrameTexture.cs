namespace Zorv.Engine.Media;

/// <summary>
/// A decoded video frame kept as the decoder makes it, planar YUV 4:2:0 (1.5 bytes a pixel
/// instead of RGBA's 4); the host turns it into colour while drawing. The planes share one
/// buffer laid out as a one-byte-a-texel picture <see cref="BufferWidth"/> wide: first the
/// luma rows, then one row per chroma line holding the U line on the left half and the V line
/// on the right half. Colours follow the BT.601 studio range (luma 16–235, chroma 16–240).
/// </summary>
public sealed class VideoFrameTexture : Texture
{
    private byte[]? m_buffer;
    private int m_width;
    private int m_height;

    /// <summary>Wraps a buffer of <see cref="BufferSize"/>(width, height) bytes (taken, not copied).</summary>
    public VideoFrameTexture(int width, int height, byte[] buffer)
    {
        SetBuffer(width, height, buffer);
    }

    public override int Width => m_width;
    public override int Height => m_height;

    /// <summary>Width of a buffer row in bytes: room for the U and V lines side by side.</summary>
    public int BufferWidth => BufferWidthFor(m_width);

    /// <summary>Rows in the buffer: the luma rows, then the chroma rows.</summary>
    public int BufferHeight => m_height + ChromaSize(m_height);

    /// <summary>The planes, laid out as the class summary says.</summary>
    public byte[]? Buffer => m_buffer;

    public static int ChromaSize(int size) => (size + 1) / 2;

    public static int BufferWidthFor(int width) => 2 * ChromaSize(width);

    public static int BufferSize(int width, int height) => BufferWidthFor(width) * (height + ChromaSize(height));

    /// <summary>
    /// Puts a new frame in, handing back the buffer it replaces so the caller can write the next
    /// frame into it. The host uploads the new frame when it next draws.
    /// </summary>
    public byte[]? Exchange(int width, int height, byte[] buffer)
    {
        byte[]? previous = m_buffer;
        SetBuffer(width, height, buffer);
        Version++;
        return previous;
    }

    /// <summary>The colour at a pixel, as the host draws it (for whoever reads frames on the CPU).</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)m_width || (uint)y >= (uint)m_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {m_width}x{m_height}");
        int row = BufferWidth;
        int chroma = (m_height + y / 2) * row + x / 2;
        byte[] buffer = m_buffer ?? throw new InvalidOperationException("The texture holds no frame yet");
        return ToColor(buffer[y * row + x], buffer[chroma], buffer[chroma + ChromaSize(m_width)]);
    }

    /// <summary>BT.601 studio-range YUV to colour, the conversion the host's video shaders make.</summary>
    public static Color ToColor(byte y, byte u, byte v)
    {
        float l = (y - 16) / 219f, cb = (u - 128) / 224f, cr = (v - 128) / 224f;
        return new Color(
            Math.Clamp(l + 1.402f * cr, 0f, 1f),
            Math.Clamp(l - 0.344136f * cb - 0.714136f * cr, 0f, 1f),
            Math.Clamp(l + 1.772f * cb, 0f, 1f));
    }

    private void SetBuffer(int width, int height, byte[] buffer)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width}x{height}");
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length < BufferSize(width, height))
            throw new ArgumentException($"A {width}x{height} frame needs {BufferSize(width, height)} bytes, got {buffer.Length}", nameof(buffer));
        m_buffer = buffer;
        m_width = width;
        m_height = height;
    }
}
