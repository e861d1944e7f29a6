using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Turns camera frames into the grey pictures the tracker works on: frames longer than
/// <see cref="TrackerSettings.MaxFrameLongSide"/> are scaled down, as the cost of a search grows with the pixels.
/// Keeps its pictures from frame to frame; a view is valid until the next frame.
/// </summary>
internal sealed class WorkingPicture : IDisposable
{
    private readonly TrackerSettings m_settings;
    private readonly Mat m_gray = new();
    private readonly Mat m_scaled = new();

    public WorkingPicture(TrackerSettings settings) => m_settings = settings;

    public WorkingView Of(CameraFrame frame)
    {
        using (var rgb = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Rgb))
            Cv2.CvtColor(rgb, m_gray, ColorConversionCodes.RGB2GRAY);
        int longSide = Math.Max(frame.Width, frame.Height);
        if (longSide <= m_settings.MaxFrameLongSide) return new WorkingView(m_gray, frame, frame.Intrinsics, 1f);
        float scale = (float)m_settings.MaxFrameLongSide / longSide;
        var size = new Size(Math.Max(1, (int)Math.Round(frame.Width * scale)), Math.Max(1, (int)Math.Round(frame.Height * scale)));
        Cv2.Resize(m_gray, m_scaled, size, 0, 0, InterpolationFlags.Area);
        return new WorkingView(m_scaled, frame, frame.Intrinsics.Scaled(size.Width, size.Height), (float)size.Width / frame.Width);
    }

    public void Dispose()
    {
        m_gray.Dispose();
        m_scaled.Dispose();
    }
}
