using System.Numerics;
using OpenCvSharp;
using Zorv.Engine;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Bridge;

/// <summary>
/// The kit's image-tracker component over the real tracker: a poster in camera frames reaches
/// its controller as found, and its object is put where the print is, at the print's size.
/// </summary>
public sealed class RealTrackerBridgeTests : IDisposable
{
    readonly World m_world = new();
    readonly Mat m_poster = PosterGenerator.Create(11, 600, 800, "A");
    readonly ImageTrackerEngine m_engine = new(null, useWorkerThread: false);
    readonly ImageTrackerBehaviour m_tracker;

    public RealTrackerBridgeTests()
    {
        m_tracker = new SceneObject("kit").AddComponent<ImageTrackerBehaviour>();
        m_tracker.Engine = m_engine;
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_poster.Dispose();
    }

    [Fact]
    public async Task APosterInViewPosesItsTargetObjectInFrontOfTheCamera()
    {
        var target = new SceneObject("uid-a");
        TargetController controller = target.AddComponent<TargetController>();
        controller.Kind = TargetKind.CLOUD;
        controller.CloudTarget = new CloudTargetResult("uid-a", "A", 0.2f, new Uri("http://127.0.0.1/x"));
        controller.PhysicalSize = 0.2f;
        controller.Tracker = m_tracker;
        Cv2.ImEncode(".png", m_poster, out byte[] png);
        TrackerLoad loaded = default;
        await m_tracker.Load(controller, m_engine.LoadAsync("A", png, 0.2f), r => loaded = r);
        m_world.Step(1f / 30f);
        Assert.True(loaded.Ok, loaded.ToString());

        Vector2[] quad = Fixtures.Rect(200, 80, 240, 320);
        m_engine.ProcessFrame(Fixtures.View(m_poster, quad, 1));
        m_engine.ProcessFrame(Fixtures.View(m_poster, quad, 2));
        m_world.Step(1f / 30f);

        Assert.True(m_tracker.IsTrackingAny(TargetKind.CLOUD));
        Vector3 position = target.Transform.Position;
        Assert.True(position.Z > 0.1f, $"target at {position}");
        Assert.InRange(position.X, -0.05f, 0.05f);
        Assert.Equal(new Vector3(0.2f), target.Transform.LocalScale);
        // The printed face (+Y of the target) points back at the camera.
        Assert.True(target.Transform.Up.Z < -0.9f, $"face normal {target.Transform.Up}");
    }
}
