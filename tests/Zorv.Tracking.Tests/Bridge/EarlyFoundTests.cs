/*
 * Plays out a race between a tracker's found report and the load that ties its target id to a
 * controller. The test holds the load open with a task it completes itself, sends the report
 * first, and steps the world to let the main thread handle each stage. A recorder registered as
 * the world's ICloudTargetEvents service shows when the report gets through.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Tests.Cloud;

namespace Zorv.Tracking.Tests.Bridge;

/// <summary>A target the tracker finds before the main thread has bound its controller.</summary>
public sealed class EarlyFoundTests : IDisposable
{
    readonly KitRig m_kit = new();

    public void Dispose() => m_kit.Dispose();

    sealed class FoundRecorder : ICloudTargetEvents
    {
        public readonly List<string> Found = new();
        public void SetContainer(Transform transform) { }
        public void TargetCreated(string targetName, string udid) { }
        public void OnTrackingFound(string targetName) => Found.Add(targetName);
        public void OnTrackingLost(Transform targetTransform) { }
    }

    [Fact]
    public void A_found_report_that_beats_the_binding_reaches_the_controller_once_it_is_bound()
    {
        var recorder = new FoundRecorder();
        m_kit.World.Services.Set<ICloudTargetEvents>(recorder);
        var target = new SceneObject("u1");
        TargetController controller = target.AddComponent<TargetController>();
        controller.Kind = TargetKind.CLOUD;
        controller.CloudTarget = new Zorv.Tracking.Cloud.CloudTargetResult("u1", "poster", 0.21f, new Uri("http://127.0.0.1/target.jpg"));
        controller.Tracker = m_kit.Tracker;
        m_kit.World.Step(KitRig.FRAME);

        // Completing this by hand fixes the order of events, so the race comes out the same on
        // every run.
        var loading = new TaskCompletionSource<TrackerLoad>();
        var done = new List<TrackerLoad>();
        m_kit.Tracker.Load(controller, loading.Task, done.Add);
        // The worker matches the new target at once, before the load's binding reaches the main thread.
        m_kit.Engine.Reports.Found(7, new TargetPose(new Vector3(0, 0, 1), Quaternion.Identity, 0.21f, new Vector2[4], 0, 0));
        m_kit.World.Step(KitRig.FRAME);
        // Target 7 has no controller yet, so the report must be held back, yet not dropped.
        Assert.Empty(recorder.Found);

        // The id has to be the 7 used in the report, as that links the waiting report to this
        // controller.
        loading.SetResult(new TrackerLoad(7, null));
        m_kit.World.Step(KitRig.FRAME);

        Assert.Single(done);
        // One entry proves the report was delivered once, under the target's name and not its id
        // "u1".
        Assert.Equal(new[] { "poster" }, recorder.Found);
        Assert.True(target.ActiveSelf);
    }
}
