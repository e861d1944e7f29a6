/*
 * Builds the kit for the recogniser tests: a tracker, a session and a cloud recogniser on one
 * object, with fakes for engine, camera and HTTP service. Tests script the fakes through the
 * properties, then advance time with World.Step or FrameAndSettle. Disposing the rig disposes the
 * world.
 */
using Zorv.Engine;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Cloud;

/// <summary>The kit's components on one object, as the adapter's template wires them, over fakes.</summary>
internal sealed class KitRig : IDisposable
{
    public const float FRAME = 1f / 30f;

    public World World { get; } = new();
    public FakeTrackerEngine Engine { get; } = new();
    public FakeCameraSource Camera { get; } = new();
    public ScriptedService Service { get; } = new();
    public ImageTrackerBehaviour Tracker { get; }
    public KitSession Session { get; }
    public CloudRecognizer Recognizer { get; }

    public KitRig()
    {
        World.Services.Set<ICameraSource>(Camera);
        var root = new SceneObject("kit");
        Tracker = root.AddComponent<ImageTrackerBehaviour>();
        Tracker.Engine = Engine;
        Session = root.AddComponent<KitSession>();
        Session.Tracker = Tracker;
        Recognizer = root.AddComponent<CloudRecognizer>();
        // Requests end in this handler, so the service address is never really contacted.
        Recognizer.HttpHandler = Service;
        Recognizer.Settings = new CloudRecognizerSettings
        {
            ServiceAddress = ScriptedService.ADDRESS,
            Credentials = new CloudCredentials("zk_test", "test-secret"),
        };
        Recognizer.Tracker = Tracker;
        Recognizer.Session = Session;
    }

    /// <summary>One frame, then whatever the recogniser started in it has finished and is queued.</summary>
    public async Task FrameAndSettle()
    {
        World.Step(FRAME);
        // The query is awaited first because its answer is what starts the loads awaited next.
        await Recognizer.PendingQuery;
        await Recognizer.PendingLoads;
    }

    public void Dispose() => World.Dispose();
}
