using System.Numerics;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>
/// Every desk print loaded as a target, the desk at 540×960 walked through every key's view in a few orders and
/// with a few camera noises: counts the found reports of a print where it is not (off screen, or its reported
/// corners far from where it truly is) beside the prints found from their own key's view.
/// </summary>
internal static class Confusion
{
    public static void Run(int rounds)
    {
        using var layout = DeskLayout.Default();
        var intr = CameraIntrinsics.FromLongSideFieldOfView(540, 960, CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50).LongSideFieldOfViewDegrees);
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        // As the cloud loads them: a print's target arrives some frames after its view first shows it (first
        // round); later rounds have every target loaded.
        var loaded = new HashSet<int>();
        void Load(int i)
        {
            if (!loaded.Add(i)) return;
            var item = layout.Items[i];
            if (!tracker.LoadTargetAsync(item.Name, item.Image, item.PhysicalWidth).Result.Ok) throw new InvalidOperationException(item.Name);
        }
        const int loadedAfter = 12;
        var ctl = new DeskCameraController(layout, intr);
        int falseFound = 0, falseFrames = 0, views = 0, foundOwn = 0;
        var framesToFound = new List<int>();
        long index = 0;
        for (int round = 0; round < rounds; round++)
        {
            using var renderer = new DeskRenderer(layout, intr, seed: 11 + round, noise: round % 2 == 0 ? DeskRenderer.DefaultNoise : 6);
            var order = Enumerable.Range(0, layout.Items.Count).OrderBy(i => (i * 7919 + round * 104729) % 1009).ToList();
            DeskCameraPose? previous = null;
            foreach (int i in order)
            {
                views++;
                var front = ctl.PoseInFrontOf(i);
                int? found = null;
                for (int k = 0; k < 30 + loadedAfter; k++)
                {
                    if (k == loadedAfter) Load(i);
                    var pose = front with { Position = front.Position + new Vector3(0.0015f * (k % 10), 0.001f * (k % 7), 0) };
                    int foundBefore = sink.Found.Count;
                    var render = renderer.Render(pose, previous, index / 30.0, index);
                    previous = pose;
                    index++;
                    tracker.ProcessFrame(render.Frame);
                    foreach (var (name, frame) in sink.Found.Skip(foundBefore))
                    {
                        if (IsWhereItIs(render, name, sink.Latest[name])) continue;
                        falseFound++;
                        Console.WriteLine($"  false found: {name} in the view of {layout.Items[i].Name} (round {round}, frame {k})");
                    }
                    // A pose reported for this frame (not the last one of a print being lost) where the print is not.
                    foreach (var (name, p) in sink.Latest)
                    {
                        if (p.FrameIndex != render.Frame.Index || IsWhereItIs(render, name, p)) continue;
                        if (falseFrames++ < 20) Console.WriteLine($"  {name} tracked where it is not in the view of {layout.Items[i].Name} (round {round}, frame {k}): {Describe(render, name, p)}");
                    }
                    if (found == null && k >= loadedAfter && sink.Latest.ContainsKey(layout.Items[i].Name)) found = k + 1 - loadedAfter;
                }
                if (found != null)
                {
                    foundOwn++;
                    framesToFound.Add(found.Value);
                }
                else Console.WriteLine($"  not found: {layout.Items[i].Name} (round {round})");
            }
        }
        framesToFound.Sort();
        Console.WriteLine($"{layout.Items.Count} prints loaded, {views} key views at 540x960: own print found in {foundOwn}/{views} (frames to found median {framesToFound[framesToFound.Count / 2]}, worst {framesToFound[^1]}), "
            + $"false found reports {falseFound}, frames with a print tracked where it is not {falseFrames}");
    }

    /// <summary>
    /// For every ordered pair of prints, only the first loaded: tracked from its own view, then the camera cuts to
    /// the second print's view (the cloud has not answered for it yet). Counts the frames the first print is still
    /// reported where it is not.
    /// </summary>
    public static void Pairs(int noiseRounds, string only = null)
    {
        using var layout = DeskLayout.Default();
        var intr = CameraIntrinsics.FromLongSideFieldOfView(540, 960, CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50).LongSideFieldOfViewDegrees);
        var ctl = new DeskCameraController(layout, intr);
        int bad = 0, pairs = 0, badPairs = 0;
        long index = 0;
        for (int round = 0; round < noiseRounds; round++)
        {
            using var renderer = new DeskRenderer(layout, intr, seed: 21 + round, noise: round % 2 == 0 ? DeskRenderer.DefaultNoise : 6);
            for (int x = 0; x < layout.Items.Count; x++)
            {
                if (only != null && layout.Items[x].Name != only) continue;
                var sink = new RecordingSink();
                using var tracker = new ImageTracker(sink, useWorkerThread: false);
                var item = layout.Items[x];
                if (!tracker.LoadTargetAsync(item.Name, item.Image, item.PhysicalWidth).Result.Ok) throw new InvalidOperationException(item.Name);
                for (int y = 0; y < layout.Items.Count; y++)
                {
                    if (y == x) continue;
                    pairs++;
                    int badHere = 0;
                    DeskCameraPose? previous = null;
                    foreach (var (view, frames) in new[] { (x, 8), (y, 25) })
                    {
                        var front = ctl.PoseInFrontOf(view);
                        for (int k = 0; k < frames; k++)
                        {
                            var pose = front with { Position = front.Position + new Vector3(0.0015f * (k % 10), 0.001f * (k % 7), 0) };
                            var render = renderer.Render(pose, previous, index / 30.0, index);
                            previous = pose;
                            index++;
                            tracker.ProcessFrame(render.Frame);
                            if (view == y && sink.Latest.TryGetValue(item.Name, out var p) && p.FrameIndex == render.Frame.Index && !IsWhereItIs(render, item.Name, p))
                            {
                                if (badHere++ == 0)
                                    Console.WriteLine($"  {item.Name} reported in the view of {layout.Items[y].Name} (round {round}, frame {k}): {Describe(render, item.Name, p)}");
                            }
                        }
                    }
                    bad += badHere;
                    if (badHere > 0) badPairs++;
                }
            }
        }
        Console.WriteLine($"{pairs} cuts from a tracked print to another not loaded: {badPairs} with the first reported where it is not, {bad} such frames");
    }

    private static string Describe(DeskRender render, string name, TargetPose pose)
    {
        var truth = render.Items.First(t => t.Name == name);
        return $"coverage {truth.Coverage:P1}, true corners {string.Join(" ", truth.Corners.Select(c => $"({c.X:F0},{c.Y:F0})"))}, reported {string.Join(" ", pose.Corners.Select(c => $"({c.X:F0},{c.Y:F0})"))}";
    }

    /// <summary>The print is in the picture and the reported corners inside it lie within a tenth of its size of the true ones.</summary>
    private static bool IsWhereItIs(DeskRender render, string name, TargetPose pose)
    {
        var truth = render.Items.First(t => t.Name == name);
        if (!truth.InFront || truth.Coverage <= 0) return false;
        float size = Vector2.Distance(truth.Corners[0], truth.Corners[2]);
        // Corners outside the picture are extrapolated from what is seen: only those inside are compared.
        var frame = render.Frame;
        return Enumerable.Range(0, 4).All(c => !(truth.Corners[c].X >= 0 && truth.Corners[c].Y >= 0 && truth.Corners[c].X < frame.Width && truth.Corners[c].Y < frame.Height)
            || Vector2.Distance(truth.Corners[c], pose.Corners[c]) < Math.Max(8, size / 10));
    }
}
