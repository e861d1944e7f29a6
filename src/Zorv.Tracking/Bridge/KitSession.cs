using Zorv.Engine;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The kit's AR session: the camera and the frame pipeline. Once per frame it steps the camera
/// source, hands its newest frame to the tracker (which works on it off the main thread) and to
/// the camera-image renderer. The camera source is the launcher's choice, found in the world's
/// services as an <see cref="ICameraSource"/>.
/// </summary>
public sealed class KitSession : Component
{
    public ImageTrackerBehaviour? Tracker;

    /// <summary>Draws the camera picture; set by the adapter's first-frame step.</summary>
    public CameraImageRenderer? CameraBackgroundRenderer;

    long m_submittedIndex = long.MinValue;

    public bool IsPaused { get; private set; }

    /// <summary>The newest frame handed on, or null before the first; held (retained) until the next one.</summary>
    public CameraFrame? LatestFrame { get; private set; }

    ICameraSource? Source => World.Services.TryGet<ICameraSource>(out ICameraSource? source) ? source : null;

    protected override void Update()
    {
        ICameraSource? source = Source;
        if (source == null || IsPaused)
            return;
        // What is tracked is what shows: the source cuts (or renders) its pictures to the window's shape.
        source.SetViewSize(World.Screen.Width, World.Screen.Height);
        source.Update(World.Time.UnscaledTime);
        CameraFrame? frame = source.LatestFrame;
        if (frame == null || frame.Index == m_submittedIndex || !frame.TryRetain())
            return;
        m_submittedIndex = frame.Index;
        LatestFrame?.Release();
        LatestFrame = frame;
        Tracker?.Engine?.SubmitFrame(frame);
        CameraBackgroundRenderer?.Show(frame);
    }

    protected override void OnDestroy()
    {
        LatestFrame?.Release();
        LatestFrame = null;
    }

    /// <summary>Stops the camera and the tracker; tracked targets are reported lost.</summary>
    public void Pause()
    {
        if (IsPaused)
            return;
        IsPaused = true;
        ICameraSource? source = Source;
        if (source != null)
            source.Paused = true;
        Tracker?.Engine?.Pause();
    }

    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        ICameraSource? source = Source;
        if (source != null)
            source.Paused = false;
        Tracker?.Engine?.Resume();
    }
}
