using System.Numerics;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>
/// The catalogue's prints seen across the desk, steeply slanted and near the top of the picture, as the far edge of
/// the desk looks from a camera held low: every print loaded, a cut from off the desk to each such view, and the
/// frames until the print is found (1 = the first frame of the view).
/// </summary>
internal static class FarEdge
{
    public static void Run()
    {
        var intr = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        using var layout = DeskLayout.FromFiles(TrackingBenchmark.CataloguePrints(TrackingBenchmark.FindCatalogue()));
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        foreach (var item in layout.Items)
        {
            var r = tracker.LoadTargetAsync(item.Name, item.Image, item.PhysicalWidth).Result;
            if (!r.Ok) throw new InvalidOperationException(r.Error);
        }
        using var renderer = new DeskRenderer(layout, intr);
        var bare = new DeskCameraPose(new Vector3(0, 0.3f, -layout.Depth / 2 - 0.05f), 180, 60);
        DeskCameraPose? previous = null;
        long index = 0;
        var results = new List<string>();
        int worst = 0;
        for (int i = 0; i < layout.Items.Count; i++)
        {
            var item = layout.Items[i];
            // The shallowest view the desk allows, aimed short of the print so that it sits in the upper part of
            // the picture, 0.55 m away along the line of sight.
            var pose = new DeskCameraPose(Vector3.Zero, item.YawDegrees, DeskCameraPose.MinPitch);
            var aim = new Vector3(item.Center.X, 0, item.Center.Y) - Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, item.YawDegrees * MathF.PI / 180f)) * 0.06f;
            pose = (pose with { Position = aim - pose.Forward * 0.55f }).Clamped();
            for (int k = 0; k < 6; k++) Step(bare with { Position = bare.Position + new Vector3(0.002f * k, 0, 0) });
            int? foundAt = null;
            double coverage = 0;
            for (int k = 0; k < 20 && foundAt == null; k++)
            {
                var render = Step(pose with { Position = pose.Position + new Vector3(0.0005f * k, 0, 0) });
                coverage = render.Items[i].Coverage;
                if (sink.Latest.TryGetValue(item.Name, out var p) && p.FrameIndex == render.Frame.Index) foundAt = k + 1;
            }
            worst = Math.Max(worst, foundAt ?? int.MaxValue);
            results.Add($"{item.Name} ({coverage:P0}): {(foundAt == null ? "never" : foundAt.ToString())}");
        }
        Console.WriteLine("far edge, frames to found: " + string.Join(", ", results) + $"; worst {(worst == int.MaxValue ? "never" : worst.ToString())}");

        DeskRender Step(DeskCameraPose pose)
        {
            var render = renderer.Render(pose, previous, index / 30.0, index);
            previous = pose;
            index++;
            tracker.ProcessFrame(render.Frame);
            return render;
        }
    }
}
