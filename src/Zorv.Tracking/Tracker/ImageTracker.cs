using System.Collections.Concurrent;
using System.Numerics;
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
/// A target is searched for with ORB features, spread over the picture by a grid, looked up in one index over every
/// loaded target's features (ratio test, votes, RANSAC homography made accurate by guided matching) and then followed frame by frame with pyramidal optical flow from the reference picture, warped to where the
/// target is predicted, to the camera picture; that keeps the corners anchored to the print instead of drifting.
/// Corners are smoothed with a One-Euro filter, and the pose comes from them by planar PnP. Frames larger than
/// <see cref="TrackerSettings.MaxFrameLongSide"/> are tracked on a scaled-down grey copy; corners are reported in
/// the frame's own pixels.
/// </remarks>
public sealed class ImageTracker : IDisposable
{
    private static int s_nextTargetId;

    /// <summary>Diagnostics for tuning (benchmarks): why searches and refinements fail.</summary>
    internal static Action<string> Trace;

    /// <summary>Parts of the print (of 16, a 4 × 4 grid) that must be in view, and that flow must follow, before a target is reported found.</summary>
    private const int MinFoundParts = 6;
    private const int MinAgreedParts = 4;
    /// <summary>Parts flow must follow on a target placed from a coarse pose: that search is the one that also finds
    /// a poster of the series in another one's shared parts.</summary>
    private const int MinCoarseAgreedParts = 7;
    /// <summary>Agreeing pairs the quick fit must find before RANSAC is run (a search needs 8 in the end).</summary>
    private const int QuickFitInliers = 6;
    /// <summary>Guided matching: how far from where the homography puts a target feature its frame feature is looked for.</summary>
    private const float GuidedRadius = 6f;
    /// <summary>The second chance of a candidate (see VerifyFromCoarsePose): votes agreeing on a similarity, the wider radius of its guided matching, its ratio test and the pairs its homography needs.</summary>
    private const int MinCoarseInliers = 5;
    private const float CoarseGuidedRadius = 16f;
    private const float CoarseGuidedRatio = 0.85f;
    private const int MinCoarseGuidedInliers = 12;
    /// <summary>Candidates, by votes, whose squeezed copy is tried when nothing else placed them (see VerifySlanted).</summary>
    /// <summary>Of the last refinement: parts of the print its points were looked for in, and parts where they agreed.</summary>
    private int m_triedParts, m_agreedParts;

    /// <summary>Mean absolute grey difference over a flow window above which a followed point is not believed.</summary>
    private const float MaxFlowError = 30f;
    /// <summary>Grey difference after the first brightness fit above which a pixel is left out of the second.</summary>
    private const double MaxBrightnessResidual = 40;
    /// <summary>A followed point is believed while the camera picture keeps more than 1 / this of its corner's contrast.</summary>
    private const int HiddenContrastShare = 3;

    private static readonly int s_matchThreads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly ITrackingSink m_sink;
    private readonly TrackerSettings m_settings;
    private readonly object m_processLock = new();
    private readonly List<TargetModel> m_models = new();
    private readonly List<TargetTrack> m_tracks = new();
    private readonly ORB m_orb;
    private readonly Thread m_worker;
    private readonly AutoResetEvent m_frameSignal = new(false);
    private readonly ConcurrentQueue<Action> m_commands = new();
    private readonly object m_listLock = new();
    private readonly Mat m_gray = new();
    private readonly Mat m_scaled = new();
    private ImageTarget[] m_targetList = Array.Empty<ImageTarget>();
    private ImageTarget[] m_trackedList = Array.Empty<ImageTarget>();
    private CameraFrame m_pendingFrame;
    private long m_lastProcessedIndex = long.MinValue;
    private int m_framesSinceSearch = int.MaxValue / 2;
    /// <summary>Frames between searches while targets are tracked; grows while those searches find nothing.</summary>
    private int m_searchInterval;
    private TargetIndex m_index;
    private readonly GridFeatures m_features;
    private ulong[] m_packed = Array.Empty<ulong>();
    private int[] m_nearest = Array.Empty<int>();
    private int[] m_runnerUp = Array.Empty<int>();
    // Working buffers of the search and of the refinement, kept from frame to frame (the worker's alone): the
    // camera path runs them many times a second and should not feed the garbage collector.
    private int[] m_votes = Array.Empty<int>();
    private readonly CandidateCheck[] m_checks;
    private readonly KeyPointGrid m_nearby = new();
    private readonly ParallelOptions m_matchOptions = new() { MaxDegreeOfParallelism = s_matchThreads };
    private readonly Mat m_searchMask = new();
    private readonly Mat m_descriptors = new();
    private readonly Mat m_quadMask = new();
    private readonly Mat m_template = new();
    private readonly Mat m_adjusted = new();
    private readonly Mat m_residual = new();
    private readonly Mat m_flowStatus = new();
    private readonly Mat m_flowError = new();
    private readonly Mat m_flowInliers = new();
    private readonly Point[] m_quadPoints = new Point[4];
    private Point2f[] m_reference = Array.Empty<Point2f>();
    private Point2f[] m_guess = Array.Empty<Point2f>();
    private Point2f[] m_next = Array.Empty<Point2f>();
    private volatile bool m_paused;
    private volatile bool m_disposed;

