using System.Diagnostics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Base of the sources that read pictures with OpenCV (webcam, video file): a capture thread keeps
/// <see cref="LatestFrame"/> up to date, so a slow or blocking read never stalls the main thread.
/// </summary>
public abstract class CaptureCameraSource : ICameraSource
{
    /// <summary>Pictures larger than this on the long side are scaled down: tracking cost grows with the pixel count.</summary>
    public const int MaxLongSide = 960;

    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly FrameBufferPool m_pool = new();
    private readonly Mat m_visible = new();
    private readonly Mat m_rgb = new();
    private Thread? m_thread;
    private CameraFrame? m_latest;
    private long m_index;
    private long m_viewSize;
    private volatile bool m_paused;
    private volatile bool m_stopping;

    protected CaptureCameraSource(string name) => Name = name;

    public string Name { get; }
    /// <summary>Intrinsics of the latest frame: the visible part of the camera's picture.</summary>
    public CameraIntrinsics Intrinsics { get; private set; }
    public CameraFrame? LatestFrame => Volatile.Read(ref m_latest);
    public bool Paused { get => m_paused; set => m_paused = value; }

    public void SetViewSize(int width, int height)
    {
        long view = ((long)width << 32) | (uint)height;
        if (Interlocked.Exchange(ref m_viewSize, view) == view) return;
        // A picture cut for another window shape (or not cut at all: the first one) must not be tracked.
        var latest = Volatile.Read(ref m_latest);
        var crop = latest == null ? default : ViewCrop.VisiblePart(latest.Width, latest.Height, width, height);
        if (latest != null && (crop.Width != latest.Width || crop.Height != latest.Height) && Interlocked.CompareExchange(ref m_latest, null, latest) == latest)
            latest.Release();
    }

    public void Update(double time) { }

    /// <summary>Starts the capture thread; the first picture must already have been read by the caller.</summary>
    protected void StartCapture(Mat first)
    {
        Publish(first);
        m_thread = new Thread(CaptureLoop) { IsBackground = true, Name = $"Zorv camera {Name}" };
        m_thread.Start();
    }

    /// <summary>Reads the next picture (BGR) into <paramref name="image"/>; false when none came.</summary>
    protected abstract bool Read(Mat image);

    /// <summary>Seconds to wait between reads (0 for a device that paces itself).</summary>
    protected virtual double FrameInterval => 0;

    private void Publish(Mat bgr)
    {
        long view = Interlocked.Read(ref m_viewSize);
        var crop = ViewCrop.VisiblePart(bgr.Width, bgr.Height, (int)(view >> 32), (int)(uint)view);
        var full = CameraIntrinsics.Default(bgr.Width, bgr.Height);
        var intrinsics = full.Cropped((int)crop.X, (int)crop.Y, (int)crop.Width, (int)crop.Height);
        using (var visible = new Mat(bgr, new Rect((int)crop.X, (int)crop.Y, (int)crop.Width, (int)crop.Height)))
        {
            int longSide = Math.Max(visible.Width, visible.Height);
            if (longSide > MaxLongSide)
            {
                double s = (double)MaxLongSide / longSide;
                var size = new Size(Math.Max(1, (int)Math.Round(visible.Width * s)), Math.Max(1, (int)Math.Round(visible.Height * s)));
                Cv2.Resize(visible, m_visible, size, 0, 0, InterpolationFlags.Area);
                intrinsics = intrinsics.Scaled(size.Width, size.Height);
            }
            else
            {
                visible.CopyTo(m_visible);
            }
        }
        Cv2.CvtColor(m_visible, m_rgb, m_visible.Channels() == 4 ? ColorConversionCodes.BGRA2RGB : m_visible.Channels() == 1 ? ColorConversionCodes.GRAY2RGB : ColorConversionCodes.BGR2RGB);
        var bytes = m_pool.Rent(m_rgb.Width * m_rgb.Height * 3);
        Marshal.Copy(m_rgb.Data, bytes, 0, bytes.Length);
        Intrinsics = intrinsics;
        var frame = new CameraFrame(bytes, m_rgb.Width, m_rgb.Height, m_clock.Elapsed.TotalSeconds, ++m_index, intrinsics, m_pool);
        Interlocked.Exchange(ref m_latest, frame)?.Release();
    }

    private void CaptureLoop()
    {
        using var image = new Mat();
        var pace = Stopwatch.StartNew();
        int failures = 0;
        while (!m_stopping)
        {
            if (m_paused)
            {
                Thread.Sleep(20);
                continue;
            }
            double wait = FrameInterval - pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            pace.Restart();
            bool ok;
            try
            {
                ok = Read(image) && !image.Empty();
            }
            catch (OpenCVException e)
            {
                KitLog.Error($"Camera -> {Name}: read failed: {e.Message}");
                ok = false;
            }
            if (!ok)
            {
                // A camera that stops delivering is reported once, then polled slowly.
                if (++failures == 30) KitLog.Error($"Camera -> {Name}: no pictures any more");
                Thread.Sleep(failures > 30 ? 200 : 10);
                continue;
            }
            failures = 0;
            Publish(image);
        }
    }

    protected virtual void Release() { }

    public void Dispose()
    {
        m_stopping = true;
        m_thread?.Join();
        Release();
        m_visible.Dispose();
        m_rgb.Dispose();
        GC.SuppressFinalize(this);
    }
}
