using System.Collections.Concurrent;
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

    /// <summary>Mean absolute grey difference over a flow window above which a followed point is not believed.</summary>
    private const float MaxFlowError = 30f;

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
    private TargetIndex m_index;
    private readonly GridFeatures m_features = new();
    private ulong[] m_packed = Array.Empty<ulong>();
    private int[] m_nearest = Array.Empty<int>();
    private volatile bool m_paused;
    private volatile bool m_disposed;

    /// <param name="sink">Receives found, pose and lost reports.</param>
    /// <param name="settings">Tuning; the defaults suit 640×480 frames.</param>
    /// <param name="useWorkerThread">False for callers that drive <see cref="ProcessFrame"/> themselves (tests, benchmarks).</param>
    public ImageTracker(ITrackingSink sink, TrackerSettings settings = null, bool useWorkerThread = true)
    {
        m_sink = sink ?? throw new ArgumentNullException(nameof(sink));
        m_settings = settings ?? new TrackerSettings();
        m_orb = ORB.Create(m_settings.FrameFeatures * GridFeatures.Oversampling, 1.2f, 4, 31, 0, 2, ORBScoreType.Harris, 31, m_settings.FastThreshold);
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
        Execute(() => m_framesSinceSearch = int.MaxValue / 2);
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
                Search(view.Gray, view);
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
        return anyMissing || m_tracks.Count == 0 || m_framesSinceSearch >= m_settings.DetectionInterval;
    }

    private bool IsTracked(TargetModel model) => m_tracks.Exists(t => t.Model == model);

    private void FollowTracks(Mat gray, WorkingView frame)
    {
        foreach (var track in m_tracks.ToArray())
        {
            var predicted = track.PredictCorners();
            var h = Refine(track.Model, gray, predicted);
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
                PublishTracked();
                ReportLost(track.Model.Target);
            }
        }
    }

    private void Search(Mat gray, WorkingView frame)
    {
        bool roomForNew = m_tracks.Count < m_settings.MaxTrackedTargets;
        var missing = m_tracks.Where(t => t.MissedFrames > 0).Select(t => t.Model).ToHashSet();
        if (missing.Count == 0 && (!roomForNew || m_models.All(IsTracked))) return;

        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        foreach (var t in m_tracks)
        {
            if (t.MissedFrames > 0) continue;
            Cv2.FillConvexPoly(mask, t.Corners.Select(p => new Point((int)p.X, (int)p.Y)).ToArray(), Scalar.All(0));
        }
        using var descriptors = new Mat();
        long searchStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var keyPoints = m_features.DetectAndCompute(m_orb, gray, mask, m_settings.FrameFeatures, descriptors);
        Trace?.Invoke($"search: {keyPoints.Length} features in {System.Diagnostics.Stopwatch.GetElapsedTime(searchStart).TotalMilliseconds:F2} ms");
        if (keyPoints.Length < m_settings.MinSearchInliers) return;
        var packed = HammingMatcher.Pack(descriptors, ref m_packed);

        // One look-up in the index of every loaded target's features; each frame feature votes for the target its
        // nearest neighbour belongs to, and only the best-voted few are checked for a consistent homography.
        long matchStart = System.Diagnostics.Stopwatch.GetTimestamp();
        var index = CurrentIndex();
        var nearest = index.Match(packed, keyPoints.Length, m_settings.MaxMatchDistance, m_settings.MatchRatio, ref m_nearest);
        var votes = new Dictionary<int, List<int>>();
        for (int i = 0; i < keyPoints.Length; i++)
        {
            if (nearest[i] < 0) continue;
            int owner = index.OwnerOf(nearest[i]);
            var model = index.Models[owner];
            if (!missing.Contains(model) && (!roomForNew || IsTracked(model))) continue;
            if (!votes.TryGetValue(owner, out var list)) votes[owner] = list = new List<int>();
            list.Add(i);
        }
        var candidates = votes.Where(v => v.Value.Count >= m_settings.MinSearchInliers)
            .OrderByDescending(v => v.Value.Count).Take(m_settings.SearchCandidates).ToArray();
        var nearby = candidates.Length == 0 ? null : new KeyPointGrid(keyPoints, gray.Width, gray.Height);
        var found = new double[candidates.Length][];
        Parallel.For(0, candidates.Length, new ParallelOptions { MaxDegreeOfParallelism = s_matchThreads },
            i => found[i] = Verify(index, candidates[i].Key, candidates[i].Value, nearest, keyPoints, packed, nearby, gray.Width, gray.Height));
        Trace?.Invoke($"search: {votes.Count} targets voted for, {candidates.Length} checked in {System.Diagnostics.Stopwatch.GetElapsedTime(matchStart).TotalMilliseconds:F2} ms");

        for (int i = 0; i < candidates.Length; i++)
        {
            var model = index.Models[candidates[i].Key];
            var h = found[i];
            if (h == null) continue;
            var existing = m_tracks.Find(t => t.Model == model);
            if (existing == null && m_tracks.Count >= m_settings.MaxTrackedTargets) continue;
            var refined = Refine(model, gray, Homography.Apply(h, model.Corners));
            if (refined == null) continue;
            var corners = Homography.Apply(refined, model.Corners);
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
    private double[] Verify(TargetIndex index, int owner, List<int> voters, int[] nearest, KeyPoint[] keyPoints, ulong[] packed, KeyPointGrid nearby, int width, int height)
    {
        var model = index.Models[owner];
        var src = new Point2f[voters.Count];
        var dst = new Point2f[voters.Count];
        for (int i = 0; i < voters.Count; i++)
        {
            src[i] = model.FeaturePoints[index.LocalIndexOf(nearest[voters[i]])];
            dst[i] = keyPoints[voters[i]].Pt;
        }
        var h = FitHomography(src, dst, 5.0, 250, out int inliers);
        Trace?.Invoke($"match {model.Target.Name}: {voters.Count} votes, {inliers} inliers");
        if (h == null || inliers < m_settings.MinSearchInliers || !IsPlausible(h, model, width, height)) return null;

        var (gs, gd) = GuidedMatches(model, h, keyPoints, packed, nearby);
        if (gs.Length <= inliers) return h;
        var guided = FitHomography(gs, gd, 3.0, 200, out int guidedInliers);
        Trace?.Invoke($"match {model.Target.Name}: {gs.Length} guided matches, {guidedInliers} inliers");
        return guided != null && guidedInliers > inliers && IsPlausible(guided, model, width, height) ? guided : h;
    }

    private bool IsPlausible(double[] h, TargetModel model, int width, int height) =>
        InFront(h, model) && Homography.IsPlausibleQuad(Homography.Apply(h, model.Corners), width, height);

    private static double[] FitHomography(Point2f[] src, Point2f[] dst, double threshold, int iterations, out int inliers)
    {
        inliers = 0;
        if (src.Length < 4) return null;
        using var mask = new Mat();
        using var srcMat = Mat.FromArray(src);
        using var dstMat = Mat.FromArray(dst);
        using var hMat = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Ransac, threshold, mask, iterations, 0.995);
        var h = Homography.FromMat(hMat);
        if (h != null) inliers = Cv2.CountNonZero(mask);
        return h;
    }

    /// <summary>Pairs each target feature with the frame feature most like it within a few pixels of where the homography puts it.</summary>
    private (Point2f[] Source, Point2f[] Destination) GuidedMatches(TargetModel model, double[] h, KeyPoint[] keyPoints, ulong[] packed, KeyPointGrid nearby)
    {
        const float radius = 6f;
        var src = new List<Point2f>(model.FeaturePoints.Length);
        var dst = new List<Point2f>(model.FeaturePoints.Length);
        var around = new List<int>();
        for (int j = 0; j < model.FeaturePoints.Length; j++)
        {
            var p = Homography.Apply(h, model.FeaturePoints[j]);
            int best = -1, bestDistance = m_settings.MaxMatchDistance + 1;
            nearby.Around(p, radius, around);
            foreach (int k in around)
            {
                int d = HammingMatcher.Distance(model.PackedDescriptors, j, packed, k);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = k;
                }
            }
            if (best < 0) continue;
            src.Add(model.FeaturePoints[j]);
            dst.Add(keyPoints[best].Pt);
        }
        return (src.ToArray(), dst.ToArray());
    }

    /// <summary>
    /// Aligns the reference picture with the camera picture near the predicted corners: the reference is warped
    /// to the prediction and optical flow measures what is left. Returns the measured homography, or null when
    /// the target is not there (too few points agree, or the result is not a plausible view of a print).
    /// </summary>
    private double[] Refine(TargetModel model, Mat gray, Point2f[] predictedCorners)
    {
        long refineStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return RefineTwice(model, gray, predictedCorners);
        }
        finally
        {
            Trace?.Invoke($"refine {model.Target.Name}: {System.Diagnostics.Stopwatch.GetElapsedTime(refineStart).TotalMilliseconds:F2} ms");
        }
    }

    private double[] RefineTwice(TargetModel model, Mat gray, Point2f[] predictedCorners)
    {
        var h = Homography.FromCorners(model.Corners, predictedCorners);
        if (h == null) return null;
        for (int pass = 0; pass < 2; pass++)
        {
            var measured = RefineOnce(model, gray, h, coarse: pass == 0);
            if (measured == null) return null;
            double moved = 0;
            var before = Homography.Apply(h, model.Corners);
            var after = Homography.Apply(measured, model.Corners);
            for (int i = 0; i < 4; i++) moved = Math.Max(moved, Homography.Distance(before[i], after[i]));
            h = measured;
            // A second pass from the corrected guess removes most of what a far-off prediction leaves behind.
            if (moved < 2.5) break;
        }
        return h;
    }

    private double[] RefineOnce(TargetModel model, Mat gray, double[] h, bool coarse)
    {
        if (!InFront(h, model)) return null;
        var quad = Homography.Apply(h, model.Corners);
        if (!Homography.IsPlausibleQuad(quad, gray.Width, gray.Height)) return null;

        const int margin = 24;
        float minX = quad.Min(p => p.X) - margin, maxX = quad.Max(p => p.X) + margin;
        float minY = quad.Min(p => p.Y) - margin, maxY = quad.Max(p => p.Y) + margin;
        int x0 = Math.Max(0, (int)Math.Floor(minX)), y0 = Math.Max(0, (int)Math.Floor(minY));
        int x1 = Math.Min(gray.Width, (int)Math.Ceiling(maxX)), y1 = Math.Min(gray.Height, (int)Math.Ceiling(maxY));
        if (x1 - x0 < 32 || y1 - y0 < 32) return null;
        var box = new Rect(x0, y0, x1 - x0, y1 - y0);

        // Points of the reference that land inside the box (with room for the flow window).
        const int edge = 6;
        var reference = new List<Point2f>(model.TrackPoints.Length);
        var guess = new List<Point2f>(model.TrackPoints.Length);
        foreach (var rp in model.TrackPoints)
        {
            var fp = Homography.Apply(h, rp);
            if (fp.X < x0 + edge || fp.Y < y0 + edge || fp.X >= x1 - edge || fp.Y >= y1 - edge) continue;
            reference.Add(rp);
            guess.Add(new Point2f(fp.X - x0, fp.Y - y0));
        }
        if (reference.Count < m_settings.MinInliers) return null;
        if (reference.Count > m_settings.TrackPoints)
        {
            // Even subsampling keeps the spread over the print (the points are in strength order, not place order).
            var step = (double)reference.Count / m_settings.TrackPoints;
            var r2 = new List<Point2f>(m_settings.TrackPoints + 1); var g2 = new List<Point2f>(m_settings.TrackPoints + 1);
            for (double i = 0; i < reference.Count; i += step) { r2.Add(reference[(int)i]); g2.Add(guess[(int)i]); }
            reference = r2; guess = g2;
        }

        // Warp the reference level whose resolution is closest to (not below) how large the print appears.
        double appearedScale = Math.Sqrt(Homography.Area(quad) / ((double)model.Width * model.Height));
        int level = 0;
        while (level + 1 < model.Pyramid.Length && appearedScale * (1 << (level + 1)) <= 1.0) level++;
        var warp = Homography.Multiply(Homography.Translation(-x0, -y0), Homography.Multiply(h, Homography.LevelToBase(level)));

        using var template = new Mat();
        using (var warpMat = Homography.ToMat(warp))
            Cv2.WarpPerspective(model.Pyramid[level], template, warpMat, box.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var view = new Mat(gray, box);
        MatchBrightness(template, view, quad, x0, y0);

        var start = guess.ToArray();
        var next = (Point2f[])start.Clone();
        byte[] status = null;
        float[] error = null;
        // The coarse pass reaches far with a deep pyramid; the fine pass only polishes. A pyramid level too small
        // for the window makes optical flow give up on the point, so small views get fewer levels.
        int window = coarse ? 17 : 13;
        int levels = 0;
        while (levels < (coarse ? 3 : 1) && Math.Min(box.Width, box.Height) >> (levels + 1) >= 2 * window) levels++;
        long lkStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Cv2.CalcOpticalFlowPyrLK(template, view, start, ref next, out status, out error,
            new Size(window, window), levels,
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, coarse ? 15 : 10, 0.03), OpticalFlowFlags.UseInitialFlow);

        var src = new List<Point2f>(next.Length);
        var dst = new List<Point2f>(next.Length);
        for (int i = 0; i < next.Length; i++)
        {
            // With the brightness matched, a point that still differs this much per pixel is not on the print.
            if (status[i] == 0 || error[i] > MaxFlowError) continue;
            src.Add(reference[i]);
            dst.Add(new Point2f(next[i].X + x0, next[i].Y + y0));
        }
        Trace?.Invoke($"refine {model.Target.Name}: level {level}, {reference.Count} points, {src.Count} followed, flow {System.Diagnostics.Stopwatch.GetElapsedTime(lkStart).TotalMilliseconds:F2} ms");
        if (src.Count < m_settings.MinInliers) return null;

        using var inliers = new Mat();
        using var srcMat = Mat.FromArray(src.ToArray());
        using var dstMat = Mat.FromArray(dst.ToArray());
        using var hMat = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Ransac, 2.0, inliers, 100, 0.995);
        Trace?.Invoke($"refine {model.Target.Name}: {Cv2.CountNonZero(inliers)} inliers");
        var measured = Homography.FromMat(hMat);
        if (measured == null) return null;
        int inlierCount = Cv2.CountNonZero(inliers);
        if (inlierCount < m_settings.MinInliers || inlierCount < src.Count / 2) return null;
        if (!InFront(measured, model) || !Homography.IsPlausibleQuad(Homography.Apply(measured, model.Corners), gray.Width, gray.Height)) return null;
        return measured;
    }

    /// <summary>
    /// Gives the warped reference the camera picture's brightness and contrast over the print: optical flow
    /// assumes equal brightness, and lighting, shading and the camera's response all break that.
    /// </summary>
    private static void MatchBrightness(Mat template, Mat view, Point2f[] quad, int x0, int y0)
    {
        using var mask = new Mat(template.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, quad.Select(p => new Point((int)Math.Round(p.X - x0), (int)Math.Round(p.Y - y0))).ToArray(), Scalar.All(255));
        Cv2.MeanStdDev(template, out var templateMean, out var templateStd, mask);
        Cv2.MeanStdDev(view, out var viewMean, out var viewStd, mask);
        if (templateStd.Val0 < 1 || viewStd.Val0 < 1) return;
        double gain = viewStd.Val0 / templateStd.Val0;
        template.ConvertTo(template, -1, gain, viewMean.Val0 - gain * templateMean.Val0);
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
        m_gray.Dispose();
        m_scaled.Dispose();
        m_frameSignal.Dispose();
    }
}