    /// <param name="sink">Receives found, pose and lost reports.</param>
    /// <param name="settings">Tuning; the defaults suit 640×480 frames.</param>
    /// <param name="useWorkerThread">False for callers that drive <see cref="ProcessFrame"/> themselves (tests, benchmarks).</param>
    public ImageTracker(ITrackingSink sink, TrackerSettings settings = null, bool useWorkerThread = true)
    {
        m_sink = sink ?? throw new ArgumentNullException(nameof(sink));
        m_settings = settings ?? new TrackerSettings();
        m_searchInterval = m_settings.DetectionInterval;
        m_checks = new CandidateCheck[Math.Max(1, m_settings.SearchCandidates)];
        for (int i = 0; i < m_checks.Length; i++) m_checks[i] = new CandidateCheck();
        m_orb = ORB.Create(m_settings.FrameFeatures * GridFeatures.Oversampling, 1.2f, 4, 31, 0, 2, ORBScoreType.Harris, 31, m_settings.FastThreshold);
        m_features = new GridFeatures(m_settings.FastThreshold);
        if (useWorkerThread)
        {
            m_worker = new Thread(WorkerLoop) { IsBackground = true, Name = "Zorv image tracker" };
            m_worker.Start();
        }
    }

    public TrackerSettings Settings => m_settings;

    public bool IsPaused => m_paused;

    /// <summary>Targets loaded and not unloaded.</summary>
    public IReadOnlyList<ImageTarget> Targets => Volatile.Read(ref m_targetList);

    /// <summary>Targets followed as of the last processed frame (found and not yet lost).</summary>
    public IReadOnlyList<ImageTarget> TrackedTargets => Volatile.Read(ref m_trackedList);

