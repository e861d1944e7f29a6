namespace Zorv.Engine.Desktop.Recording;

/// <summary>One window frame read back for the recording: RGBA rows bottom to top, as OpenGL gives them.</summary>
internal sealed class CapturedFrame
{
    public CapturedFrame(byte[] pixels, int width, int height, double seconds)
    {
        Pixels = pixels;
        Width = width;
        Height = height;
        Seconds = seconds;
    }

    /// <summary>Pooled; handed back to the pool once written.</summary>
    public byte[] Pixels { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>When the frame was drawn, in seconds since the recording started.</summary>
    public double Seconds { get; }
}
