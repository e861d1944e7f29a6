/*
 * Measures how fast and how exactly the tracker follows prints on a rendered desk whose true
 * corners are known. Run picks a layout, builds camera paths as lists of steps, has Record render
 * each path in advance, and passes the renders to Measure, which replays them through a new
 * tracker and prints the figures. Run sets s_intr before it renders or measures, as Measure and
 * FullyInside read it. Environment variables can override tracker settings, so two runs compare
 * only when these are the same. The catalogue helpers also serve other benchmarks.
 */
using System.Diagnostics;
using System.Numerics;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>
/// Runs the tracker over recorded virtual-desk sequences (rendered up front, so rendering cost is not counted)
/// and prints tracking cost, time to find, corner error while moving and jitter while still.
/// </summary>
internal static class TrackingBenchmark
{
    /// <summary>
    /// Spacing of the frames' time stamps in seconds; nothing waits for it, so a replay goes as
    /// fast as the tracker works.
    /// </summary>
    private const double Dt = 1 / 30.0;

    private static CameraIntrinsics s_intr;

    /// <param name="width">Desk picture size: 540×960 is what the app renders in its default (portrait) window, 640×480 the landscape desk before.</param>
    public static void Run(int width, int height)
    {
        // The desk's lens: 50° across the short side of a landscape 640×480 picture, the same across the long side either way up.
        var intr = CameraIntrinsics.FromLongSideFieldOfView(width, height, CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50).LongSideFieldOfViewDegrees);
        s_intr = intr;
        // The sample catalogue's first five target pictures when the repository has them, else generated posters.
        var catalogue = FindCatalogue();
        // Any value of GENERATED, even 0, forces the generated posters. The runs below load
        // targets 0 to 4, so the layout has to hold five items.
        using var layout = catalogue != null && Environment.GetEnvironmentVariable("GENERATED") == null
            ? DeskLayout.FromFiles(CataloguePrints(catalogue).Take(5))
            : DeskLayout.Generated(5);
        Console.WriteLine($"desk: {string.Join(", ", layout.Items.Select(i => $"{i.Name} {i.PhysicalWidth:F2} m"))}");
        using var renderer = new DeskRenderer(layout, intr);
        var ctl = new DeskCameraController(layout, intr);

        Warmup(layout, renderer, ctl);
        if (catalogue != null)
        {
            using var full = DeskLayout.FromFiles(CataloguePrints(catalogue));
            using var fullRenderer = new DeskRenderer(full, intr);
            var fullCtl = new DeskCameraController(full, intr);
            Console.Write($"whole catalogue desk ({full.Items.Count} prints), overview and jumps: ");
            // Only the rendering cost that Record prints is used here; the renders are dropped.
            // Overview and close-up alternate, so each frame after the first follows a cut.
            Record(fullRenderer, Enumerable.Range(0, 60).Select(k => new Step(k % 2 == 0 ? fullCtl.OverviewPose() : fullCtl.PoseInFrontOf(k % full.Items.Count), false)).ToList());
        }

        Console.WriteLine("== one target loaded: approach, pan, hold still, leave ==");
        var single = Record(renderer, SingleTargetPath(ctl, layout));
        Measure(single, layout, loaded: new[] { 0 }, "1 target");

        Console.WriteLine("== one target loaded, same path, a noisy camera (noise σ 8 grey levels instead of 2.5) ==");
        using (var noisy = new DeskRenderer(layout, intr, seed: 9, noise: 8))
            Measure(Record(noisy, SingleTargetPath(ctl, layout)), layout, loaded: new[] { 0 }, "1 target, noisy");

        Console.WriteLine("== five targets loaded, same path ==");
        Measure(single, layout, loaded: new[] { 0, 1, 2, 3, 4 }, "1 of 5 loaded");

        Console.WriteLine("== five targets loaded: cuts from bare desk to each print (time to find) ==");
        var jumps = Record(renderer, JumpPath(ctl, layout));
        Measure(jumps, layout, loaded: new[] { 0, 1, 2, 3, 4 }, "jumps");