    /// <summary>Loads a target from an image file (PNG, JPEG, …).</summary>
    public Task<TargetLoadResult> LoadTargetAsync(string name, string imagePath, float physicalWidth) =>
        Task.Run(() =>
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(imagePath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail(name, $"cannot read '{imagePath}': {e.Message}");
            }
            return LoadFromBytes(name, bytes, physicalWidth);
        });

    /// <summary>Loads a target from an encoded image (PNG, JPEG, …), e.g. one downloaded for a cloud result.</summary>
    public Task<TargetLoadResult> LoadTargetAsync(string name, byte[] encodedImage, float physicalWidth) =>
        Task.Run(() => LoadFromBytes(name, encodedImage, physicalWidth));

    /// <summary>Loads a target from a decoded picture (grey, BGR or BGRA). The tracker keeps no reference to it.</summary>
    public Task<TargetLoadResult> LoadTargetAsync(string name, Mat image, float physicalWidth)
    {
        if (image == null) return Task.FromResult(Fail(name, "no image"));
        var copy = image.Clone();
        return Task.Run(() =>
        {
            using (copy) return Load(name, copy, physicalWidth);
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
        Interlocked.Exchange(ref m_pendingFrame, frame)?.Release();
        m_frameSignal.Set();
    }

    /// <summary>Processes one frame on the calling thread and reports to the sink before returning.</summary>
    public void ProcessFrame(CameraFrame frame)
    {
        if (frame == null) throw new ArgumentNullException(nameof(frame));
        lock (m_processLock)
        {
            RunCommands();
            if (m_disposed || m_paused) return;
            if (frame.Index <= m_lastProcessedIndex) return;
            m_lastProcessedIndex = frame.Index;
            var view = WorkingPicture(frame);
            FollowTracks(view.Gray, view);
            m_framesSinceSearch++;
            if (ShouldSearch())
            {
                m_framesSinceSearch = 0;
                int trackedBefore = m_tracks.Count;
                bool foundAny = Search(view.Gray, view);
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

    /// <summary>What the tracker works on for one frame: a grey picture (maybe scaled down) and its camera.</summary>
    private readonly record struct WorkingView(Mat Gray, CameraFrame Frame, CameraIntrinsics Intrinsics, float Scale);

    private WorkingView WorkingPicture(CameraFrame frame)
    {
        using (var rgb = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC3, frame.Rgb))
            Cv2.CvtColor(rgb, m_gray, ColorConversionCodes.RGB2GRAY);
        int longSide = Math.Max(frame.Width, frame.Height);
        if (longSide <= m_settings.MaxFrameLongSide) return new WorkingView(m_gray, frame, frame.Intrinsics, 1f);
        float scale = (float)m_settings.MaxFrameLongSide / longSide;
        var size = new Size(Math.Max(1, (int)Math.Round(frame.Width * scale)), Math.Max(1, (int)Math.Round(frame.Height * scale)));
        Cv2.Resize(m_gray, m_scaled, size, 0, 0, InterpolationFlags.Area);
        return new WorkingView(m_scaled, frame, frame.Intrinsics.Scaled(size.Width, size.Height), (float)size.Width / frame.Width);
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
        m_commands.Enqueue(command);
        m_frameSignal.Set();
    }

    private void RunCommands()
    {
        while (m_commands.TryDequeue(out var command)) command();
    }

    private void PublishTracked() => Volatile.Write(ref m_trackedList, m_tracks.Select(t => t.Model.Target).ToArray());

    private bool ShouldSearch()
    {
        bool anyMissing = m_tracks.Exists(t => t.MissedFrames > 0);
        bool anyUntracked = m_tracks.Count < m_settings.MaxTrackedTargets && m_models.Exists(m => !IsTracked(m));
        if (!anyMissing && !anyUntracked) return false;
        // A target that just dropped out is searched for at once so it is picked up again before it counts as
        // lost; with nothing tracked there is nothing else to spend the frame on.
        return anyMissing || m_tracks.Count == 0 || m_framesSinceSearch >= m_searchInterval;
    }

    private bool IsTracked(TargetModel model) => TrackOf(model) != null;

    private void FollowTracks(Mat gray, WorkingView frame)
    {
        foreach (var track in m_tracks.ToArray())
        {
            var predicted = track.PredictCorners();
            var h = Refine(track.Model, gray, predicted, finding: false, MinAgreedParts);
            if (h != null)
            {
                var corners = Homography.Apply(h, track.Model.Corners);
                track.Accept(corners);
                if (TryPose(track, frame, restartFilter: false, out var pose)) Report(() => m_sink.OnTargetPose(track.Model.Target, pose));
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

    /// <summary>Looks for targets not followed (and followed ones that just dropped out); true when it found one.</summary>
    private bool Search(Mat gray, WorkingView frame)
    {
        bool roomForNew = m_tracks.Count < m_settings.MaxTrackedTargets;
        bool anyMissing = m_tracks.Exists(t => t.MissedFrames > 0);
        if (!anyMissing && (!roomForNew || AllTracked())) return false;

        // Followed targets are not searched for where they are.
        m_searchMask.Create(gray.Size(), MatType.CV_8UC1);
        m_searchMask.SetTo(Scalar.All(255));
        foreach (var t in m_tracks)
        {
            if (t.MissedFrames > 0) continue;
            for (int c = 0; c < 4; c++) m_quadPoints[c] = new Point((int)t.Corners[c].X, (int)t.Corners[c].Y);
            Cv2.FillConvexPoly(m_searchMask, m_quadPoints, Scalar.All(0));
        }
        long searchStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var keyPoints = m_features.DetectAndCompute(m_orb, gray, m_searchMask, m_settings.FrameFeatures, m_descriptors);
        Trace?.Invoke($"search: {keyPoints.Length} features in {System.Diagnostics.Stopwatch.GetElapsedTime(searchStart).TotalMilliseconds:F2} ms");
        if (keyPoints.Length < m_settings.MinSearchInliers) return false;
        var packed = HammingMatcher.Pack(m_descriptors, ref m_packed);

        // One look-up in the index of every loaded target's features; each frame feature votes for the target its
        // nearest neighbour belongs to, and only the best-voted few are checked for a consistent homography.
        long matchStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var index = CurrentIndex();
        var nearest = index.Match(packed, keyPoints.Length, m_settings.MaxMatchDistance, m_settings.MatchRatio, ref m_nearest, ref m_runnerUp);
        var runnerUp = m_runnerUp;
        Trace?.Invoke($"search: index look-up in {System.Diagnostics.Stopwatch.GetElapsedTime(matchStart).TotalMilliseconds:F2} ms");
        int owners = index.Models.Length;
        if (m_votes.Length < owners) m_votes = new int[owners];
        Array.Clear(m_votes, 0, owners);
        for (int o = 0; o < owners; o++)
        {
            // -1: not looked for in this search (followed and in place, or no room for another).
            var track = TrackOf(index.Models[o]);
            if (track != null ? track.MissedFrames == 0 : !roomForNew) m_votes[o] = -1;
        }
        for (int i = 0; i < keyPoints.Length; i++)
        {
            if (nearest[i] >= 0 && m_votes[index.OwnerOf(nearest[i])] >= 0) m_votes[index.OwnerOf(nearest[i])]++;
            if (runnerUp[i] >= 0 && m_votes[index.OwnerOf(runnerUp[i])] >= 0) m_votes[index.OwnerOf(runnerUp[i])]++;
        }
        int candidates = 0;
        while (candidates < m_checks.Length)
        {
            int best = -1;
            for (int o = 0; o < owners; o++)
                if (m_votes[o] >= m_settings.MinSearchInliers && (best < 0 || m_votes[o] > m_votes[best])) best = o;
            if (best < 0) break;
            m_checks[candidates++].Start(best, m_votes[best]);
            m_votes[best] = -1;
        }
        if (candidates == 0) return false;
        for (int i = 0; i < keyPoints.Length; i++)
        {
            AddVoter(index, nearest[i], keyPoints[i].Pt, candidates);
            AddVoter(index, runnerUp[i], keyPoints[i].Pt, candidates);
        }
        m_nearby.Rebuild(keyPoints, gray.Width, gray.Height);
        if (candidates == 1) Verify(index, m_checks[0], keyPoints, packed, gray.Width, gray.Height);
        else Parallel.For(0, candidates, m_matchOptions, c => Verify(index, m_checks[c], keyPoints, packed, gray.Width, gray.Height));
        VerifySlanted(candidates, keyPoints, packed, nearest, gray.Width, gray.Height);
        Trace?.Invoke($"search: {candidates} targets checked in {System.Diagnostics.Stopwatch.GetElapsedTime(matchStart).TotalMilliseconds:F2} ms");

        bool foundAny = false;
        for (int c = 0; c < candidates; c++)
        {
            var model = index.Models[m_checks[c].Owner];
            var h = m_checks[c].Homography;
            if (h == null) continue;
            var existing = TrackOf(model);
            if (existing == null && m_tracks.Count >= m_settings.MaxTrackedTargets) continue;
            var refined = Refine(model, gray, Homography.Apply(h, model.Corners), finding: existing == null, m_checks[c].FromCoarsePose ? MinCoarseAgreedParts : MinAgreedParts);
            if (refined == null) continue;
            var corners = Homography.Apply(refined, model.Corners);
            foundAny = true;
            if (existing != null)
            {
                existing.Accept(corners);
                if (TryPose(existing, frame, restartFilter: false, out var p)) Report(() => m_sink.OnTargetPose(model.Target, p));
                continue;
            }
            var track = new TargetTrack(model, m_settings);
            track.Accept(corners);
            if (!TryPose(track, frame, restartFilter: true, out var pose)) continue;
            m_tracks.Add(track);
            PublishTracked();
            Report(() => m_sink.OnTargetFound(model.Target, pose));
        }
        return foundAny;
    }

    /// <summary>Gives the match of a frame feature (an index descriptor, or -1) to the check of its target, if one is checked.</summary>
    private void AddVoter(TargetIndex index, int descriptor, Point2f framePoint, int candidates)
    {
        if (descriptor < 0) return;
        int owner = index.OwnerOf(descriptor);
        for (int c = 0; c < candidates; c++)
            if (m_checks[c].Owner == owner) m_checks[c].AddVoter(index.Models[owner].FeaturePoints[index.LocalIndexOf(descriptor)], framePoint);
    }

    private TargetTrack TrackOf(TargetModel model)
    {
        foreach (var t in m_tracks)
            if (t.Model == model) return t;
        return null;
    }

    private bool AllTracked()
    {
        foreach (var m in m_models)
            if (!IsTracked(m)) return false;
        return true;
    }

    /// <summary>The index over the loaded targets, rebuilt when they have changed since the last search.</summary>
    private TargetIndex CurrentIndex()
    {
        if (m_index == null || m_index.Models.Length != m_models.Count || !m_index.Models.SequenceEqual(m_models))
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            m_index = new TargetIndex(m_models);
            Trace?.Invoke($"index of {m_models.Count} targets built in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F2} ms");
        }
        return m_index;
    }

    /// <summary>
    /// Whether a target's votes agree on one homography (RANSAC), then that homography made accurate by guided
    /// matching: every target feature is looked for next to where it lands, which finds many more
    /// correspondences than the first look-up when the print is small or seen at a slant.
    /// </summary>
    private void Verify(TargetIndex index, CandidateCheck check, KeyPoint[] keyPoints, ulong[] packed, int width, int height)
    {
        var model = index.Models[check.Owner];
        var h = FitHomography(check.Source, check.Destination, check.Count, 5.0, 250, check.Inliers, out int inliers);
        Trace?.Invoke($"match {model.Target.Name}: {check.Count} votes, {inliers} inliers");
        if (h == null || inliers < m_settings.MinSearchInliers || !IsPlausible(h, model, width, height))
        {
            VerifyFromCoarsePose(check, model, keyPoints, packed, width, height);
            return;
        }
        check.Homography = h;

        GuidedMatches(check, model, h, keyPoints, packed, GuidedRadius, 1f);
        if (check.Count <= inliers) return;
        var guided = FitHomography(check.Source, check.Destination, check.Count, 3.0, 200, check.Inliers, out int guidedInliers);
        Trace?.Invoke($"match {model.Target.Name}: {check.Count} guided matches, {guidedInliers} inliers");
        if (guided != null && guidedInliers > inliers && IsPlausible(guided, model, width, height)) check.Homography = guided;
    }

    /// <summary>
    /// The last chance of the candidates nothing placed: a print far across a desk, seen at a grazing angle, is
    /// squeezed so much that few of its features match the upright picture's. The frame's features are looked up
    /// in the second index, of every target's squeezed copy (<see cref="TargetModel.SlantPoints"/>), which is
    /// consulted only here; what agrees is made accurate by guided matching as a first fit is.
    /// </summary>
    /// <param name="nearest">The index's nearest descriptor of each frame feature (or -1).</param>
    private void VerifySlanted(int candidates, KeyPoint[] keyPoints, ulong[] packed, int[] nearest, int width, int height)
    {
        int open = 0;
        for (int c = 0; c < candidates; c++)
            if (m_checks[c].Homography == null) open++;
        if (open == 0) return;
        if (open == 1)
        {
            for (int c = 0; c < candidates; c++)
                if (m_checks[c].Homography == null) VerifySlanted(m_checks[c], keyPoints, packed, nearest, width, height);
        }
        else
        {
            Parallel.For(0, candidates, m_matchOptions, c =>
            {
                if (m_checks[c].Homography == null) VerifySlanted(m_checks[c], keyPoints, packed, nearest, width, height);
            });
        }
    }

    /// <summary>The check's pairs: each frame feature and its nearest squeezed feature of the target, when that passes the ratio test.</summary>
    private unsafe void SlantPairs(CandidateCheck check, TargetModel model, KeyPoint[] keyPoints, ulong[] packed, int[] nearest)
    {
        var slant = model.SlantDescriptors;
        int slantCount = slant.Length / HammingMatcher.Words;
        check.Clear(64);
        fixed (ulong* targetWords = slant, frameWords = packed)
        {
            for (int i = 0; i < keyPoints.Length; i++)
            {
                // A feature that another target's upright picture matched is on that print.
                if (nearest[i] >= 0 && m_index.OwnerOf(nearest[i]) != check.Owner) continue;
                ulong* f = frameWords + i * HammingMatcher.Words;
                ulong f0 = f[0], f1 = f[1], f2 = f[2], f3 = f[3];
                int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
                ulong* t = targetWords;
                for (int j = 0; j < slantCount; j++, t += HammingMatcher.Words)
                {
                    int d = BitOperations.PopCount(f0 ^ t[0]) + BitOperations.PopCount(f1 ^ t[1]) + BitOperations.PopCount(f2 ^ t[2]) + BitOperations.PopCount(f3 ^ t[3]);
                    if (d < bestDistance)
                    {
                        secondDistance = bestDistance;
                        bestDistance = d;
                        best = j;
                    }
                    else if (d < secondDistance)
                    {
                        secondDistance = d;
                    }
                }
                if (best >= 0 && bestDistance <= m_settings.MaxMatchDistance && bestDistance < m_settings.MatchRatio * secondDistance)
                    check.AddVoter(model.SlantPoints[best], keyPoints[i].Pt);
            }
        }
    }

    private void VerifySlanted(CandidateCheck check, KeyPoint[] keyPoints, ulong[] packed, int[] nearest, int width, int height)
    {
        var model = m_index.Models[check.Owner];
        SlantPairs(check, model, keyPoints, packed, nearest);
        // RHO alone: most of these candidates are not in view, and RANSAC takes milliseconds on wrong pairs.
        var h = FitHomography(check.Source, check.Destination, check.Count, 5.0, 250, check.Inliers, out int inliers, quickOnly: true);
        Trace?.Invoke($"match {model.Target.Name}: slanted, {check.Count} votes, {inliers} inliers");
        if (h == null || inliers < m_settings.MinSearchInliers || !IsPlausible(h, model, width, height)) return;
        GuidedMatches(check, model, h, keyPoints, packed, GuidedRadius, 1f);
        var guided = FitHomography(check.Source, check.Destination, check.Count, 3.0, 200, check.Inliers, out int guidedInliers);
        Trace?.Invoke($"match {model.Target.Name}: slanted, {check.Count} guided matches, {guidedInliers} inliers");
        check.Homography = guided != null && guidedInliers > inliers && IsPlausible(guided, model, width, height) ? guided : h;
    }

    /// <summary>
    /// The second chance of a candidate whose votes agree on no plausible homography. A print half hidden, washed
    /// out or blurred leaves a few right votes among many wrong ones, all from one part of it: too few for a
    /// homography, and what they fit says little about the rest of the print. A similarity (place, size, turn)
    /// needs only two of them and places the whole print roughly; guided matching over a wider radius, with a
    /// ratio test against the other features nearby, then finds enough pairs over the visible part for a homography.
    /// </summary>
    private void VerifyFromCoarsePose(CandidateCheck check, TargetModel model, KeyPoint[] keyPoints, ulong[] packed, int width, int height)
    {
        var coarse = SimilarityFit.Fit(check.Source, check.Destination, check.Count, 8.0, MinCoarseInliers, out int similar);
        if (coarse == null || !IsPlausible(coarse, model, width, height)) return;
        Trace?.Invoke($"match {model.Target.Name}: coarse similarity from {similar} of {check.Count} votes");
        GuidedMatches(check, model, coarse, keyPoints, packed, CoarseGuidedRadius, CoarseGuidedRatio);
        if (check.Count < MinCoarseGuidedInliers) return;
        var rough = FitHomography(check.Source, check.Destination, check.Count, 4.0, 200, check.Inliers, out int roughInliers, quickOnly: true);
        Trace?.Invoke($"match {model.Target.Name}: coarse pose, {check.Count} guided matches, {roughInliers} inliers");
        if (rough == null || roughInliers < m_settings.MinSearchInliers || !IsPlausible(rough, model, width, height)) return;
        // The similarity is only near on a slanted print; the homography of what it found is close enough for the
        // usual guided matching.
        GuidedMatches(check, model, rough, keyPoints, packed, GuidedRadius, 1f);
        var guided = FitHomography(check.Source, check.Destination, check.Count, 3.0, 200, check.Inliers, out int guidedInliers, quickOnly: true);
        Trace?.Invoke($"match {model.Target.Name}: from the coarse pose, {check.Count} guided matches, {guidedInliers} inliers");
        bool guidedBetter = guided != null && guidedInliers > roughInliers && IsPlausible(guided, model, width, height);
        if ((guidedBetter ? guidedInliers : roughInliers) < MinCoarseGuidedInliers) return;
        check.Homography = guidedBetter ? guided : rough;
        check.FromCoarsePose = true;
    }

    private bool IsPlausible(double[] h, TargetModel model, int width, int height) =>
        InFront(h, model) && Homography.IsPlausibleQuad(Homography.Apply(h, model.Corners), width, height);

    /// <summary>
    /// RANSAC homography of the first <paramref name="count"/> pairs; <paramref name="mask"/> receives which agree.
    /// OpenCV's RANSAC takes milliseconds on pairs that are mostly wrong, as most of a search's candidates' are;
    /// its RHO variant takes microseconds but settles for smaller agreements. RHO goes first, and pairs in which
    /// it finds fewer than <see cref="QuickFitInliers"/> agreeing are not worth RANSAC's time.
    /// </summary>
    /// <remarks>With <paramref name="quickOnly"/>, RHO's fit is the answer (a rough placement to match around).</remarks>
    private static double[] FitHomography(Point2f[] src, Point2f[] dst, int count, double threshold, int iterations, Mat mask, out int inliers, bool quickOnly = false)
    {
        inliers = 0;
        if (count < 4) return null;
        // Headers over the kept buffers: the points are not copied.
        using var srcMat = Mat.FromPixelData(count, 1, MatType.CV_32FC2, src);
        using var dstMat = Mat.FromPixelData(count, 1, MatType.CV_32FC2, dst);
        using (var quick = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Rho, threshold, mask, iterations, 0.995))
        {
            if (quick.Empty() || Cv2.CountNonZero(mask) < QuickFitInliers) return null;
            if (quickOnly)
            {
                var rough = Homography.FromMat(quick);
                if (rough != null) inliers = Cv2.CountNonZero(mask);
                return rough;
            }
        }
        using var hMat = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Ransac, threshold, mask, iterations, 0.995);
        var h = Homography.FromMat(hMat);
        if (h != null) inliers = Cv2.CountNonZero(mask);
        return h;
    }

    /// <summary>Replaces the check's pairs by each target feature and the frame feature most like it within a few pixels of where the homography puts it.</summary>
    /// <remarks>A pair is kept only when its distance is under <paramref name="ratio"/> times that of the next frame feature nearby (1: always).</remarks>
    private void GuidedMatches(CandidateCheck check, TargetModel model, double[] h, KeyPoint[] keyPoints, ulong[] packed, float radius, float ratio)
    {
        check.Clear(model.FeaturePoints.Length);
        var around = check.Around;
        for (int j = 0; j < model.FeaturePoints.Length; j++)
        {
            var p = Homography.Apply(h, model.FeaturePoints[j]);
            int best = -1, bestDistance = m_settings.MaxMatchDistance + 1, secondDistance = int.MaxValue;
            m_nearby.Around(p, radius, around);
            foreach (int k in around)
            {
                int d = HammingMatcher.Distance(model.PackedDescriptors, j, packed, k);
                if (d < bestDistance)
                {
                    if (best >= 0) secondDistance = bestDistance;
                    bestDistance = d;
                    best = k;
                }
                else if (d < secondDistance && d <= m_settings.MaxMatchDistance)
                {
                    secondDistance = d;
                }
            }
            if (best >= 0 && (ratio >= 1f || bestDistance < ratio * secondDistance)) check.AddVoter(model.FeaturePoints[j], keyPoints[best].Pt);
        }
    }

    /// <summary>
    /// Aligns the reference picture with the camera picture near the predicted corners: the reference is warped
    /// to the prediction and optical flow measures what is left. Returns the measured homography, or null when
    /// the target is not there (too few points agree, or the result is not a plausible view of a print).
    /// </summary>
    private double[] Refine(TargetModel model, Mat gray, Point2f[] predictedCorners, bool finding, int minAgreedParts)
    {
        long refineStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return RefineTwice(model, gray, predictedCorners, finding, minAgreedParts);
        }
        finally
        {
            Trace?.Invoke($"refine {model.Target.Name}: {System.Diagnostics.Stopwatch.GetElapsedTime(refineStart).TotalMilliseconds:F2} ms");
        }
    }

    private double[] RefineTwice(TargetModel model, Mat gray, Point2f[] predictedCorners, bool finding, int minAgreedParts)
    {
        var h = Homography.FromCorners(model.Corners, predictedCorners);
        if (h == null) return null;
        for (int pass = 0; pass < 2; pass++)
        {
            var measured = RefineOnce(model, gray, h, coarse: pass == 0, finding);
            // The coarse pass can lose its way on fine, repetitive print (its deep pyramid blurs it into look-alike
            // blobs) where the guess was already close, as the search's guided homography is: polish it instead.
            if (measured == null && pass == 0) measured = RefineOnce(model, gray, h, coarse: false, finding);
            if (measured == null) return null;
            double moved = 0;
            var before = Homography.Apply(h, model.Corners);
            var after = Homography.Apply(measured, model.Corners);
            for (int i = 0; i < 4; i++) moved = Math.Max(moved, Homography.Distance(before[i], after[i]));
            h = measured;
            // A second pass from the corrected guess removes most of what a far-off prediction leaves behind.
            if (moved < 2.5) break;
        }
        // Posters of one series share their type, logo and text blocks, and the search can lock onto those parts of
        // another print of the series, placing the rest of it outside the picture. A target not followed yet must
        // have a good part of itself in view and be confirmed over several parts, not over one corner that could
        // belong to any of them.
        if (finding && (m_triedParts < MinFoundParts || m_agreedParts < minAgreedParts)) return null;
        return h;
    }

    private double[] RefineOnce(TargetModel model, Mat gray, double[] h, bool coarse, bool finding)
    {
        if (!InFront(h, model)) return null;
        var quad = Homography.Apply(h, model.Corners);
        if (!Homography.IsPlausibleQuad(quad, gray.Width, gray.Height)) return null;

        const int margin = 24;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var q in quad)
        {
            minX = Math.Min(minX, q.X); maxX = Math.Max(maxX, q.X);
            minY = Math.Min(minY, q.Y); maxY = Math.Max(maxY, q.Y);
        }
        int x0 = Math.Max(0, (int)Math.Floor(minX - margin)), y0 = Math.Max(0, (int)Math.Floor(minY - margin));
        int x1 = Math.Min(gray.Width, (int)Math.Ceiling(maxX + margin)), y1 = Math.Min(gray.Height, (int)Math.Ceiling(maxY + margin));
        if (x1 - x0 < 32 || y1 - y0 < 32) return null;
        var box = new Rect(x0, y0, x1 - x0, y1 - y0);

        // Points of the reference that land inside the box (with room for the flow window), in kept buffers: this
        // runs for every followed target on every frame.
        const int edge = 6;
        Grow(ref m_reference, model.TrackPoints.Length);
        Grow(ref m_guess, model.TrackPoints.Length);
        int count = 0;
        foreach (var rp in model.TrackPoints)
        {
            var fp = Homography.Apply(h, rp);
            if (fp.X < x0 + edge || fp.Y < y0 + edge || fp.X >= x1 - edge || fp.Y >= y1 - edge) continue;
            m_reference[count] = rp;
            m_guess[count++] = new Point2f(fp.X - x0, fp.Y - y0);
        }
        if (count < m_settings.MinInliers) return null;
        // A target not followed yet is checked with more points: part of it may be hidden or washed out, and the
        // rest must still give enough agreeing points.
        int wanted = finding ? m_settings.TrackPoints * 2 : m_settings.TrackPoints;
        if (count > wanted)
        {
            // Even subsampling keeps the spread over the print (the points are in strength order, not place order).
            var step = (double)count / wanted;
            int kept = 0;
            for (double i = 0; i < count; i += step, kept++)
            {
                m_reference[kept] = m_reference[(int)i];
                m_guess[kept] = m_guess[(int)i];
            }
            count = kept;
        }

        // Warp the reference level whose resolution is closest to (not below) how large the print appears.
        double appearedScale = Math.Sqrt(Homography.Area(quad) / ((double)model.Width * model.Height));
        int level = 0;
        while (level + 1 < model.Pyramid.Length && appearedScale * (1 << (level + 1)) <= 1.0) level++;
        var warp = Homography.Multiply(Homography.Translation(-x0, -y0), Homography.Multiply(h, Homography.LevelToBase(level)));

        using (var warpMat = Homography.ToMat(warp))
            Cv2.WarpPerspective(model.Pyramid[level], m_template, warpMat, box.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var view = new Mat(gray, box);
        MatchBrightness(m_template, view, quad, x0, y0);

        Grow(ref m_next, count);
        Array.Copy(m_guess, m_next, count);
        // The coarse pass reaches far with a deep pyramid; the fine pass only polishes. A pyramid level too small
        // for the window makes optical flow give up on the point, so small views get fewer levels.
        int window = coarse ? 17 : 13;
        int levels = 0;
        while (levels < (coarse ? 3 : 1) && Math.Min(box.Width, box.Height) >> (levels + 1) >= 2 * window) levels++;
        long lkStart = System.Diagnostics.Stopwatch.GetTimestamp();
        using (var start = Mat.FromPixelData(count, 1, MatType.CV_32FC2, m_guess))
        using (var next = Mat.FromPixelData(count, 1, MatType.CV_32FC2, m_next))
        {
            Cv2.CalcOpticalFlowPyrLK(m_template, view, start, next, m_flowStatus, m_flowError,
                new Size(window, window), levels,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, coarse ? 15 : 10, 0.03), OpticalFlowFlags.UseInitialFlow);
        }

        int tried = SpreadCells(model, m_reference, count, null);

        // The followed points and where they went, over the reference buffer and the guess buffer (no longer needed).
        var src = m_reference;
        var dst = m_guess;
        int followed = 0;
        unsafe
        {
            var status = new ReadOnlySpan<byte>((void*)m_flowStatus.Data, count);
            var error = new ReadOnlySpan<float>((void*)m_flowError.Data, count);
            for (int i = 0; i < count; i++)
            {
                // With the brightness matched, a point that still differs this much per pixel is not on the print.
                if (status[i] == 0 || error[i] > MaxFlowError) continue;
                // A point whose corner has lost most of its contrast in the camera picture lies under something
                // in front of the print or in a lamp's glare: flow had nothing there to hold on to.
                if (Contrast(view, m_next[i]) * HiddenContrastShare < Contrast(m_template, m_guess[i])) continue;
                src[followed] = m_reference[i];
                dst[followed++] = new Point2f(m_next[i].X + x0, m_next[i].Y + y0);
            }
        }
        Trace?.Invoke($"refine {model.Target.Name}: level {level}, {count} points, {followed} followed, flow {System.Diagnostics.Stopwatch.GetElapsedTime(lkStart).TotalMilliseconds:F2} ms");
        if (followed < m_settings.MinInliers) return null;

        var measured = FitHomography(src, dst, followed, 2.0, 100, m_flowInliers, out int inlierCount);
        Trace?.Invoke($"refine {model.Target.Name}: {inlierCount} inliers");
        if (measured == null) return null;
        // A followed target's points mostly agree. A target being found is checked over twice the points, more of
        // them where it is hidden or washed out; its agreement is judged over several parts of the print as well.
        if (inlierCount < m_settings.MinInliers || inlierCount < followed / (finding ? 3 : 2)) return null;
        m_triedParts = BitOperations.PopCount((uint)tried);
        m_agreedParts = BitOperations.PopCount((uint)SpreadCells(model, src, followed, m_flowInliers));
        Trace?.Invoke($"refine {model.Target.Name}: inliers in {m_agreedParts} of {m_triedParts} parts");
        if (!InFront(measured, model) || !Homography.IsPlausibleQuad(Homography.Apply(measured, model.Corners), gray.Width, gray.Height)) return null;
        return measured;
    }

    /// <summary>
    /// Which parts of the print (a 4 × 4 grid over the reference picture) hold one of the first
    /// <paramref name="count"/> points, as bits; with <paramref name="inliers"/>, only the points it marks count.
    /// </summary>
    private static unsafe int SpreadCells(TargetModel model, Point2f[] points, int count, Mat inliers)
    {
        var marks = inliers == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((void*)inliers.Data, count);
        int cells = 0;
        for (int i = 0; i < count; i++)
        {
            if (inliers != null && marks[i] == 0) continue;
            int cx = Math.Clamp((int)(points[i].X * 4 / model.Width), 0, 3), cy = Math.Clamp((int)(points[i].Y * 4 / model.Height), 0, 3);
            cells |= 1 << (cy * 4 + cx);
        }
        return cells;
    }

    /// <summary>Spread of the grey levels of five samples a few pixels apart around <paramref name="p"/> (0 too near the edge).</summary>
    private static unsafe int Contrast(Mat picture, Point2f p)
    {
        const int reach = 4;
        int x = (int)Math.Round(p.X), y = (int)Math.Round(p.Y);
        if (x < reach || y < reach || x >= picture.Width - reach || y >= picture.Height - reach) return 0;
        long step = picture.Step();
        byte* centre = (byte*)picture.Data + y * step + x;
        int c = centre[0], l = centre[-reach], r = centre[reach], u = centre[-reach * step], d = centre[reach * step];
        return Math.Max(c, Math.Max(Math.Max(l, r), Math.Max(u, d))) - Math.Min(c, Math.Min(Math.Min(l, r), Math.Min(u, d)));
    }

    private static void Grow(ref Point2f[] buffer, int size)
    {
        if (buffer.Length < size) buffer = new Point2f[size];
    }

    /// <summary>
    /// Gives the warped reference the camera picture's brightness and contrast over the print: optical flow
    /// assumes equal brightness, and lighting, shading and the camera's response all break that.
    /// </summary>
    private void MatchBrightness(Mat template, Mat view, Point2f[] quad, int x0, int y0)
    {
        m_quadMask.Create(template.Size(), MatType.CV_8UC1);
        m_quadMask.SetTo(Scalar.All(0));
        for (int c = 0; c < 4; c++) m_quadPoints[c] = new Point((int)Math.Round(quad[c].X - x0), (int)Math.Round(quad[c].Y - y0));
        Cv2.FillConvexPoly(m_quadMask, m_quadPoints, Scalar.All(255));
        if (!BrightnessFit(template, view, m_quadMask, out double gain, out double offset)) return;
        // Something in front of the print (a hand, a sheet) or a lamp's glare skews the statistics of the whole
        // quad, and the print's own pixels then miss by more than flow forgives: the fit is made again over the
        // pixels that the first one brings close, when they are most of the print.
        template.ConvertTo(m_adjusted, -1, gain, offset);
        Cv2.Absdiff(m_adjusted, view, m_residual);
        Cv2.Threshold(m_residual, m_residual, MaxBrightnessResidual, 255, ThresholdTypes.BinaryInv);
        int quadPixels = Cv2.CountNonZero(m_quadMask);
        Cv2.BitwiseAnd(m_quadMask, m_residual, m_quadMask);
        int close = Cv2.CountNonZero(m_quadMask);
        if (close < quadPixels && close * 3 >= quadPixels && BrightnessFit(template, view, m_quadMask, out double closeGain, out double closeOffset))
            (gain, offset) = (closeGain, closeOffset);
        template.ConvertTo(template, -1, gain, offset);
    }

    /// <summary>The gain and offset that give <paramref name="template"/> the mean and spread of <paramref name="view"/> over <paramref name="mask"/>.</summary>
    private static bool BrightnessFit(Mat template, Mat view, Mat mask, out double gain, out double offset)
    {
        Cv2.MeanStdDev(template, out var templateMean, out var templateStd, mask);
        Cv2.MeanStdDev(view, out var viewMean, out var viewStd, mask);
        gain = offset = 0;
        if (templateStd.Val0 < 1 || viewStd.Val0 < 1) return false;
        gain = viewStd.Val0 / templateStd.Val0;
        offset = viewMean.Val0 - gain * templateMean.Val0;
        return true;
    }

    private static bool InFront(double[] h, TargetModel model)
    {
        // All corners must map with positive homogeneous depth with one sign, or the "quad" wraps through infinity.
        double w0 = Homography.W(h, model.Corners[0]);
        foreach (var c in model.Corners)
            if (Homography.W(h, c) * w0 <= 0) return false;
        return true;
    }

    private bool TryPose(TargetTrack track, WorkingView view, bool restartFilter, out TargetPose pose)
    {
        var frame = view.Frame;
        var smoothed = track.Smooth(track.Corners, frame.Timestamp, restartFilter);
        var target = track.Model.Target;
        // The corners are measured in reference-picture pixels' frame; the pose uses the printed proportions.
        float aspect = (float)track.Model.Height / track.Model.Width;
        if (!PoseSolver.TrySolve(smoothed, target.PhysicalWidth, aspect, view.Intrinsics, out var position, out var rotation))
        {
            pose = default;
            return false;
        }
        if (view.Scale != 1f)
        {
            // Pixel centres sit at whole coordinates: scale about the pixel edges.
            for (int i = 0; i < smoothed.Length; i++) smoothed[i] = (smoothed[i] + new System.Numerics.Vector2(0.5f)) / view.Scale - new System.Numerics.Vector2(0.5f);
        }
        pose = new TargetPose(position, rotation, target.PhysicalWidth, smoothed, frame.Timestamp, frame.Index);
        return true;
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

    private TargetLoadResult LoadFromBytes(string name, byte[] bytes, float physicalWidth)
    {
        if (bytes == null || bytes.Length == 0) return Fail(name, "no image data");
        Mat image;
        try
        {
            image = Cv2.ImDecode(bytes, ImreadModes.Unchanged);
        }
        catch (OpenCVException e)
        {
            return Fail(name, $"image could not be decoded: {e.Message}");
        }
        using (image)
        {
            if (image.Empty()) return Fail(name, "image could not be decoded");
            if (image.Depth() != MatType.CV_8U)
            {
                using var eight = new Mat();
                image.ConvertTo(eight, MatType.CV_8U, image.Depth() == MatType.CV_16U ? 1.0 / 257 : 1.0);
                return Load(name, eight, physicalWidth);
            }
            return Load(name, image, physicalWidth);
        }
    }

    private TargetLoadResult Load(string name, Mat image, float physicalWidth)
    {
        int id = Interlocked.Increment(ref s_nextTargetId);
        TargetModel model;
        string error;
        try
        {
            model = TargetModel.Build(id, name, image, physicalWidth, m_settings, out error);
        }
        catch (OpenCVException e)
        {
            model = null;
            error = e.Message;
        }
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

    private static TargetLoadResult Fail(string name, string error)
    {
        KitLog.Error($"Image tracker -> could not load target '{name}': {error}");
        return TargetLoadResult.Failure(error);
    }

    private void WorkerLoop()
    {
        while (!m_disposed)
        {
            m_frameSignal.WaitOne();
            if (m_disposed) break;
            if (!m_commands.IsEmpty)
            {
                try
                {
                    lock (m_processLock) RunCommands();
                }
                catch (Exception e)
                {
                    KitLog.Error($"Image tracker -> a queued change failed: {e}");
                }
            }
            var frame = Interlocked.Exchange(ref m_pendingFrame, null);
            if (frame == null) continue;
            try
            {
                ProcessFrame(frame);
            }
            catch (Exception e)
            {
                KitLog.Error($"Image tracker -> frame {frame.Index} failed: {e}");
            }
            finally
            {
                frame.Release();
            }
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        m_frameSignal.Set();
        m_worker?.Join();
        Interlocked.Exchange(ref m_pendingFrame, null)?.Release();
        lock (m_processLock)
        {
            foreach (var m in m_models) m.Dispose();
            m_models.Clear();
            m_tracks.Clear();
            m_commands.Clear();
        }
        m_orb.Dispose();
        m_features.Dispose();
        foreach (var check in m_checks) check.Dispose();
        foreach (var mat in new[] { m_searchMask, m_descriptors, m_quadMask, m_template, m_adjusted, m_residual, m_flowStatus, m_flowError, m_flowInliers }) mat.Dispose();
        m_gray.Dispose();
        m_scaled.Dispose();
        m_frameSignal.Dispose();
    }
}
