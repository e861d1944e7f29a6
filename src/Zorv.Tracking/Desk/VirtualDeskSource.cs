namespace Zorv.Tracking;

/// <summary>
/// The virtual desk as a camera: prints on a desk seen by a phone camera the user moves, rendered at 30 frames
/// a second off the main thread. The truth about every print is kept with each frame (<see cref="LatestRender"/>).
/// The picture takes the window's proportions and, up to <see cref="MaxRenderLongSide"/>, its resolution, so it
/// is shown sharp and whole; the lens keeps its field of view across the longer side whichever way up it is held.
/// </summary>
public sealed class VirtualDeskSource : ICameraSource
{
    public const double FrameRate = 30;

    /// <summary>Longest side the desk renders at: beyond it a bigger window shows the picture scaled up.</summary>
    public const int MaxRenderLongSide = 1280;

    private readonly DeskLayout m_layout;
    private readonly bool m_ownsLayout;
    private readonly DeskRenderer m_renderer;
    private readonly bool m_renderOnCallingThread;
    private readonly float m_longSideFieldOfView;
    private readonly FrameBufferPool m_pool = new();
    private DeskRender? m_latest;
    private DeskCameraPose? m_lastRenderedPose;
    private double m_nextFrameTime = double.NegativeInfinity;
    private double m_lastUpdateTime = double.NaN;
    private long m_index;
    private int m_rendering;
    private int m_viewWidth;
    private int m_viewHeight;
    private Task m_renderTask = Task.CompletedTask;

    /// <param name="layout">The prints on the desk.</param>
    /// <param name="ownsLayout">Dispose the layout with the source.</param>
    /// <param name="intrinsics">The camera until a view size is set; its long-side field of view stays the lens's.</param>
    /// <param name="renderOnCallingThread">Render inside <see cref="Update"/> (tests, benchmarks) instead of on a worker.</param>
    public VirtualDeskSource(DeskLayout layout, bool ownsLayout = true, CameraIntrinsics? intrinsics = null, bool renderOnCallingThread = false, int seed = 7)
    {
        m_layout = layout ?? throw new ArgumentNullException(nameof(layout));
        m_ownsLayout = ownsLayout;
        Intrinsics = intrinsics ?? CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        m_longSideFieldOfView = Intrinsics.LongSideFieldOfViewDegrees;
        m_renderer = new DeskRenderer(layout, Intrinsics, seed);
        m_renderOnCallingThread = renderOnCallingThread;
        Controller = new DeskCameraController(layout, Intrinsics);
    }

    public string Name => "desk";
    /// <summary>The camera of the frames being rendered from now on.</summary>
    public CameraIntrinsics Intrinsics { get; private set; }
    public DeskLayout Layout => m_layout;
    public DeskCameraController Controller { get; }
    public CameraFrame? LatestFrame => Volatile.Read(ref m_latest)?.Frame;
    /// <summary>The newest frame together with the true pose of every print in it.</summary>
    public DeskRender? LatestRender => Volatile.Read(ref m_latest);
    public bool Paused { get; set; }

    /// <summary>
    /// Reads the desk camera's controls each frame; only consulted while <see cref="ControlsEnabled"/> is set
    /// (the app sets it while the AR camera screen shows and no text field has focus).
    /// </summary>
    public Func<DeskControls>? Controls { get; set; }
    public bool ControlsEnabled { get; set; }

    /// <summary>The picture size the desk renders at for a window: its proportions, at most <see cref="MaxRenderLongSide"/> long.</summary>
    public static (int Width, int Height) RenderSizeFor(int viewWidth, int viewHeight)
    {
        double s = Math.Min(1.0, (double)MaxRenderLongSide / Math.Max(viewWidth, viewHeight));
        return (Math.Max(16, (int)Math.Round(viewWidth * s)), Math.Max(16, (int)Math.Round(viewHeight * s)));
    }

    public void SetViewSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == m_viewWidth && height == m_viewHeight)) return;
        m_viewWidth = width;
        m_viewHeight = height;
        var (w, h) = RenderSizeFor(width, height);
        Intrinsics = CameraIntrinsics.FromLongSideFieldOfView(w, h, m_longSideFieldOfView);
        Controller.Intrinsics = Intrinsics;
    }

    public void Update(double time)
    {
        float dt = double.IsNaN(m_lastUpdateTime) ? 0 : (float)Math.Clamp(time - m_lastUpdateTime, 0, 0.1);
        m_lastUpdateTime = time;
        if (ControlsEnabled && Controls != null)
        {
            var controls = Controls();
            if (!controls.IsIdle) Controller.Apply(controls, dt);
        }
        if (Paused || time < m_nextFrameTime) return;
        if (Interlocked.CompareExchange(ref m_rendering, 1, 0) != 0) return;

        // On schedule the next frame is one interval on; after a stall it restarts from now rather than bursting.
        m_nextFrameTime = m_nextFrameTime + 1 / FrameRate > time ? m_nextFrameTime + 1 / FrameRate : time + 1 / FrameRate;
        var pose = Controller.Pose;
        var previous = m_lastRenderedPose ?? pose;
        m_lastRenderedPose = pose;
        long index = ++m_index;
        var intrinsics = Intrinsics;
        if (m_renderOnCallingThread)
        {
            RenderFrame(pose, previous, time, index, intrinsics);
            return;
        }
        m_renderTask = Task.Run(() => RenderFrame(pose, previous, time, index, intrinsics));
    }

    private void RenderFrame(DeskCameraPose pose, DeskCameraPose previous, double time, long index, CameraIntrinsics intrinsics)
    {
        try
        {
            m_renderer.SetIntrinsics(intrinsics);
            var render = m_renderer.Render(pose, previous, time, index, pool: m_pool);
            Interlocked.Exchange(ref m_latest, render)?.Frame.Release();
        }
        catch (Exception e)
        {
            KitLog.Error($"Virtual desk -> frame {index} failed: {e}");
        }
        finally
        {
            Volatile.Write(ref m_rendering, 0);
        }
    }

    public void Dispose()
    {
        m_renderTask.Wait();
        m_renderer.Dispose();
        if (m_ownsLayout) m_layout.Dispose();
    }
}
