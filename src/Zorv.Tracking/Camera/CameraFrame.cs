namespace Zorv.Tracking;

/// <summary>
/// One camera picture: tightly packed RGB24 rows, top row first. Frames are immutable once made and shared
/// between the display and the tracker threads, which is why the pixels live in managed memory.
/// </summary>
/// <remarks>
/// A source's frames may share a <see cref="FrameBufferPool"/>: then the pixels stay valid while the frame is
/// retained. Whoever keeps a frame beyond the moment it read it (another thread, a later frame) calls
/// <see cref="TryRetain"/> first and <see cref="Release"/> when done; a frame made without a pool is always valid.
/// </remarks>
public sealed class CameraFrame
{
    private readonly FrameBufferPool? m_pool;
    private int m_holders = 1;

    public CameraFrame(byte[] rgb, int width, int height, double timestamp, long index, CameraIntrinsics intrinsics)
        : this(rgb, width, height, timestamp, index, intrinsics, null)
    {
    }

    /// <summary>A frame over a buffer rented from <paramref name="pool"/>; its maker holds it until it calls <see cref="Release"/>.</summary>
    public CameraFrame(byte[] rgb, int width, int height, double timestamp, long index, CameraIntrinsics intrinsics, FrameBufferPool? pool)
    {
        if (rgb == null) throw new ArgumentNullException(nameof(rgb));
        if (rgb.Length < width * height * 3) throw new ArgumentException("pixel buffer smaller than width × height × 3", nameof(rgb));
        Rgb = rgb;
        Width = width;
        Height = height;
        Timestamp = timestamp;
        Index = index;
        Intrinsics = intrinsics;
        m_pool = pool;
    }

    /// <summary>RGB24, Width × Height × 3 bytes. Do not write to it.</summary>
    public byte[] Rgb { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Seconds on the source's clock.</summary>
    public double Timestamp { get; }
    /// <summary>Increases by at least one per frame of a source.</summary>
    public long Index { get; }
    public CameraIntrinsics Intrinsics { get; }

    /// <summary>Keeps the pixels from being reused; false when the frame has already been let go by everyone.</summary>
    public bool TryRetain()
    {
        if (m_pool == null) return true;
        while (true)
        {
            int holders = Volatile.Read(ref m_holders);
            if (holders <= 0) return false;
            if (Interlocked.CompareExchange(ref m_holders, holders + 1, holders) == holders) return true;
        }
    }

    /// <summary>Lets go of the frame; the last holder gives its buffer back to the pool.</summary>
    public void Release()
    {
        if (m_pool == null) return;
        if (Interlocked.Decrement(ref m_holders) == 0) m_pool.Return(Rgb);
    }

    /// <summary>Copies the picture as RGBA32 (alpha 255) into <paramref name="rgba"/> (Width × Height × 4 bytes), e.g. for a texture.</summary>
    public void CopyToRgba32(Span<byte> rgba)
    {
        int n = Width * Height;
        if (rgba.Length < n * 4) throw new ArgumentException("destination smaller than width × height × 4", nameof(rgba));
        ReadOnlySpan<byte> src = Rgb;
        for (int i = 0, s = 0, d = 0; i < n; i++, s += 3, d += 4)
        {
            rgba[d] = src[s];
            rgba[d + 1] = src[s + 1];
            rgba[d + 2] = src[s + 2];
            rgba[d + 3] = 255;
        }
    }
}
