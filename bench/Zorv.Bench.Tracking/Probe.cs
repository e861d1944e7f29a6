/*
 * Renders an overview of the desk and one view in front of each print, saves them as PNG files and
 * runs the tracker once on each print's view. All prints are loaded as targets first, and tracking
 * runs on the calling thread, so the sink already holds a view's result when its line is printed.
 * Each line compares the reported corners with the renderer's true ones.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>Quick look: renders the desk in front of each print, saves the pictures, tracks them once.</summary>
internal static class Probe
{
    public static void Run(string outDir)
    {
        Directory.CreateDirectory(outDir);
        using var layout = DeskLayout.Default();
        var intr = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        using var renderer = new DeskRenderer(layout, intr);
        var ctl = new DeskCameraController(layout, intr);
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        foreach (var item in layout.Items)
        {
            var r = tracker.LoadTargetAsync(item.Name, item.Image, item.PhysicalWidth).Result;
            Console.WriteLine($"load {item.Name}: {r}");
        }
        long index = 0;
        using (var overview = Mat.FromPixelData(480, 640, MatType.CV_8UC3, renderer.Render(ctl.OverviewPose(), null, 0, 0).Frame.Rgb))
        using (var bgr = new Mat())
        {
            // ImWrite expects BGR order, while the frame holds RGB.
            Cv2.CvtColor(overview, bgr, ColorConversionCodes.RGB2BGR);
            Cv2.ImWrite(Path.Combine(outDir, "overview.png"), bgr);
        }
        for (int i = 0; i < layout.Items.Count; i++)
        {
            var pose = ctl.PoseInFrontOf(i);
            var sw = Stopwatch.StartNew();
            // Passing the same pose as current and previous describes a camera at rest. Frame 3 is
            // stamped 0.1 s.
            var render = renderer.Render(pose, pose, index * (1 / 30.0), index);
            double renderMs = sw.Elapsed.TotalMilliseconds;
            index++;
            using (var m = Mat.FromPixelData(480, 640, MatType.CV_8UC3, render.Frame.Rgb))
            using (var bgr = new Mat())
            {
                Cv2.CvtColor(m, bgr, ColorConversionCodes.RGB2BGR);
                Cv2.ImWrite(Path.Combine(outDir, $"desk-{i}.png"), bgr);
            }
            // Restarting here keeps the PNG writing out of the tracking time.
            sw.Restart();
            tracker.ProcessFrame(render.Frame);
            double trackMs = sw.Elapsed.TotalMilliseconds;
            var truth = render.Items[i];
            // Each view gets a single frame, so a print missed in it reads "not found".
            string err = sink.Latest.TryGetValue(item(i), out var p) ? Errors(p.Corners, truth.Corners).ToString("F2") : "not found";
            Console.WriteLine($"item {i}: render {renderMs:F1} ms, track {trackMs:F1} ms, coverage {truth.Coverage:P0}, corner error {err}, tracked {string.Join(",", tracker.TrackedTargets.Select(t => t.Name))}");
            string item(int k) => layout.Items[k].Name;
        }
    }

    /// <summary>
    /// Mean distance over four corners, paired by index: every corner off by (3, 4) gives 5.
    /// </summary>
    public static double Errors(Vector2[] a, Vector2[] b) => Enumerable.Range(0, 4).Average(i => Vector2.Distance(a[i], b[i]));
}
