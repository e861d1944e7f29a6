using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Finds and follows loaded image targets in camera frames. Frames handed to <see cref="SubmitFrame"/> are
/// processed on the tracker's worker thread, newest first (a frame that is overtaken before the worker gets to it
/// is dropped); found, pose and lost reports go to the sink on that thread. The calls a main thread makes
/// (<see cref="Pause"/>, <see cref="Resume"/>, <see cref="UnloadTarget"/>, <see cref="Targets"/>) never wait for a
/// search: they are queued for the worker, which runs them before its next frame, and the lists are snapshots.
/// </summary>
/// <remarks>
/// The tracker keeps the loaded targets and the followed ones, decides when to search and reports; the work is
/// done by its parts: <see cref="TargetLoader"/> builds a target's model, <see cref="WorkingPicture"/> gives each
/// frame's grey picture, <see cref="TargetSearch"/> finds targets (ORB features spread by a grid, one index over
/// every loaded target's features, votes, homographies checked by <see cref="CandidateVerifier"/>),
/// <see cref="FlowRefiner"/> places them exactly and follows them frame by frame with optical flow from the
/// reference picture, and <see cref="TargetTrack"/> smooths the corners (One-Euro filter) and solves the pose
/// (planar PnP). Corners are reported in the frame's own pixels.
/// </remarks>
public sealed class ImageTracker : IDisposable
{
    /// <summary>Parts of the print (of 16) flow must follow before a target not followed yet is reported found.</summary>
    private const int MinAgreedParts = 4;
    /// <summary>The same for a target the search placed from a coarse pose: that search is the one that also fits
    /// a poster of the series onto another one's shared parts.</summary>
    private const int MinCoarseAgreedParts = 7;

    private readonly ITrackingSink m_sink;
    private readonly TrackerSettings m_settings;
    private readonly object m_processLock = new();
    private readonly List<TargetModel> m_models = new();
    private readonly List<TargetTrack> m_tracks = new();
    private readonly TrackerWorker? m_worker;
    private readonly object m_listLock = new();
    private readonly WorkingPicture m_picture;
    private readonly TargetSearch m_search;
    private readonly FlowRefiner m_refiner;
    private ImageTarget[] m_targetList = Array.Empty<ImageTarget>();
    private ImageTarget[] m_trackedList = Array.Empty<ImageTarget>();
    private long m_lastProcessedIndex = long.MinValue;
    private int m_framesSinceSearch = int.MaxValue / 2;
    /// <summary>Frames between searches while targets are tracked; grows while those searches find nothing.</summary>
    private int m_searchInterval;
    private volatile bool m_paused;
    private volatile bool m_disposed;

    /// <param name="sink">Receives found, pose and lost reports.</param>
    /// <param name="settings">Tuning; the defaults suit 640×480 frames.</param>
    /// <param name="useWorkerThread">False for callers that drive <see cref="ProcessFrame"/> themselves (tests, benchmarks).</param>
    public ImageTracker(ITrackingSink sink, TrackerSettings? settings = null, bool useWorkerThread = true)
    {
        m_sink = sink ?? throw new ArgumentNullException(nameof(sink));
        m_settings = settings ?? new TrackerSettings();
        m_searchInterval = m_settings.DetectionInterval;
        m_picture = new WorkingPicture(m_settings);
        m_search = new TargetSearch(m_settings);
        m_refiner = new FlowRefiner(m_settings);
        if (useWorkerThread) m_worker = new TrackerWorker(m_processLock, ProcessFrame);
    }

    public TrackerSettings Settings => m_settings;

    public bool IsPaused => m_paused;

    /// <summary>Targets loaded and not unloaded.</summary>
    public IReadOnlyList<ImageTarget> Targets => Volatile.Read(ref m_targetList);

    /// <summary>Targets followed as of the last processed frame (found and not yet lost).</summary>
    public IReadOnlyList<ImageTarget> TrackedTargets => Volatile.Read(ref m_trackedList);

    /// <summary>Loads a target from an image file (PNG, JPEG, …).</summary>
    public Task<TargetLoadResult> LoadTargetAsync(string name, string imagePath, float physicalWidth) =>
        Task.Run(() => Add(name, TargetLoader.FromFile(name, imagePath, physicalWidth, m_settings, out string? error), error));

    /// <summary>Loads a target from an encoded image (PNG, JPEG, …), e.g. one downloaded for a cloud result.</summary>
    public Task<TargetLoadResult> LoadTargetAsync(string name, byte[] encodedImage, float physicalWidth) =>
        Task.Run(() => Add(name, TargetLoader.FromBytes(name, encodedImage, physicalWidth, m_settings, out string? error), error));