        Console.WriteLine("== five targets loaded and in view: overview with slow drift ==");
        var overview = Record(renderer, OverviewPath(ctl));
        Measure(overview, layout, loaded: new[] { 0, 1, 2, 3, 4 }, "5 targets");
    }

    /// <summary>
    /// Climbs from the program's own folder toward the root and takes the first level where the
    /// catalogue's JSON file exists, so the depth of the build output does not matter. Returns null
    /// when there is none; Run then uses generated posters.
    /// </summary>
    internal static string FindCatalogue()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "sample-catalogue");
            if (File.Exists(Path.Combine(candidate, "catalogue.json"))) return candidate;
        }
        return null;
    }

    internal static IEnumerable<(string, string, float)> CataloguePrints(string folder)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "catalogue.json")));
        // ToList reads everything before the document is disposed at return; a lazy query would
        // touch a disposed document. A marker without one of the three properties throws.
        return doc.RootElement.GetProperty("markers").EnumerateArray()
            .Select(m => (m.GetProperty("name").GetString(), Path.Combine(folder, "media", m.GetProperty("target").GetString()), m.GetProperty("physical_width").GetSingle()))
            .ToList();
    }

    /// <summary>
    /// Runs the 60 approach frames with five targets through a throwaway tracker, so JIT
    /// compilation and other first-use costs fall outside the measured figures.
    /// </summary>
    private static void Warmup(DeskLayout layout, DeskRenderer renderer, DeskCameraController ctl)
    {
        var frames = Record(renderer, SingleTargetPath(ctl, layout).Take(60).ToList());
        var sink = new RecordingSink();
        using var tracker = Tracker(layout, new[] { 0, 1, 2, 3, 4 }, sink);
        foreach (var f in frames) tracker.ProcessFrame(f.Frame);
    }

    /// <summary>
    /// Builds a tracker without a worker thread, with settings from the environment where given and
    /// the defaults in d elsewhere. Measure needs this, as it times ProcessFrame and reads the sink
    /// directly after it.
    /// </summary>
    private static ImageTracker Tracker(DeskLayout layout, int[] loaded, ITrackingSink sink)
    {
        var d = new TrackerSettings();
        var settings = new TrackerSettings
        {
            SmoothingBeta = Env("BETA", d.SmoothingBeta),
            SmoothingMinCutoff = Env("MINCUT", d.SmoothingMinCutoff),
            TrackPoints = (int)Env("POINTS", d.TrackPoints),
            FrameFeatures = (int)Env("FEATURES", d.FrameFeatures),
            FastThreshold = (int)Env("FAST", d.FastThreshold),
            MinSearchInliers = (int)Env("SEARCHINLIERS", d.MinSearchInliers),
            DetectionInterval = (int)Env("INTERVAL", d.DetectionInterval),
            TargetFeatures = (int)Env("TFEATURES", d.TargetFeatures),
        };
        var tracker = new ImageTracker(sink, settings, useWorkerThread: false);
        foreach (int i in loaded)
        {
            // Waits for the load to finish, so it does not count toward a frame, and a failure
            // stops the benchmark instead of giving figures with a target missing.
            var r = tracker.LoadTargetAsync(layout.Items[i].Name, layout.Items[i].Image, layout.Items[i].PhysicalWidth).Result;
            if (!r.Ok) throw new InvalidOperationException(r.Error);
        }
        return tracker;
    }

    private sealed record Step(DeskCameraPose Pose, bool Still);

    /// <summary>
    /// Renders the path in order, giving each frame its list position as index; Measure relies on
    /// that when it compares FrameIndex with its own counter. The renders are replayed later, so
    /// each must keep its pixels after the next Render call.
    /// </summary>
    private static List<DeskRender> Record(DeskRenderer renderer, IReadOnlyList<Step> path)
    {
        var renders = new List<DeskRender>();
        var cost = new List<double>();
        DeskCameraPose? previous = null;
        var sw = new Stopwatch();
        for (int i = 0; i < path.Count; i++)
        {
            sw.Restart();
            renders.Add(renderer.Render(path[i].Pose, previous, i * Dt, i));
            cost.Add(sw.Elapsed.TotalMilliseconds);
            previous = path[i].Pose;
        }
        cost.Sort();
        Console.WriteLine($"(desk rendering at {renderer.Intrinsics.Width}x{renderer.Intrinsics.Height}: median {Percentile(cost, 0.5):F2} ms, p99 {Percentile(cost, 0.99):F2} ms per frame)");
        return renders;
    }

    /// <summary>From well off the first print toward it, pan around it, hold still for three seconds, drift away.</summary>
    private static List<Step> SingleTargetPath(DeskCameraController ctl, DeskLayout layout)
    {
        var front = ctl.PoseInFrontOf(0);
        var far = front with { Position = front.Position + new Vector3(-0.35f, 0.25f, -0.1f), YawDegrees = front.YawDegrees - 25 };
        var steps = new List<Step>();
        // Approach over 2 s.
        for (int i = 0; i < 60; i++) steps.Add(new Step(Lerp(far, front, Smooth(i / 59f)), false));
        // Pan: a slow circle with tilt and turn, 4 s.
        for (int i = 0; i < 120; i++)
        {
            // At i = 0 the offsets are all zero, so the pan starts from the pose where the
            // approach ended; at i = 60 the camera is 8 cm higher and tilted by 6 degrees, with no
            // turn.
            float a = i / 120f * MathF.PI * 2;
            steps.Add(new Step(front with
            {
                Position = front.Position + new Vector3(0.05f * MathF.Sin(a), 0.04f * (1 - MathF.Cos(a)), 0.04f * MathF.Sin(2 * a)),
                YawDegrees = front.YawDegrees + 8 * MathF.Sin(a),
                PitchDegrees = front.PitchDegrees + 6 * MathF.Sin(a * 0.5f),
            }, false));
        }
        // Still, 3 s.
        for (int i = 0; i < 90; i++) steps.Add(new Step(front, true));
        // Leave sideways, 1 s.
        var gone = front with { Position = front.Position + new Vector3(-0.6f, 0.1f, 0) };
        for (int i = 0; i < 30; i++) steps.Add(new Step(Lerp(front, gone, Smooth(i / 29f)), false));
        return steps;
    }

    /// <summary>Bare desk beyond the prints for a second, then a cut to a print held for a second, for each print.</summary>
    private static List<Step> JumpPath(DeskCameraController ctl, DeskLayout layout)
    {
        var steps = new List<Step>();
        var bare = new DeskCameraPose(new Vector3(0, 0.3f, -layout.Depth / 2 - 0.05f), 0, 60);
        for (int i = 0; i < layout.Items.Count; i++)
        {
            // The 2 mm steps keep each pose different from the last, so Measure does not count
            // these frames as still. The second of bare desk gives the tracker time to lose the
            // previous print.
            for (int k = 0; k < 30; k++) steps.Add(new Step(bare with { Position = bare.Position + new Vector3(0.002f * k, 0, 0) }, false));
            var front = ctl.PoseInFrontOf(i);
            // A hand-held phone drifts a little.
            for (int k = 0; k < 30; k++) steps.Add(new Step(front with { Position = front.Position + new Vector3(0.001f * k, 0, 0.0005f * k) }, false));
        }
        return steps;
    }

    /// <summary>High over the desk so every print is in view, drifting slowly.</summary>
    private static List<Step> OverviewPath(DeskCameraController ctl)
    {
        var steps = new List<Step>();
        var basePose = ctl.OverviewPose();
        for (int i = 0; i < 240; i++)
        {
            float a = i / 240f * MathF.PI * 2;
            steps.Add(new Step(basePose with { Position = basePose.Position + new Vector3(0.03f * MathF.Sin(a), 0.02f * MathF.Sin(2 * a), 0.02f * MathF.Cos(a)) }, false));
        }
        return steps;
    }

    /// <summary>
    /// Angles are blended as plain numbers without wrapping at 360, so 350 to 10 would turn back
    /// through 180; the paths here keep their ends within 25 degrees.
    /// </summary>
    private static DeskCameraPose Lerp(DeskCameraPose a, DeskCameraPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), a.YawDegrees + (b.YawDegrees - a.YawDegrees) * t, a.PitchDegrees + (b.PitchDegrees - a.PitchDegrees) * t);

    /// <summary>
    /// Eases in and out: 0.25 gives 0.16, 0.5 gives 0.5 and 1 gives 1, with zero speed at both
    /// ends. t has to stay within 0 to 1.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>
    /// Works in two passes. The first feeds the renders to a new tracker and gathers cost, tracked
    /// names and corners; the second goes over that record to work out how long each print took to
    /// be found. loaded holds indexes that apply to layout.Items and to a render's Items alike.
    /// </summary>
    private static void Measure(List<DeskRender> renders, DeskLayout layout, int[] loaded, string label)
    {
        var sink = new RecordingSink();
        using var tracker = Tracker(layout, loaded, sink);
        var cost = new List<double>();
        var moving = new List<double>();
        var still = new Dictionary<int, List<Vector2[]>>();
        var firstCovered = new Dictionary<string, long>();
        var trackedAt = new List<HashSet<string>>();
        var sw = new Stopwatch();
        for (int f = 0; f < renders.Count; f++)
        {
            var r = renders[f];
            // DUMP=10,20 writes those two frames as PNG, only in the run whose label matches. This
            // happens before the stopwatch restarts, so it stays out of the cost.
            if (label == (Environment.GetEnvironmentVariable("DUMPLABEL") ?? "1 target") && Environment.GetEnvironmentVariable("DUMP") is string dump && dump.Split(',').Contains(f.ToString()))
            {
                using var m = OpenCvSharp.Mat.FromPixelData(r.Frame.Height, r.Frame.Width, OpenCvSharp.MatType.CV_8UC3, r.Frame.Rgb);
                using var bgr = new OpenCvSharp.Mat();
                OpenCvSharp.Cv2.CvtColor(m, bgr, OpenCvSharp.ColorConversionCodes.RGB2BGR);
                OpenCvSharp.Cv2.ImWrite($"/tmp/zorv-desk/f{f}.png", bgr);
            }
            sw.Restart();
            tracker.ProcessFrame(r.Frame);
            cost.Add(sw.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("TRACE") != null)
                Console.WriteLine($"  f{f} {sw.Elapsed.TotalMilliseconds:F1}ms " + string.Join(" ", loaded.Select(i => $"{i}:cov{r.Items[i].Coverage:P0}" + (sink.Latest.TryGetValue(r.Items[i].Name, out var pp) && pp.FrameIndex == f ? $"/err{Probe.Errors(pp.Corners, r.Items[i].Corners):F1}" : "/-"))));

            // A pose in Latest can stem from an earlier frame, so only an equal frame index counts
            // as tracked now. Entry f of trackedAt belongs to frame f.
            trackedAt.Add(sink.Latest.Where(kv => kv.Value.FrameIndex == f).Select(kv => kv.Key).ToHashSet());
            // Still means the camera pose equals that of the frame before. The first held frame
            // differs from the last of the pan, so it counts as moving.
            bool isStill = f > 0 && renders[f - 1].Pose == r.Pose;
            foreach (int i in loaded)
            {
                var truth = r.Items[i];
                if (truth.InFront && truth.Coverage >= 0.10 && !firstCovered.ContainsKey(truth.Name)) firstCovered[truth.Name] = f;
                if (!sink.Latest.TryGetValue(truth.Name, out var pose) || pose.FrameIndex != f || !truth.InFront) continue;
                // A print cut by the picture's edge is left out of error and jitter, but still
                // counts for the time to find.
                if (!FullyInside(truth.Corners)) continue;
                if (isStill)
                {
                    if (!still.TryGetValue(i, out var list)) still[i] = list = new List<Vector2[]>();
                    list.Add(pose.Corners);
                }
                else
                {
                    moving.Add(Probe.Errors(pose.Corners, truth.Corners));
                }
            }
        }

        cost.Sort();
        Console.WriteLine($"[{label}] per-frame tracking cost at {s_intr.Width}x{s_intr.Height}: median {Percentile(cost, 0.5):F2} ms, p99 {Percentile(cost, 0.99):F2} ms, max {cost[^1]:F2} ms over {cost.Count} frames");
        // Every time a print goes from under 10 % (or not in front) to 10 % or more, count frames until it is tracked.
        var latencies = new List<int>();
        foreach (int i in loaded)
        {
            string name = layout.Items[i].Name;
            for (int f = 0; f < renders.Count; f++)
            {
                bool covered = renders[f].Items[i].InFront && renders[f].Items[i].Coverage >= 0.10;
                // Frame 0 has no frame before it, so a print already covered there starts a wait
                // too.
                bool coveredBefore = f > 0 && renders[f - 1].Items[i].InFront && renders[f - 1].Items[i].Coverage >= 0.10;
                if (!covered || coveredBefore) continue;
                if (f > 0 && trackedAt[f - 1].Contains(name)) continue; // already tracked before it reached 10 %
                // The wait ends when the print is tracked, when its coverage falls below 10 %, or
                // at the end of the recording. Covered at 40 and tracked at 42 gives 3; the other
                // two endings give int.MaxValue, printed as never.
                int k = f;
                while (k < renders.Count && !trackedAt[k].Contains(name) && renders[k].Items[i].Coverage >= 0.10) k++;
                if (k < renders.Count && trackedAt[k].Contains(name)) latencies.Add(k - f + 1);
                else latencies.Add(int.MaxValue);
                if (k - f + 1 > 3) Console.WriteLine($"  [{label}] {name} reached 10 % at frame {f} (coverage {renders[f].Items[i].Coverage:P0}), tracked at {(k < renders.Count ? k.ToString() : "never")}");
            }
        }
        if (latencies.Count > 0)
            Console.WriteLine($"[{label}] frames from first 10 % frame to found (1 = found in that frame): " +
                string.Join(" ", latencies.Select(l => l == int.MaxValue ? "never" : l.ToString())) + $"; worst {(latencies.Max() == int.MaxValue ? "never" : latencies.Max().ToString())}");
        if (moving.Count > 0)
        {
            moving.Sort();
            Console.WriteLine($"[{label}] corner error while moving: median {Percentile(moving, 0.5):F2} px, p90 {Percentile(moving, 0.9):F2} px over {moving.Count} target-frames");
        }
        foreach (var (i, list) in still)
        {
            // The filter needs a moment to settle after the motion stops.
            var settled = list.Skip(10).ToList();
            // A target needs at least 20 still poses, ten to skip and ten to average.
            if (settled.Count < 10) continue;
            double sum = 0; int n = 0;
            for (int c = 0; c < 4; c++)
            {
                // Jitter is the spread around each corner's own mean, not the distance from the
                // truth, so a steady offset does not show. With 80 settled poses, n ends at 320.
                var mean = new Vector2(settled.Average(x => x[c].X), settled.Average(x => x[c].Y));
                foreach (var x in settled) { sum += Vector2.DistanceSquared(x[c], mean); n++; }
            }
            var truthCorners = renders.Last(r => r.Items[i].InFront && renders.IndexOf(r) >= 0).Items[i].Corners;
            Console.WriteLine($"[{label}] jitter of still {layout.Items[i].Name}: RMS {Math.Sqrt(sum / n):F3} px over {settled.Count} frames");
        }
        Console.WriteLine($"[{label}] found reports {sink.Found.Count}, lost reports {sink.Lost.Count}");
    }

    /// <summary>
    /// Reads a decimal point whatever the machine's language; a set value that is not a number
    /// throws.
    /// </summary>
    private static double Env(string name, double fallback) =>
        Environment.GetEnvironmentVariable(name) is string v ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    private static bool FullyInside(Vector2[] corners) => corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < s_intr.Width && c.Y < s_intr.Height);

    /// <summary>
    /// Takes the nearest entry of a list that the caller has already sorted upward. With 300 costs,
    /// p99 is 0.99 × 299 rounded, entry 296 counted from 0. An empty list makes Clamp throw.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
}
