using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zorv.ContentServer;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Media;
using Zorv.Tracking;
using Zorv.Tracking.Bridge;

namespace Zorv.EndToEnd.Tests.Tracking;

/// <summary>
/// The whole kit in the real window: the virtual desk looks at a poster, the cloud service of an
/// embedded content server recognises it, the tracker follows it, and an object placed on the
/// target's scene object is drawn over the printed poster.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class DeskTrackingWindowTests : IAsyncLifetime
{
    static readonly Color s_marker = new(1f, 0f, 0f);

    readonly string m_dataDirectory = Path.Combine(Path.GetTempPath(), "zorv-desk-e2e-" + Guid.NewGuid().ToString("N"));
    RunningContentServer m_server;

    public async Task InitializeAsync()
    {
        SeededServerData.CopyTo(m_dataDirectory);
        m_server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = m_dataDirectory, Port = 0, ConfigureLogging = _ => { },
        });
    }

    public async Task DisposeAsync()
    {
        await m_server.DisposeAsync();
        Directory.Delete(m_dataDirectory, recursive: true);
    }

    /// <summary>
    /// Stands for the AR manager: puts a flat red square on every target once it is found, as the
    /// app's content comes only then. A target is also handed over when it is merely loaded, while
    /// it lies untracked where its object was made; a square there would be drawn over the picture.
    /// </summary>
    sealed class PlacingArManager : ICloudTargetEvents
    {
        public readonly List<string> Found = new();
        Transform m_container;

        // The kit hands over the found target's container just before it reports it found.
        public void SetContainer(Transform transform) => m_container = transform;

        static void PlaceSquare(Transform transform)
        {
            if (transform.Find("Marker Square") != null) return;
            var square = new SceneObject("Marker Square");
            square.Transform.SetParent(transform, false);
            // The print lies in the target's XZ plane; the quad faces -Z, so it is turned to face +Y.
            square.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
            square.Transform.LocalPosition = new Vector3(0f, 0.002f, 0f);
            square.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
            MeshRenderer renderer = square.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.CreateQuad();
            renderer.Material = new Material { Color = s_marker };
        }

        public readonly HashSet<string> Tracked = new();

        public void TargetCreated(string targetName, string udid) { }

        public void OnTrackingFound(string targetName)
        {
            Found.Add(targetName);
            Tracked.Add(targetName);
            PlaceSquare(m_container);
        }

        public void OnTrackingLost(Transform targetTransform) =>
            Tracked.Remove(targetTransform.SceneObject.GetComponent<TargetController>().TargetName);
    }

    sealed class ScreenReader : Component
    {
        public Texture2D Picture;

        public IEnumerator ReadAtEndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Picture = new Texture2D(World.Screen.Width, World.Screen.Height);
            World.Services.Get<IScreenCapture>().ReadPixels(Picture, new Rect(0, 0, Picture.Width, Picture.Height), 0, 0);
        }
    }

    /// <summary>Runs frames until the condition holds; a hang fails after a generous bound, which is no measure of speed.</summary>
    static void RunUntil(DesktopHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "gave up waiting for " + what);
            host.RunFrame();
        }
    }

    static bool IsMarkerRed(Color c) => c.R > 0.8f && c.G < 0.2f && c.B < 0.2f;

    [DisplayFact]
    public void Every_sample_poster_is_found_from_its_keys_view_and_nothing_off_screen_is()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 540, 960);
        var cameraObject = new SceneObject("Main Camera");
        world.MainCamera = cameraObject.AddComponent<Camera>();
        using var desk = new VirtualDeskSource(DeskLayout.Default());
        world.Services.Set<ICameraSource>(desk);
        var arManager = new PlacingArManager();
        world.Services.Set<ICloudTargetEvents>(arManager);
        SceneObject.Instantiate(ARTemplates.TrackingKitEngine(Zorv.Launcher.RecognitionSettings.For(m_server.BaseAddress, m_server.RecognitionCredentials)));

        var times = new List<string>();
        // When each print was last on screen: a print that left the view is reported lost a few camera frames
        // later, so only one tracked while off screen for longer than that is a fault.
        var lastOnScreen = new Dictionary<string, TimeSpan>();
        var run = Stopwatch.StartNew();
        for (int i = 0; i < desk.Layout.Items.Count; i++)
        {
            string name = desk.Layout.Items[i].Name;
            // What key i + 1 does (keys past 9 have no digit; the jump is the same).
            desk.Controller.Pose = desk.Controller.PoseInFrontOf(i);
            var clock = Stopwatch.StartNew();
            while (!(arManager.Tracked.Contains(name) && desk.LatestRender?.Pose == desk.Controller.Pose) && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.RunFrame();
                DeskRender render = desk.LatestRender;
                if (render == null) continue;
                foreach (DeskItemTruth truth in render.Items)
                    if (truth.InFront && truth.Coverage > 0) lastOnScreen[truth.Name] = run.Elapsed;
                foreach (string tracked in arManager.Tracked)
                {
                    var since = run.Elapsed - lastOnScreen.GetValueOrDefault(tracked, TimeSpan.Zero);
                    Assert.True(since < TimeSpan.FromSeconds(1.5), $"{tracked} is tracked but has not been on screen for {since.TotalSeconds:F1} s (view of {name})");
                }
            }
            Assert.True(arManager.Tracked.Contains(name), $"{name} was not found from its key's view");
            times.Add($"{name} {clock.Elapsed.TotalSeconds:F2} s");
        }
        Console.WriteLine("found after the jump: " + string.Join(", ", times));
    }

    [DisplayFact]
    public void An_object_placed_on_a_recognised_poster_is_drawn_over_the_print()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 540, 960);
        var cameraObject = new SceneObject("Main Camera");
        world.MainCamera = cameraObject.AddComponent<Camera>();

        using var desk = new VirtualDeskSource(DeskLayout.Default());
        desk.Controller.Pose = desk.Controller.PoseInFrontOf(0);
        world.Services.Set<ICameraSource>(desk);
        var arManager = new PlacingArManager();
        world.Services.Set<ICloudTargetEvents>(arManager);
        SceneObject.Instantiate(ARTemplates.TrackingKitEngine(Zorv.Launcher.RecognitionSettings.For(m_server.BaseAddress, m_server.RecognitionCredentials)));

        // Recognition goes over HTTP and tracking runs on a worker, so wait in real time, bounded.
        string name = desk.Layout.Items[0].Name;
        RunUntil(host, () => arManager.Found.Contains(name), "the poster to be found");
        TargetController target = world.FindObjectsOfType<TargetController>().Single(t => t.TargetName == name);
        Assert.True(target.Tracker.TryGetPose(target, out TargetPose found), "the found poster is tracked");
        // Judged once the pose of a camera frame after the find is on the target: the tracker follows
        // the print, and the square was placed at the find. A count of window frames says nothing of that.
        RunUntil(host, () => target.Tracker.TryGetPose(target, out TargetPose pose) && pose.FrameIndex > found.FrameIndex, "a camera frame tracked after the find");
        host.RunFrame();

        ScreenReader reader = new SceneObject("Reader").AddComponent<ScreenReader>();
        reader.StartCoroutine(reader.ReadAtEndOfFrame());
        host.RunFrame();
        Texture2D shot = reader.Picture;
        Assert.NotNull(shot);

        // Where the print truly is, from the desk's ground truth, in window pixels.
        DeskRender render = desk.LatestRender;
        DeskItemTruth truth = render.Items[0];
        var projection = new CameraProjection(render.Frame.Intrinsics, shot.Width, shot.Height);
        Vector2 centre = projection.ProjectToWindow(truth.Position);
        Vector2 corner = projection.PictureToWindow(truth.Corners[0]);
        Vector2 insidePrintOutsideSquare = Vector2.Lerp(centre, corner, 0.75f);

        Assert.True(IsMarkerRed(shot.GetPixel((int)centre.X, (int)centre.Y)),
            $"the square should cover the print's centre at {centre}, got {shot.GetPixel((int)centre.X, (int)centre.Y)}");
        Assert.False(IsMarkerRed(shot.GetPixel((int)insidePrintOutsideSquare.X, (int)insidePrintOutsideSquare.Y)),
            $"the square should stay inside the print, {insidePrintOutsideSquare} is red; tracked: {string.Join(", ", arManager.Tracked)}");
    }
}
