using System.Numerics;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>
/// The sample posters are one series: the same type, layout, text block and number badge on different pictures.
/// A print must never be reported on another print of its series.
/// </summary>
public sealed class SeriesPosterTests
{
    [Fact]
    public void AFollowedPrintIsNotReportedOnTheOthersOnceTheCameraCutsToThem()
    {
        // "zorv-capa-3" was found on "zorv-persistente" (its badge and text block, the rest of it placed outside the
        // picture) with this camera noise, before a found print had to show a good part of itself.
        const string name = "zorv-capa-3";
        const int seed = 21;
        using var layout = DeskLayout.Default();
        Assert.True(layout.Items.Count > 10, "the sample catalogue's prints are on the desk");
        var intrinsics = CameraIntrinsics.FromLongSideFieldOfView(540, 960, Fixtures.Intrinsics.LongSideFieldOfViewDegrees);
        using var renderer = new DeskRenderer(layout, intrinsics, seed);
        var ctl = new DeskCameraController(layout, intrinsics);
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        int own = layout.Items.ToList().FindIndex(i => i.Name == name);
        Fixtures.Load(tracker, name, layout.Items[own].Image, layout.Items[own].PhysicalWidth);

        // Its own view, then a cut to another print (whose target the cloud has not sent yet), for every other print.
        long index = 0;
        DeskCameraPose? previous = null;
        var wrong = new List<string>();
        for (int other = 0; other < layout.Items.Count; other++)
        {
            if (other == own) continue;
            foreach (var (view, frames) in new[] { (own, 8), (other, 25) })
            {
                var front = ctl.PoseInFrontOf(view);
                for (int k = 0; k < frames; k++)
                {
                    var pose = front with { Position = front.Position + new Vector3(0.0015f * (k % 10), 0.001f * (k % 7), 0) };
                    var render = renderer.Render(pose, previous, index / 30.0, index);
                    previous = pose;
                    index++;
                    tracker.ProcessFrame(render.Frame);
                    var truth = render.Items[own];
                    if (view == own)
                    {
                        if (k == 2) Assert.True(sink.Poses.ContainsKey(name), $"{name} not found from its own view");
                        continue;
                    }
                    if (sink.Poses.TryGetValue(name, out var reported) && reported.FrameIndex == render.Frame.Index && truth.Coverage == 0)
                        wrong.Add($"{name} reported in the view of {layout.Items[other].Name}, frame {k}");
                }
            }
        }
        Assert.Empty(wrong);
    }
}
