namespace Zorv.Tracking;

/// <summary>
/// One camera picture: tightly packed RGB24 rows, top row first. Frames are immutable once made and shared
/// between the display and the tracker threads, which is why the pixels live in managed memory.
/// </summary>
public sealed class CameraFrame
{
    public CameraFrame(byte[] rgb, int width, int height, double timestamp, long index, CameraIntrinsics intrinsics)
    {
        if (rgb == null) throw new ArgumentNullException(nameof(rgb));
        if (rgb.Length < width * height * 3) throw new ArgumentException("pixel buffer smaller than width × height × 3", nameof(rgb));
        Rgb = rgb;
        Width = width;
        Height = height;
        Timestamp = timestamp;
        Index = index;
        Intrinsics = intrinsics;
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
