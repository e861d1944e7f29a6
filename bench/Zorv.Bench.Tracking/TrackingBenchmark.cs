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
    private const double Dt = 1 / 30.0;

    public static void Run()
    {
        var intr = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        using var layout = DeskLayout.Generated(5);
        using var renderer = new DeskRenderer(layout, intr);
        var ctl = new DeskCameraController(layout, intr);

        Warmup(layout, renderer, ctl);

        Console.WriteLine("== one target loaded: approach, pan, hold still, leave ==");
        var single = Record(renderer, SingleTargetPath(ctl, layout));
        Measure(single, layout, loaded: new[] { 0 }, "1 target");

        Console.WriteLine("== five targets loaded, same path ==");
        Measure(single, layout, loaded: new[] { 0, 1, 2, 3, 4 }, "1 of 5 loaded");

        Console.WriteLine("== five targets loaded and in view: overview with slow drift ==");
        var overview = Record(renderer, OverviewPath(layout));
        Measure(overview, layout, loaded: new[] { 0, 1, 2, 3, 4 }, "5 targets");
    }

    private static void Warmup(DeskLayout layout, DeskRenderer renderer, DeskCameraController ctl)
    {
        var frames = Record(renderer, SingleTargetPath(ctl, layout).Take(60).ToList());
        var sink = new RecordingSink();
        using var tracker = Tracker(layout, new[] { 0, 1, 2, 3, 4 }, sink);
        foreach (var f in frames) tracker.ProcessFrame(f.Frame);
    }

    private static ImageTracker Tracker(DeskLayout layout, int[] loaded, ITrackingSink sink)
    {
        var d = new TrackerSettings();
        var settings = new TrackerSettings
        {
            SmoothingBeta = Env("BETA", d.SmoothingBeta),
            SmoothingMinCutoff = Env("MINCUT", d.SmoothingMinCutoff),
            TrackPoints = (int)Env("POINTS", d.TrackPoints),
            FrameFeatures = (int)Env("FEATURES", d.FrameFeatures),
        };
        var tracker = new ImageTracker(sink, settings, useWorkerThread: false);
        foreach (int i in loaded)
        {
            var r = tracker.LoadTargetAsync(layout.Items[i].Name, layout.Items[i].Image, layout.Items[i].PhysicalWidth).Result;
            if (!r.Ok) throw new InvalidOperationException(r.Error);
        }
        return tracker;
    }

    private sealed record Step(DeskCameraPose Pose, bool Still);

    private static List<DeskRender> Record(DeskRenderer renderer, IReadOnlyList<Step> path)
    {
        var renders = new List<DeskRender>();
        DeskCameraPose? previous = null;
        for (int i = 0; i < path.Count; i++)
        {
            renders.Add(renderer.Render(path[i].Pose, previous, i * Dt, i));
            previous = path[i].Pose;
        }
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

    /// <summary>High over the desk so every print is in view, drifting slowly.</summary>
    private static List<Step> OverviewPath(DeskLayout layout)
    {
        var steps = new List<Step>();
        var basePose = new DeskCameraPose(new Vector3(0, 0.95f, -0.28f), 0, 72);
        for (int i = 0; i < 240; i++)
        {
            float a = i / 240f * MathF.PI * 2;
            steps.Add(new Step(basePose with { Position = basePose.Position + new Vector3(0.03f * MathF.Sin(a), 0.02f * MathF.Sin(2 * a), 0.02f * MathF.Cos(a)) }, false));
        }
        return steps;
    }

    private static DeskCameraPose Lerp(DeskCameraPose a, DeskCameraPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), a.YawDegrees + (b.YawDegrees - a.YawDegrees) * t, a.PitchDegrees + (b.PitchDegrees - a.PitchDegrees) * t);

    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static void Measure(List<DeskRender> renders, DeskLayout layout, int[] loaded, string label)
    {
        var sink = new RecordingSink();
        using var tracker = Tracker(layout, loaded, sink);
        var cost = new List<double>();
        var moving = new List<double>();
        var still = new Dictionary<int, List<Vector2[]>>();
        var firstCovered = new Dictionary<string, long>();
        var sw = new Stopwatch();
        for (int f = 0; f < renders.Count; f++)
        {
            var r = renders[f];
            if (Environment.GetEnvironmentVariable("TRACE") != null) ImageTracker.Trace = line => Console.WriteLine("    " + line);
            if (label == "1 target" && Environment.GetEnvironmentVariable("DUMP") is string dump && dump.Split(',').Contains(f.ToString()))
            {
                using var m = OpenCvSharp.Mat.FromPixelData(480, 640, OpenCvSharp.MatType.CV_8UC3, r.Frame.Rgb);
                using var bgr = new OpenCvSharp.Mat();
                OpenCvSharp.Cv2.CvtColor(m, bgr, OpenCvSharp.ColorConversionCodes.RGB2BGR);
                OpenCvSharp.Cv2.ImWrite($"/tmp/zorv-desk/f{f}.png", bgr);
            }
            sw.Restart();
            tracker.ProcessFrame(r.Frame);
            cost.Add(sw.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("TRACE") != null)
                Console.WriteLine($"  f{f} {sw.Elapsed.TotalMilliseconds:F1}ms " + string.Join(" ", loaded.Select(i => $"{i}:cov{r.Items[i].Coverage:P0}" + (sink.Latest.TryGetValue(r.Items[i].Name, out var pp) && pp.FrameIndex == f ? $"/err{Probe.Errors(pp.Corners, r.Items[i].Corners):F1}" : "/-"))));

            bool isStill = f > 0 && renders[f - 1].Pose == r.Pose;
            foreach (int i in loaded)
            {
                var truth = r.Items[i];
                if (truth.InFront && truth.Coverage >= 0.10 && !firstCovered.ContainsKey(truth.Name)) firstCovered[truth.Name] = f;
                if (!sink.Latest.TryGetValue(truth.Name, out var pose) || pose.FrameIndex != f || !truth.InFront) continue;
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
        Console.WriteLine($"[{label}] per-frame tracking cost at 640x480: median {Percentile(cost, 0.5):F2} ms, p99 {Percentile(cost, 0.99):F2} ms, max {cost[^1]:F2} ms over {cost.Count} frames");
        foreach (var (name, first) in firstCovered)
        {
            var found = sink.Found.Where(x => x.Name == name && x.Frame >= first - 30).Select(x => (long?)x.Frame).FirstOrDefault();
            string s = found == null ? "never found" : found < first ? $"found {first - found} frames before reaching 10 %" : $"found in frame {found - first + 1} counting the first 10 % frame as 1";
            Console.WriteLine($"[{label}] {name}: first covers 10 % at frame {first}; {s}");
        }
        if (moving.Count > 0)
        {
            moving.Sort();
            Console.WriteLine($"[{label}] corner error while moving: median {Percentile(moving, 0.5):F2} px, p90 {Percentile(moving, 0.9):F2} px over {moving.Count} target-frames");
        }
        foreach (var (i, list) in still)
        {
            // The filter needs a moment to settle after the motion stops.
            var settled = list.Skip(10).ToList();
            if (settled.Count < 10) continue;
            double sum = 0; int n = 0;
            for (int c = 0; c < 4; c++)
            {
                var mean = new Vector2(settled.Average(x => x[c].X), settled.Average(x => x[c].Y));
                foreach (var x in settled) { sum += Vector2.DistanceSquared(x[c], mean); n++; }
            }
            var truthCorners = renders.Last(r => r.Items[i].InFront && renders.IndexOf(r) >= 0).Items[i].Corners;
            Console.WriteLine($"[{label}] jitter of still {layout.Items[i].Name}: RMS {Math.Sqrt(sum / n):F3} px over {settled.Count} frames");
        }
        Console.WriteLine($"[{label}] found reports {sink.Found.Count}, lost reports {sink.Lost.Count}");
    }

    private static double Env(string name, double fallback) =>
        Environment.GetEnvironmentVariable(name) is string v ? double.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : fallback;

    private static bool FullyInside(Vector2[] corners) => corners.All(c => c.X >= 0 && c.Y >= 0 && c.X < 640 && c.Y < 480);

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Round(p * (sorted.Count - 1)), 0, sorted.Count - 1)];
}
