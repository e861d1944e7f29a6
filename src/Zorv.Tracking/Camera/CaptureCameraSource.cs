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
    private Thread m_thread;
    private CameraFrame m_latest;
    private long m_index;
    private volatile bool m_paused;
    private volatile bool m_stopping;

    protected CaptureCameraSource(string name) => Name = name;

    public string Name { get; }
    public CameraIntrinsics Intrinsics { get; protected set; }
    public CameraFrame LatestFrame => Volatile.Read(ref m_latest);
    public bool Paused { get => m_paused; set => m_paused = value; }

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

    protected void Publish(Mat bgr)
    {
        using var scaled = ScaleDown(bgr);
        var source = scaled ?? bgr;
        using var rgb = new Mat();
        Cv2.CvtColor(source, rgb, source.Channels() == 4 ? ColorConversionCodes.BGRA2RGB : source.Channels() == 1 ? ColorConversionCodes.GRAY2RGB : ColorConversionCodes.BGR2RGB);
        var bytes = new byte[rgb.Width * rgb.Height * 3];
        using (var continuous = rgb.IsContinuous() ? null : rgb.Clone())
            Marshal.Copy((continuous ?? rgb).Data, bytes, 0, bytes.Length);
        if (Intrinsics.Width != rgb.Width || Intrinsics.Height != rgb.Height) Intrinsics = CameraIntrinsics.Default(rgb.Width, rgb.Height);
        Volatile.Write(ref m_latest, new CameraFrame(bytes, rgb.Width, rgb.Height, m_clock.Elapsed.TotalSeconds, ++m_index, Intrinsics));
    }

    private static Mat ScaleDown(Mat image)
    {
        int longSide = Math.Max(image.Width, image.Height);
        if (longSide <= MaxLongSide) return null;
        double s = (double)MaxLongSide / longSide;
        var small = new Mat();
        Cv2.Resize(image, small, new Size((int)Math.Round(image.Width * s), (int)Math.Round(image.Height * s)), 0, 0, InterpolationFlags.Area);
        return small;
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
        GC.SuppressFinalize(this);
    }
}
