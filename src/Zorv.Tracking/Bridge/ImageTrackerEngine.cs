/*
 * Adapts an ImageTracker to ITrackerEngine by exchanging its ImageTarget objects for integer ids.
 * Both loads end in Remember, which files the target under its id, and Unload trades that id back
 * for the object the tracker needs. Found, pose and lost reports travel the other way, through the
 * sink methods to the behaviour given to Attach; until one is attached they are dropped.
 */
namespace Zorv.Tracking.Bridge;

/// <summary>The real engine: the kit's <see cref="ImageTracker"/> on its worker thread.</summary>
public sealed class ImageTrackerEngine : ITrackerEngine, ITrackingSink
{
    readonly ImageTracker m_tracker;
    readonly object m_lock = new();
    /// <summary>
    /// Loaded targets by id, touched only under m_lock, since a load may finish on a different
    /// thread from the one calling Unload.
    /// </summary>
    readonly Dictionary<int, ImageTarget> m_targets = new();
    // Set on the main thread, read on the tracker's worker.
    volatile ImageTrackerBehaviour? m_reports;

    public ImageTrackerEngine(TrackerSettings? settings = null) : this(settings, useWorkerThread: true)
    {
    }

    /// <summary>Without a worker thread frames are processed by <see cref="ProcessFrame"/> (tests).</summary>
    internal ImageTrackerEngine(TrackerSettings? settings, bool useWorkerThread)
    {
        m_tracker = new ImageTracker(this, settings, useWorkerThread);
    }

    internal void ProcessFrame(CameraFrame frame) => m_tracker.ProcessFrame(frame);

    public void Attach(ImageTrackerBehaviour tracker) => m_reports = tracker;

    public Task<TrackerLoad> LoadAsync(string name, byte[] encodedImage, float physicalWidth) =>
        Remember(m_tracker.LoadTargetAsync(name, encodedImage, physicalWidth));

    public Task<TrackerLoad> LoadAsync(string? name, string? imagePath, float physicalWidth) =>
        imagePath == null
            ? Task.FromResult(TrackerLoad.Failure("no target file"))
            : Remember(m_tracker.LoadTargetAsync(name ?? string.Empty, imagePath, physicalWidth));

    /// <summary>
    /// Resumes without the caller's context, so the code after the await may run on a pool thread.
    /// A failed load stores nothing and returns id -1 with the error.
    /// </summary>
    async Task<TrackerLoad> Remember(Task<TargetLoadResult> loading)
    {
        TargetLoadResult result = await loading.ConfigureAwait(false);
        if (!result.Ok)
            return TrackerLoad.Failure(result.Error);
        lock (m_lock)
            m_targets[result.Target.Id] = result.Target;
        return new TrackerLoad(result.Target.Id, null);
    }

    public void Unload(int targetId)
    {
        ImageTarget? target;
        lock (m_lock)
        {
            // Removing under the lock hands the target to one caller only; an unknown or already
            // unloaded id ends here quietly.
            if (!m_targets.Remove(targetId, out target))
                return;
        }
        m_tracker.UnloadTarget(target);
    }

    public void Pause() => m_tracker.Pause();

    public void Resume() => m_tracker.Resume();

    public void SubmitFrame(CameraFrame frame) => m_tracker.SubmitFrame(frame);

    void ITrackingSink.OnTargetFound(ImageTarget target, TargetPose pose) => m_reports?.Found(target.Id, pose);

    void ITrackingSink.OnTargetPose(ImageTarget target, TargetPose pose) => m_reports?.Pose(target.Id, pose);

    void ITrackingSink.OnTargetLost(ImageTarget target) => m_reports?.Lost(target.Id);

    public void Dispose() => m_tracker.Dispose();
}
