namespace Zorv.Tracking;

/// <summary>
/// The virtual desk as a camera: prints on a desk seen by a phone camera the user moves, rendered at 30 frames
/// a second off the main thread. The truth about every print is kept with each frame (<see cref="LatestRender"/>).
/// </summary>
public sealed class VirtualDeskSource : ICameraSource
{
    public const double FrameRate = 30;

    private readonly DeskLayout m_layout;
    private readonly bool m_ownsLayout;
    private readonly DeskRenderer m_renderer;
    private readonly bool m_renderOnCallingThread;
    private DeskRender m_latest;
    private DeskCameraPose? m_lastRenderedPose;
    private double m_nextFrameTime = double.NegativeInfinity;
    private double m_lastUpdateTime = double.NaN;
    private long m_index;
    private int m_rendering;
    private Task m_renderTask = Task.CompletedTask;

    /// <param name="layout">The prints on the desk.</param>
    /// <param name="ownsLayout">Dispose the layout with the source.</param>
    /// <param name="renderOnCallingThread">Render inside <see cref="Update"/> (tests, benchmarks) instead of on a worker.</param>
    public VirtualDeskSource(DeskLayout layout, bool ownsLayout = true, CameraIntrinsics? intrinsics = null, bool renderOnCallingThread = false, int seed = 7)
    {
        m_layout = layout ?? throw new ArgumentNullException(nameof(layout));
        m_ownsLayout = ownsLayout;
        Intrinsics = intrinsics ?? CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        m_renderer = new DeskRenderer(layout, Intrinsics, seed);
        m_renderOnCallingThread = renderOnCallingThread;
        Controller = new DeskCameraController(layout, Intrinsics);
    }

    public string Name => "desk";
    public CameraIntrinsics Intrinsics { get; }
    public DeskLayout Layout => m_layout;
    public DeskCameraController Controller { get; }
    public CameraFrame LatestFrame => Volatile.Read(ref m_latest)?.Frame;
    /// <summary>The newest frame together with the true pose of every print in it.</summary>
    public DeskRender LatestRender => Volatile.Read(ref m_latest);
    public bool Paused { get; set; }

    /// <summary>
    /// Reads the desk camera's controls each frame; only consulted while <see cref="ControlsEnabled"/> is set
    /// (the app sets it while the AR camera screen shows and no text field has focus).
    /// </summary>
    public Func<DeskControls> Controls { get; set; }
    public bool ControlsEnabled { get; set; }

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
        if (m_renderOnCallingThread)
        {
            RenderFrame(pose, previous, time, index);
            return;
        }
        m_renderTask = Task.Run(() => RenderFrame(pose, previous, time, index));
    }

    private void RenderFrame(DeskCameraPose pose, DeskCameraPose previous, double time, long index)
    {
        try
        {
            Volatile.Write(ref m_latest, m_renderer.Render(pose, previous, time, index));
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
