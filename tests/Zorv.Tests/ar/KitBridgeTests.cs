/*
 * Runs the tracking kit's bridge with a fake engine, camera and recognition service, and checks
 * what reaches the AR manager as a list of recorded calls. Recognise feeds results straight to the
 * recogniser, waits for the loads and runs a frame. Found and Lost report through the engine and
 * run a frame too. They look targets up by the name the engine loaded them under, so a target has
 * to be loaded before either is called.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Tracking;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;
using Zorv.Tracking.Tests.Cloud;

namespace Zorv.Tests.ar;

public sealed class KitBridgeTests : IDisposable
{
    const float FRAME = 1f / 30f;

    readonly World m_world = new();
    readonly FakeTrackerEngine m_engine = new();
    readonly FakeCameraSource m_camera = new();
    readonly ScriptedService m_service = new();
    readonly RecordingArManager m_ar = new();
    readonly Camera m_mainCamera;
    readonly TrackingKitEngineManager m_adapter;
    readonly CloudRecognizer m_recognizer;

    public KitBridgeTests()
    {
        m_mainCamera = new SceneObject("Main Camera").AddComponent<Camera>();
        m_world.Services.Set<ICameraSource>(m_camera);
        // One recorder serves both the cloud and the local interface. Local calls are recorded
        // with the prefix "Local", so a single list shows both the order and the interface used.
        m_world.Services.Set<ICloudTargetEvents>(m_ar);
        m_world.Services.Set<ILocalTargetEvents>(m_ar);
        var settings = new CloudRecognizerSettings { ServiceAddress = ScriptedService.ADDRESS, Credentials = new CloudCredentials("zk_t", "secret") };
        // The factory hands the adapter the fake engine, which the tests keep hold of to send
        // reports and read back loads.
        SceneObject root = SceneObject.Instantiate(ARTemplates.TrackingKitEngine(settings, () => m_engine));
        m_adapter = root.GetComponent<TrackingKitEngineManager>();
        m_recognizer = root.GetComponent<CloudRecognizer>();
        // Set before the first frame, so that target images are fetched from the scripted service
        // and not over the network.
        m_recognizer.HttpHandler = m_service;
        // Recognition is driven by hand here; the recogniser's own pacing has its own tests.
        m_recognizer.Enabled = false;
        // By the end of this frame the adapter is wired to the main camera, which the first test
        // checks without running another.
        m_world.Step(FRAME);
    }

    public void Dispose() => m_world.Dispose();

    async Task Recognise(params CloudTargetResult[] targets)
    {
        m_recognizer.OnRecognitionResults(targets);
        // The loads are awaited before the frame runs, so that the frame already finds their
        // results.
        await m_recognizer.PendingLoads;
        m_world.Step(FRAME);
    }

    /// <summary>
    /// The 0.21 stays the same for every target. The posing test expects a scale of 0.42 all the
    /// same, so the scale comes from the target and not from this value.
    /// </summary>
    static TargetPose Pose(Vector3 position, Quaternion rotation) => new(position, rotation, 0.21f, new Vector2[4], 0, 0);

    void Found(string name, Vector3 position = default)
    {
        m_engine.Reports.Found(m_engine.IdsByName[name], Pose(position, Quaternion.Identity));
        m_world.Step(FRAME);
    }

    void Lost(string name)
    {
        m_engine.Reports.Lost(m_engine.IdsByName[name]);
        m_world.Step(FRAME);
    }

    [Fact]
    public void TheFirstFrameWiresTheKitToTheMainCamera()
    {
        Assert.Same(m_mainCamera, m_adapter.ImageTracker.TargetCamera);
        CameraImageRenderer renderer = m_mainCamera.GetComponent<CameraImageRenderer>();
        Assert.NotNull(renderer);
        // It has to be the same instance, or the session would draw into a renderer other than the
        // one on the main camera.
        Assert.Same(renderer, m_adapter.m_session.CameraBackgroundRenderer);
    }

    [Fact]
    public async Task AMarkerRecognisedTwiceMakesOneTargetObjectAndOneTargetCreated()
    {
        CloudTargetResult poster = ScriptedService.Target("uid-1", "zorv-cinema");
        await Recognise(poster);
        // Repeats the poster both across answers and within one answer; neither may make a second
        // object or load.
        await Recognise(poster, poster);

        Assert.Equal(new[] { "SetContainer uid-1", "TargetCreated zorv-cinema uid-1" }, m_ar.Calls);
        SceneObject target = Assert.Single(m_recognizer.CreatedObjects);
        Assert.Equal("uid-1", target.Name);
        Assert.Equal(new[] { "zorv-cinema" }, m_engine.Loads);

        m_ar.Clear();
        Found("zorv-cinema");
        Lost("zorv-cinema");
        Found("zorv-cinema");
        // Found passes the marker's name while lost passes the object, recorded by its uid. The
        // container is set again at each finding, not only the first.
        Assert.Equal(new[]
        {
            "SetContainer uid-1", "OnTrackingFound zorv-cinema", "OnTrackingLost uid-1",
            "SetContainer uid-1", "OnTrackingFound zorv-cinema",
        }, m_ar.Calls);
    }

    [Theory]
    [InlineData("image missing on the service")]
    [InlineData("tracker refuses the image")]
    public async Task AFailedLoadStillReportsTheContainerAndTheCreatedTarget(string failure)
    {
        // The case text picks the failure: "image missing..." makes the download fail, keyed by
        // uid, and "tracker refuses..." makes the engine reject the load, keyed by marker name.
        if (failure.StartsWith("image"))
            m_service.MissingImages.Add("uid-2");
        else
            m_engine.FailingNames.Add("broken");
        using LogCapture log = Log.Capture();

        await Recognise(ScriptedService.Target("uid-2", "broken"));

        // A failed load must not hold back these two calls; the failure itself shows up in the
        // log.
        Assert.Equal(new[] { "SetContainer uid-2", "TargetCreated broken uid-2" }, m_ar.Calls);
        Assert.Contains(log.Messages, m => m.Contains("uid-2") && m.Contains("error"));
    }

    [Fact]
    public async Task TargetsOfOneAnswerAreEachCreatedOnce()
    {
        // The repeat of "a" comes after "b", so comparing only neighbouring results would not
        // catch it.
        await Recognise(ScriptedService.Target("a", "first"), ScriptedService.Target("b", "second"), ScriptedService.Target("a", "first"));

        Assert.Equal(new[] { "a", "b" }, m_recognizer.CreatedObjects.Select(o => o.Name));
        Assert.Equal(2, m_ar.Calls.Count(c => c.StartsWith("TargetCreated")));
    }

    [Fact]
    public async Task ALostTargetKeepsItsChildrenActive()
    {
        await Recognise(ScriptedService.Target("uid-3", "poster"));
        SceneObject target = m_recognizer.CreatedObjects[0];
        var content = new SceneObject("content", target.Transform);

        Found("poster");
        Lost("poster");

        // Losing the print switches off neither the object nor its content, so a receiver of
        // OnTrackingLost can go on showing it.
        Assert.True(target.ActiveSelf);
        Assert.True(content.ActiveSelf);
    }

    [Fact]
    public void ALocalTargetHidesItsChildrenUntilFoundAndReportsToTheOfflineManager()
    {
        // This creates an empty file. The path has to exist, but the fake engine needs no real
        // picture in it.
        string image = Path.GetTempFileName();
        try
        {
            var marker = new SceneObject("built-in");
            var content = new SceneObject("content", marker.Transform);
            TargetController controller = marker.AddComponent<TargetController>();
            controller.Kind = TargetKind.LOCAL_IMAGE;
            controller.TargetName = "built-in";
            controller.Path = image;
            controller.PhysicalSize = 0.3f;
            controller.Tracker = m_adapter.ImageTracker;
            // Two frames let the controller start and load its target; Found then needs the id the
            // engine gave it.
            m_world.Step(FRAME);
            m_world.Step(FRAME);
            Assert.False(content.ActiveSelf);

            Found("built-in");
            Assert.True(content.ActiveSelf);
            Lost("built-in");
            // The children are hidden only until the first finding; a later loss leaves them on.
            Assert.True(content.ActiveSelf);
            Assert.Equal(new[] { "Local OnTrackingFound built-in", "Local OnTrackingLost built-in" }, m_ar.Calls);
        }
        finally
        {
            File.Delete(image);
        }
    }

    [Fact]
    public void ATargetDataTargetIsTrackedButReachesNeitherManager()
    {
        string folder = Directory.CreateTempSubdirectory("zorv-target-data-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "poster.png"), new byte[] { 1 });
            // The image is named relative to the folder of the target file.
            File.WriteAllText(Path.Combine(folder, "poster.target.json"), "{\"image\":\"poster.png\",\"physicalWidth\":0.25}");
            var marker = new SceneObject("data-target");
            TargetController controller = marker.AddComponent<TargetController>();
            controller.Kind = TargetKind.LOCAL_TARGET_DATA;
            controller.TargetName = "data-target";
            controller.Path = Path.Combine(folder, "poster.target.json");
            controller.Tracker = m_adapter.ImageTracker;
            m_world.Step(FRAME);
            StepUntilLoaded("data-target");

            Found("data-target");
            Lost("data-target");

            Assert.True(marker.ActiveSelf);
            // The engine's reports are handled without error, yet neither the cloud nor the local
            // interface is called for this kind of target.
            Assert.Empty(m_ar.Calls);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The target file is read off the main thread, and the controller is bound to its target in a
    /// later frame: frames run until that binding is logged, not until the engine has the target.
    /// </summary>
    void StepUntilLoaded(string name)
    {
        using LogCapture log = Log.Capture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The capture starts after the caller's first frame, so this relies on the binding being
        // logged in a later one; a message logged earlier would be missed and the wait would time
        // out.
        while (!log.Contains($"({name}) loaded"))
        {
            // Measured in real time, because the file read does not keep pace with the simulated
            // frames.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), name + " was never bound to its target");
            m_world.Step(FRAME);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ATrackedTargetIsPosedEveryFrameAtItsPhysicalSize(bool flipX)
    {
        await Recognise(ScriptedService.Target("uid-4", "poster", width: 0.42f));
        TargetController controller = m_recognizer.CreatedObjects[0].GetComponent<TargetController>();
        controller.FlipX = flipX;
        int id = m_engine.IdsByName["poster"];
        Quaternion tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f);

        m_engine.Reports.Found(id, Pose(new Vector3(0.1f, 0, 0.5f), tilt));
        m_world.Step(FRAME);
        Assert.Equal(new Vector3(0.1f, 0, 0.5f), controller.Transform.Position);

        m_engine.Reports.Pose(id, Pose(new Vector3(-0.2f, 0.05f, 0.8f), tilt));
        m_world.Step(FRAME);
        Assert.Equal(new Vector3(-0.2f, 0.05f, 0.8f), controller.Transform.Position);
        // The dot product of two equal unit quaternions is 1, so this allows for rounding only.
        Assert.True(Quaternion.Dot(tilt, controller.Transform.Rotation) > 0.9999f);
        // Flipping mirrors the target through a negative X scale: a width of 0.42 gives (-0.42,
        // 0.42, 0.42).
        Assert.Equal(new Vector3(flipX ? -0.42f : 0.42f, 0.42f, 0.42f), controller.Transform.LocalScale);

        // Once lost, the object stays where it was last seen.
        m_engine.Reports.Lost(id);
        // Sent after the loss but within the same frame, so a pose still applied to a lost target
        // would move it visibly to (5, 5, 5).
        m_engine.Reports.Pose(id, Pose(new Vector3(5, 5, 5), tilt));
        m_world.Step(FRAME);
        Assert.Equal(new Vector3(-0.2f, 0.05f, 0.8f), controller.Transform.Position);
    }

    [Fact]
    public async Task FoundAndLostWriteTheTargetsIdentityToTheLog()
    {
        using LogCapture log = Log.Capture();
        await Recognise(ScriptedService.Target("uid-5", "poster"));
        int id = m_engine.IdsByName["poster"];
        Found("poster");
        Lost("poster");

        // The load is logged under the engine's id, the finding and the loss under the target's
        // name.
        Assert.Contains(log.Messages, m => m.Contains($"Target {id}") && m.Contains("load result"));
        Assert.Contains("Target controller -> Target found: poster", log.Messages);
        Assert.Contains("Target controller -> Target lost: poster", log.Messages);
    }

    [Fact]
    public async Task ADestroyedControllerUnloadsItsTarget()
    {
        await Recognise(ScriptedService.Target("uid-6", "poster"));
        int id = m_engine.IdsByName["poster"];

        // Only the controller is destroyed, not its object, so the unloading must hang on the
        // component itself.
        SceneObject.Destroy(m_recognizer.CreatedObjects[0].GetComponent<TargetController>());
        m_world.Step(FRAME);

        Assert.Equal(new[] { id }, m_engine.Unloaded);
    }

    [Fact]
    public void PausingStopsTheCameraAndTheTrackerAndResumingStartsThem()
    {
        m_adapter.PauseARSession();
        // No frame runs in between: pausing and resuming take effect within the call.
        Assert.True(m_camera.Paused);
        Assert.Equal(1, m_engine.Pauses);

        m_adapter.UnPauseARSession();
        Assert.False(m_camera.Paused);
        Assert.Equal(1, m_engine.Resumes);
    }

    [Fact]
    public void NewCameraFramesGoToTheTrackerAndTheCameraPicture()
    {
        m_camera.ShowTexture(1);
        m_world.Step(FRAME);
        // The second frame brings no new picture, so the count of 1 below shows that the same
        // camera frame is not submitted twice.
        m_world.Step(FRAME);

        Assert.Equal(1, m_engine.SubmittedFrames);
        Texture2D picture = m_mainCamera.GetComponent<CameraImageRenderer>().Texture;
        Assert.Same(picture, CameraBackground.For(m_world).BackgroundTexture);
        Assert.Equal(m_camera.LatestFrame.Rgb[0], picture.Pixels[0]);
        Assert.True(m_mainCamera.HasIntrinsics);
    }
}
