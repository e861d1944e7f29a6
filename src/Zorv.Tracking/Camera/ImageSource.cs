/*
 * Decodes a picture file once and then plays it back as a steady stream of camera frames. TryOpen
 * does the decoding and keeps the whole picture as tightly packed RGB bytes; SetViewSize cuts the
 * part the window shows out of that copy, and Update wraps the current cut in a new frame when one
 * is due. There is no capture thread here: frames appear only while the host keeps calling Update.
 */
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>A still picture shown as a camera: the same pixels as a new frame 30 times a second.</summary>
public sealed class ImageSource : ICameraSource
{
    private const double Interval = 1 / 30.0;

    private readonly byte[] m_rgb;
    private readonly int m_width;
    private readonly int m_height;
    private readonly CameraIntrinsics m_pictureIntrinsics;
    private byte[] m_visible;
    private int m_visibleWidth;
    private int m_visibleHeight;
    private CameraFrame? m_latest;
    private long m_index;
    /// <summary>
    /// Negative infinity means a frame is due at once, whatever the host's clock reads.
    /// </summary>
    private double m_nextFrameTime = double.NegativeInfinity;

    private ImageSource(string path, byte[] rgb, int width, int height)
    {
        Name = $"image:{path}";
        m_rgb = rgb;
        m_width = width;
        m_height = height;
        m_pictureIntrinsics = CameraIntrinsics.Default(width, height);
        m_visible = rgb;
        m_visibleWidth = width;
        m_visibleHeight = height;
        Intrinsics = m_pictureIntrinsics;
    }

    public string Name { get; }
    /// <summary>Intrinsics of the frames: the visible part of the picture.</summary>
    public CameraIntrinsics Intrinsics { get; private set; }
    public CameraFrame? LatestFrame => Volatile.Read(ref m_latest);
    public bool Paused { get; set; }

    public static ImageSource? TryOpen(string? path, out string? error)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path))
        {
            error = $"image file '{path}' not found";
            return null;
        }
        try
        {
            using var bgr = Cv2.ImRead(path, ImreadModes.Color);
            if (bgr.Empty())
            {
                error = $"image file '{path}' could not be decoded";
                return null;
            }
            using var scaled = new Mat();
            int longSide = Math.Max(bgr.Width, bgr.Height);
            if (longSide > CaptureCameraSource.MaxLongSide)
            {
                // One factor for both sides keeps the proportions: a picture whose long side is
                // twice the limit is halved each way.
                double s = (double)CaptureCameraSource.MaxLongSide / longSide;
                Cv2.Resize(bgr, scaled, new Size((int)Math.Round(bgr.Width * s), (int)Math.Round(bgr.Height * s)), 0, 0, InterpolationFlags.Area);
            }
            else
            {
                bgr.CopyTo(scaled);
            }
            using var rgb = new Mat();
            Cv2.CvtColor(scaled, rgb, ColorConversionCodes.BGR2RGB);
            var bytes = new byte[rgb.Width * rgb.Height * 3];
            // A single copy is enough because a Mat freshly allocated by CvtColor stores its rows
            // without padding.
            Marshal.Copy(rgb.Data, bytes, 0, bytes.Length);
            error = null;
            return new ImageSource(path, bytes, rgb.Width, rgb.Height);
        }
        catch (OpenCVException e)
        {
            error = $"image file '{path}' could not be decoded: {e.Message}";
            return null;
        }
    }

    public void SetViewSize(int width, int height)
    {
        var crop = ViewCrop.VisiblePart(m_width, m_height, width, height);
        int x = (int)crop.X, y = (int)crop.Y, w = (int)crop.Width, h = (int)crop.Height;
        // The cut is centred, so an equal size also means an equal position and comparing width
        // and height is enough. A 640×480 picture in a 1920×1080 view gives 640×360 at y = 60.
        if (w == m_visibleWidth && h == m_visibleHeight) return;
        // The picture never changes, so its visible part is cut once per window shape, not per frame.
        var visible = new byte[w * h * 3];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(m_rgb, ((y + row) * m_width + x) * 3, visible, row * w * 3, w * 3);
        // The array is replaced, not overwritten, so frames built on the previous cut keep their
        // pixels.
        m_visible = visible;
        m_visibleWidth = w;
        m_visibleHeight = h;
        Intrinsics = m_pictureIntrinsics.Cropped(x, y, w, h);
        // Makes the new cut due at the next unpaused Update instead of up to an interval later.
        m_nextFrameTime = double.NegativeInfinity;
    }

    public void Update(double time)
    {
        if (Paused || time < m_nextFrameTime) return;
        // On schedule the next frame is one interval on; after a stall it restarts from now rather than bursting.
        m_nextFrameTime = m_nextFrameTime + Interval > time ? m_nextFrameTime + Interval : time + Interval;
        // The index goes up with each frame although the pixels repeat, so a reader that compares
        // indices sees a new picture.
        Volatile.Write(ref m_latest, new CameraFrame(m_visible, m_visibleWidth, m_visibleHeight, time, ++m_index, Intrinsics));
    }

    public void Dispose() { }
}
