/*
 * Supplies live webcam pictures to the capture base class, which gets them through Read. TryOpen
 * hands out a source only after the device has opened and delivered a picture, and it disposes the
 * capture itself on each failure path. After success the capture belongs to the source until
 * Release.
 */
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>A webcam through OpenCV's capture, asked for 640×480.</summary>
public sealed class WebcamSource : CaptureCameraSource
{
    private readonly VideoCapture m_capture;

    private WebcamSource(int index, VideoCapture capture) : base($"webcam:{index}") => m_capture = capture;

    /// <summary>Opens webcam <paramref name="index"/>; null with the reason when there is none or it gives no picture.</summary>
    public static WebcamSource? TryOpen(int index, out string? error)
    {
        VideoCapture? capture = null;
        try
        {
            capture = new VideoCapture(index, VideoCaptureAPIs.ANY);
            if (!capture.IsOpened())
            {
                error = $"webcam {index} could not be opened";
                capture.Dispose();
                return null;
            }
            // These are requests that a driver may answer with another size; they come before the
            // first read so that the picture handed to StartCapture already reflects them.
            capture.Set(VideoCaptureProperties.FrameWidth, 640);
            capture.Set(VideoCaptureProperties.FrameHeight, 480);
            using var first = new Mat();
            if (!capture.Read(first) || first.Empty())
            {
                error = $"webcam {index} opened but delivers no picture";
                capture.Dispose();
                return null;
            }
            var source = new WebcamSource(index, capture);
            source.StartCapture(first);
            error = null;
            return source;
        }
        catch (Exception e) when (e is OpenCVException or TypeInitializationException or DllNotFoundException)
        {
            // Still null when the constructor itself threw, for instance because OpenCV's native
            // library could not be loaded.
            capture?.Dispose();
            error = $"webcam {index} could not be opened: {e.Message}";
            return null;
        }
    }

    protected override bool Read(Mat image) => m_capture.Read(image);

    protected override void Release() => m_capture.Dispose();
}