    /// <summary>Loads a target from a decoded picture (grey, BGR or BGRA). The tracker keeps no reference to it.</summary>
    public Task<TargetLoadResult> LoadTargetAsync(string name, Mat image, float physicalWidth)
    {
        if (image == null) return Task.FromResult(Fail(name, "no image"));
        var copy = image.Clone();
        return Task.Run(() =>
        {
            using (copy) return Add(name, TargetLoader.FromImage(name, copy, physicalWidth, m_settings, out string? error), error);
        });
    }

    /// <summary>Forgets a target; if it was tracked, it is reported lost first. Returns at once.</summary>
    public void UnloadTarget(ImageTarget target)
    {
        if (target == null) return;
        lock (m_listLock) Volatile.Write(ref m_targetList, m_targetList.Where(t => t != target).ToArray());
        Execute(() =>
        {
            int t = m_tracks.FindIndex(x => x.Model.Target == target);
            if (t >= 0)
            {
                m_tracks.RemoveAt(t);
                PublishTracked();
                ReportLost(target);
            }
            int m = m_models.FindIndex(x => x.Target == target);
            if (m < 0) return;
            m_models[m].Dispose();
            m_models.RemoveAt(m);
        });
    }

    /// <summary>
    /// Stops tracking: every tracked target is reported lost and frames are ignored until <see cref="Resume"/>.
    /// Returns at once; the lost reports follow from the worker.
    /// </summary>
    public void Pause()
    {
        if (m_paused) return;
        m_paused = true;
        Execute(() =>
        {
            var lost = m_tracks.Select(t => t.Model.Target).ToArray();
            m_tracks.Clear();
            PublishTracked();
            foreach (var target in lost) ReportLost(target);
        });
    }

    public void Resume()
    {
        m_paused = false;
        Execute(() =>
        {
            m_framesSinceSearch = int.MaxValue / 2;
            m_searchInterval = m_settings.DetectionInterval;
        });
    }

    /// <summary>Hands a frame to the worker thread. Returns at once; an older frame still waiting is dropped.</summary>
    public void SubmitFrame(CameraFrame frame)
    {
        if (frame == null || m_disposed) return;
        if (m_worker == null) throw new InvalidOperationException("this tracker has no worker thread; call ProcessFrame");
        if (m_paused || !frame.TryRetain()) return;
        m_worker.Submit(frame);
    }

    /// <summary>Processes one frame on the calling thread and reports to the sink before returning.</summary>
    public void ProcessFrame(CameraFrame frame)
    {
        if (frame == null) throw new ArgumentNullException(nameof(frame));
        lock (m_processLock)
        {
            m_worker?.RunCommands();
            if (m_disposed || m_paused) return;
            if (frame.Index <= m_lastProcessedIndex) return;
            m_lastProcessedIndex = frame.Index;
            var view = m_picture.Of(frame);
            FollowTracks(view);
            m_framesSinceSearch++;
            if (ShouldSearch())
            {
                m_framesSinceSearch = 0;
                int trackedBefore = m_tracks.Count;
                bool foundAny = Search(view);
                // While targets are followed, searching for the rest is most of the tracker's cost (and of its
                // allocation): a view that has shown nothing new for a while is searched less and less often,
                // down to MaxDetectionInterval; anything found, lost or loaded starts again at DetectionInterval.
                m_searchInterval = foundAny ? m_settings.DetectionInterval : Math.Min(m_searchInterval * 2, m_settings.MaxDetectionInterval);
                // Prints that come into view together are often found a frame or two apart: a search that found a new
                // target is followed by another at the next frame.
                if (m_tracks.Count > trackedBefore) m_searchInterval = 1;
            }
        }
    }

    /// <summary>Runs a state change on the worker before its next frame (at once, under the lock, without a worker).</summary>
    private void Execute(Action command)
    {
        // After disposal there is nothing left to change (targets' owners may be destroyed after the tracker).
        if (m_disposed) return;
        if (m_worker == null)
        {
            lock (m_processLock) command();
            return;
        }
        m_worker.Enqueue(command);
    }

    private void PublishTracked() => Volatile.Write(ref m_trackedList, m_tracks.Select(t => t.Model.Target).ToArray());

