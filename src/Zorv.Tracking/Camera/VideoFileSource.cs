/*
 * Plays a video file as an endless camera by supplying reading, pacing and clean-up to the capture
 * base class. TryOpen proves that the file decodes by reading its first frame, and only then
 * builds the source and starts capture with that frame. From then on the source owns the capture
 * and frees it in Release.
 */
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>A video file played at its own frame rate, from the start again when it ends.</summary>
public sealed class VideoFileSource : CaptureCameraSource
{
    private readonly VideoCapture m_capture;
    private readonly double m_interval;

    private VideoFileSource(string path, VideoCapture capture, double fps) : base($"video:{path}")
    {
        m_capture = capture;
        m_interval = 1.0 / fps;
    }

    public static VideoFileSource? TryOpen(string? path, out string? error)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            error = $"video file '{path}' not found";
            return null;
        }
        VideoCapture? capture = null;
        try
        {
            capture = new VideoCapture(path);
            using var first = new Mat();
            if (!capture.IsOpened() || !capture.Read(first) || first.Empty())
            {
                error = $"video file '{path}' could not be read";
                capture.Dispose();
                return null;
            }
            double fps = capture.Get(VideoCaptureProperties.Fps);
            // Written as a negated range so that NaN, which fails both comparisons, also falls
            // back to 30, as does a reported 0; 25 is kept and gives an interval of 0.04 s.
            if (!(fps >= 1 && fps <= 240)) fps = 30;
            var source = new VideoFileSource(path, capture, fps);
            source.StartCapture(first);
            error = null;
            return source;
        }
        catch (Exception e) when (e is OpenCVException or TypeInitializationException or DllNotFoundException)
        {
            capture?.Dispose();
            error = $"video file '{path}' could not be read: {e.Message}";
            return null;
        }
    }

    protected override double FrameInterval => m_interval;

    protected override bool Read(Mat image)
    {
        if (m_capture.Read(image) && !image.Empty()) return true;
        // A failed read is taken as the end of the file: rewind and try once more, so false comes
        // back only when the first frame cannot be read either.
        m_capture.Set(VideoCaptureProperties.PosFrames, 0);
        return m_capture.Read(image) && !image.Empty();
    }

    protected override void Release() => m_capture.Dispose();
}
