using System.Diagnostics;
using System.Numerics;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>
/// A hundred built-in targets loaded at once (generated posters): the cost of a detection frame at 640×480, frames
/// from a print covering 10 % of the picture to its found report, and found reports over frames showing none of them.
/// </summary>
internal static class ManyTargets
{
    public static void Run(int count)
    {
        var intr = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        using var layout = DeskLayout.Generated(count, seed: 3);
        using var strangers = DeskLayout.Generated(12, seed: 77);
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        var load = Stopwatch.StartNew();
        foreach (var item in layout.Items)
        {
            var r = tracker.LoadTargetAsync(item.Name, item.Image, item.PhysicalWidth).Result;
            if (!r.Ok) throw new InvalidOperationException(r.Error);
        }
        Console.WriteLine($"{count} targets loaded in {load.Elapsed.TotalSeconds:F1} s");
        using (var warm = new DeskRenderer(strangers, intr))
        {
            // The first search builds the index over all targets; timed apart from the detection frames.
            var first = Stopwatch.StartNew();
            tracker.ProcessFrame(warm.Render(new DeskCameraController(strangers, intr).OverviewPose(), null, 0, -1).Frame);
            Console.WriteLine($"first search, building the index of {count} targets: {first.Elapsed.TotalMilliseconds:F0} ms");
        }

        using var renderer = new DeskRenderer(layout, intr);
        var ctl = new DeskCameraController(layout, intr);
        // Cuts from off the desk (nothing in view, so whatever was tracked is lost) to 25 prints spread over the
        // layout, each held for 20 frames.
        var bare = new DeskCameraPose(new Vector3(0, 0.3f, -layout.Depth / 2 - 0.05f), 180, 60);
        var costs = new List<double>();
        var latencies = new List<int>();
        long index = 0;
        DeskCameraPose? previous = null;
        var picks = Enumerable.Range(0, 25).Select(k => k * count / 25).ToList();
        var sw = new Stopwatch();
        foreach (int i in picks)
        {
            for (int k = 0; k < 10; k++) Step(bare with { Position = bare.Position + new Vector3(0.002f * k, 0, 0) }, -1);
            int? coveredAt = null, foundAt = null;
            var front = ctl.PoseInFrontOf(i);
            for (int k = 0; k < 20; k++)
            {
                var render = Step(front with { Position = front.Position + new Vector3(0.001f * k, 0, 0) }, i);
                if (coveredAt == null && render.Items[i].Coverage >= 0.10) coveredAt = k;
                if (foundAt == null && sink.Latest.TryGetValue(layout.Items[i].Name, out var pose) && pose.FrameIndex == render.Frame.Index) foundAt = k;
            }
            latencies.Add(coveredAt == null ? -1 : foundAt == null ? int.MaxValue : foundAt.Value - coveredAt.Value + 1);
        }

        DeskRender Step(DeskCameraPose pose, int target)
        {
            var render = renderer.Render(pose, previous, index / 30.0, index);
            previous = pose;
            index++;
            tracker.ProcessFrame(render.Frame);
            return render;
        }

        Console.WriteLine($"[{count} targets] frames from 10 % cover to found (1 = that frame): " + string.Join(" ", latencies.Select(l => l == int.MaxValue ? "never" : l.ToString()))
            + $"; worst {(latencies.Max() == int.MaxValue ? "never" : latencies.Max().ToString())}");
        int foundBefore = sink.Found.Count;

        // 200 frames over a desk of other posters, none of them loaded: every frame is a full search against every
        // target (a detection frame), and every found report is a false one.
        var process = Process.GetCurrentProcess();
        var cpu = new List<double>();
        using var otherRenderer = new DeskRenderer(strangers, intr);
        var otherCtl = new DeskCameraController(strangers, intr);
        for (int f = 0; f < 200; f++)
        {
            var pose = f % 40 < 20 ? otherCtl.PoseInFrontOf(f / 40 % strangers.Items.Count) : otherCtl.OverviewPose();
            var render = otherRenderer.Render(pose with { Position = pose.Position + new Vector3(0.001f * (f % 20), 0, 0) }, previous, index / 30.0, index);
            previous = pose;
            index++;
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            sw.Restart();
            tracker.ProcessFrame(render.Frame);
            costs.Add(sw.Elapsed.TotalMilliseconds);
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - cpuBefore).TotalMilliseconds);
        }
        costs.Sort();
        cpu.Sort();
        // The processor time of all the process's threads over the frame: what the frame costs whatever else the
        // machine is doing (the wall time grows with the machine's load).
        Console.WriteLine($"[{count} targets] detection frame cost at 640x480: median {Percentile(costs, 0.5):F2} ms, p95 {Percentile(costs, 0.95):F2} ms over {costs.Count} frames; " +
                          $"processor time median {Percentile(cpu, 0.5):F2} ms; load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        Console.WriteLine($"[{count} targets] found reports over 200 frames showing none of them: {sink.Found.Count - foundBefore}");
        foreach ((string name, _) in sink.Found.Skip(foundBefore)) Console.WriteLine($"    false report: {name}");
    }

    private static double Percentile(List<double> sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