    private bool ShouldSearch()
    {
        bool anyMissing = m_tracks.Exists(t => t.MissedFrames > 0);
        bool anyUntracked = m_tracks.Count < m_settings.MaxTrackedTargets && m_models.Exists(m => TrackOf(m) == null);
        if (!anyMissing && !anyUntracked) return false;
        // A target that just dropped out is searched for at once so it is picked up again before it counts as
        // lost; with nothing tracked there is nothing else to spend the frame on.
        return anyMissing || m_tracks.Count == 0 || m_framesSinceSearch >= m_searchInterval;
    }

    private void FollowTracks(WorkingView view)
    {
        foreach (var track in m_tracks.ToArray())
        {
            var predicted = track.PredictCorners();
            var h = m_refiner.Refine(track.Model, view.Gray, predicted, finding: false, MinAgreedParts);
            if (h != null)
            {
                var corners = Homography.Apply(h, track.Model.Corners);
                track.Accept(corners);
                if (track.TryPose(view, restartFilter: false, out var pose)) Report(() => m_sink.OnTargetPose(track.Model.Target, pose));
                continue;
            }
            track.MissedFrames++;
            if (track.MissedFrames >= m_settings.LostAfterMissedFrames)
            {
                m_tracks.Remove(track);
                m_searchInterval = m_settings.DetectionInterval;
                PublishTracked();
                ReportLost(track.Model.Target);
            }
        }
    }

    /// <summary>
    /// Looks for targets not followed (and followed ones that just dropped out); true when it found one. Runs only
    /// when <see cref="ShouldSearch"/> found something to look for.
    /// </summary>
    private bool Search(WorkingView view)
    {
        bool roomForNew = m_tracks.Count < m_settings.MaxTrackedTargets;
        bool foundAny = false;
        var hits = m_search.Find(view.Gray, m_models, m_tracks, roomForNew);
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            var model = hit.Model;
            var existing = TrackOf(model);
            if (existing == null && m_tracks.Count >= m_settings.MaxTrackedTargets) continue;
            var refined = m_refiner.Refine(model, view.Gray, Homography.Apply(hit.Homography, model.Corners), finding: existing == null,
                hit.FromCoarsePose ? MinCoarseAgreedParts : MinAgreedParts);
            if (refined == null) continue;
            var corners = Homography.Apply(refined, model.Corners);
            foundAny = true;
            if (existing != null)
            {
                existing.Accept(corners);
                if (existing.TryPose(view, restartFilter: false, out var p)) Report(() => m_sink.OnTargetPose(model.Target, p));
                continue;
            }
            var track = new TargetTrack(model, m_settings, corners);
            if (!track.TryPose(view, restartFilter: true, out var pose)) continue;
            m_tracks.Add(track);
            PublishTracked();
            Report(() => m_sink.OnTargetFound(model.Target, pose));
        }
        return foundAny;
    }

    private TargetTrack? TrackOf(TargetModel model)
    {
        foreach (var t in m_tracks)
            if (t.Model == model) return t;
        return null;
    }

    private void ReportLost(ImageTarget target) => Report(() => m_sink.OnTargetLost(target));

    private static void Report(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            // A faulty receiver must not stop tracking for everyone else.
            KitLog.Error($"Image tracker -> tracking receiver threw: {e}");
        }
    }

    /// <summary>Adds a built model to the loaded targets (any thread), or reports why there is none.</summary>
    private TargetLoadResult Add(string name, TargetModel? model, string? error)
    {
        if (model == null) return Fail(name, error);
        lock (m_processLock)
        {
            if (m_disposed)
            {
                model.Dispose();
                return Fail(name, "tracker was disposed");
            }
            m_models.Add(model);
            m_searchInterval = m_settings.DetectionInterval;
            lock (m_listLock) Volatile.Write(ref m_targetList, m_targetList.Append(model.Target).ToArray());
        }
        KitLog.Info($"Image tracker -> loaded target {model.Target} ({model.Width}×{model.Height}, {model.FeaturePoints.Length} features, {model.TrackPoints.Length} flow points)");
        return TargetLoadResult.Success(model.Target);
    }

    private static TargetLoadResult Fail(string name, string? error)
    {
        KitLog.Error($"Image tracker -> could not load target '{name}': {error}");
        return TargetLoadResult.Failure(error);
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_worker?.Dispose();
        lock (m_processLock)
        {
            foreach (var m in m_models) m.Dispose();
            m_models.Clear();
            m_tracks.Clear();
        }
        m_search.Dispose();
        m_refiner.Dispose();
        m_picture.Dispose();
    }
}
