using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zorv.ContentServer;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Desktop.Launch;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Launcher;
using Zorv.Tracking;
using Zorv.Tracking.Bridge;
using ZORV;

namespace Zorv.EndToEnd.Tests.Content;

/// <summary>
/// The whole app in this process's real window, as the launcher builds it, over the virtual desk
/// and an embedded content server of its own (free port, own data folder). The device's opener
/// only records what it is handed. Frames run in real time, since recognition goes over HTTP and
/// tracking runs on a worker.
/// </summary>
internal sealed class AppOnDesk : IAsyncDisposable
{
    public const int WIDTH = 540, HEIGHT = 960;

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-content-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string m_previousDataPath = AppPaths.PersistentDataPath;
    private RunningContentServer m_server;
    private VirtualDeskSource m_desk;
    private World m_world;
    private DesktopHost m_host;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> m_lines = new();
    // The states launcher scripts wait for, asked here directly.
    private readonly ScriptStates m_states = new();

    public RunningContentServer Server => m_server;
    public VirtualDeskSource Desk => m_desk;
    public World World => m_world;
    public DesktopHost Host => m_host;
    public RecordingOpener Opener { get; private set; }
    public string DataFolder => Path.Combine(m_dir, "data");
    public static string Screenshots => Path.Combine(AppContext.BaseDirectory, "content-screenshots");

    /// <param name="catalogueDirectory">The catalogue the server seeds itself with; null for the sample catalogue.</param>
    public static async Task<AppOnDesk> StartAsync(string catalogueDirectory = null)
    {
        var app = new AppOnDesk();
        await app.StartInternalAsync(catalogueDirectory);
        return app;
    }

    /// <summary>Whether the app has logged a line containing <paramref name="text"/> (among its last lines).</summary>
    public bool HasLogged(string text) => m_lines.Any(line => line.Contains(text, StringComparison.Ordinal));

    private async Task StartInternalAsync(string catalogueDirectory)
    {
        Directory.CreateDirectory(Screenshots);
        Log.LineLogged += Remember;
        string serverData = Path.Combine(m_dir, "server");
        // The sample catalogue comes imported already; another one is imported by the server itself.
        if (catalogueDirectory == null) SeededServerData.CopyTo(serverData);
        m_server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = serverData, Port = 0, CatalogueDirectory = catalogueDirectory, ConfigureLogging = _ => { } });
        AppPaths.PersistentDataPath = DataFolder;

        m_world = new World();
        m_host = new DesktopHost(m_world, WIDTH, HEIGHT);
        Opener = new RecordingOpener(m_world.Services.Get<IDeviceServices>());
        m_world.Services.Set<IDeviceServices>(Opener);

        ZorvConfiguration configuration = ZorvConfiguration.Load(ZorvConfiguration.DefaultPath);
        configuration.EndpointPrefix = m_server.BaseAddress + "api/";
        configuration.ReportBaseURL = m_server.BaseAddress.ToString();
        configuration.UIPrefabs = AppTemplates.UIPrefabs();
        configuration.ARManager = AppTemplates.ArManager();
        configuration.AREngineBase = ARTemplates.TrackingKitEngine(RecognitionSettings.For(m_server.BaseAddress, m_server.RecognitionCredentials));

        m_desk = new VirtualDeskSource(DeskLayout.Default());
        m_world.Services.Set<ICameraSource>(m_desk);
        StartScene.Build(m_world, configuration, withSplash: false);
        AppScriptStates.Define(m_states, m_world);
        // The AR manager is made by the orchestrator's first frame; asking for it earlier would make another.
        RunUntil(() => InterfaceManager.Instance.CurrentScreen is ARScreen && ArManager.Instance.AREngineBase != null, "the camera screen");
        WaitUntil("screen", CameraScreenTemplate.NAME);
    }

    /// <summary>Runs frames until one of the launcher scripts' states holds (see the README), bounded as <see cref="RunUntil"/>.</summary>
    public void WaitUntil(string state, string argument = "")
    {
        RunUntil(() => m_states.TryCheck(state, argument, out bool holds) ? holds : throw new ArgumentException("no state " + state), $"{state} {argument}");
    }

    /// <summary>Runs frames until no print is tracked.</summary>
    public void WaitUntilNothingTracked() =>
        RunUntil(() => m_world.FindObjectsOfType<TargetController>().All(t => t.Tracker == null || !t.Tracker.IsTracking(t)), "every print to be lost");

    public ARScreen Screen => (ARScreen)InterfaceManager.Instance.CurrentScreen;

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            using (m_world.Enter()) m_host.RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; a hang fails after a generous bound, which is no measure of speed.</summary>
    public void RunUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!InWorld(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                Shot("gave-up-" + string.Concat(what.Where(char.IsLetterOrDigit)) + ".png");
                throw new Xunit.Sdk.XunitException($"Gave up waiting for {what}. The app's last lines:\n" + string.Join("\n", m_lines.TakeLast(40)));
            }
            RunFrames(1);
        }
    }

    public T InWorld<T>(Func<T> read)
    {
        using (m_world.Enter()) return read();
    }

    public void InWorld(Action act)
    {
        using (m_world.Enter()) act();
    }

    public int PosterIndex(string name)
    {
        for (int i = 0; i < m_desk.Layout.Items.Count; i++)
        {
            if (m_desk.Layout.Items[i].Name == name) return i;
        }
        throw new ArgumentException("no poster " + name);
    }

    /// <summary>
    /// Holds the camera over a print, a little nearer than the desk's own jump so that its
    /// neighbours stay out of the picture: while a neighbour is tracked the recogniser would not
    /// ask about this one.
    /// </summary>
    public void LookAt(string poster)
    {
        int index = PosterIndex(poster);
        DeskCameraPose pose = m_desk.Controller.PoseInFrontOf(index);
        Vector2 c = m_desk.Layout.Items[index].Center;
        var centre = new Vector3(c.X, 0f, c.Y);
        m_desk.Controller.Pose = pose with { Position = centre + (pose.Position - centre) * 0.7f };
    }

    /// <summary>
    /// Turns the camera to bare floor beside the desk until every print is lost: the recogniser
    /// only asks about a new print while no cloud print is tracked.
    /// </summary>
    public void LookAway()
    {
        DeskCameraPose home = m_desk.Controller.HomePose();
        m_desk.Controller.Pose = home with { Position = home.Position + new Vector3(20f, 0f, 0f) };
        WaitUntilNothingTracked();
        WaitUntil("settled");
    }

    /// <summary>Closes every popup on screen with its close button, as a user would.</summary>
    public void DismissPopups()
    {
        for (int i = 0; i < 5; i++)
        {
            ZORV.UI.PopupBase popup = InWorld(() => m_world.FindObjectsOfType<ZORV.UI.PopupBase>().FirstOrDefault(p => !p.IsClosing));
            if (popup == null) return;
            RunUntil(() => popup.ContentEnabled, "the popup to take touches");
            Rect r = InWorld(() => popup.CloseButton.RectTransform.GetScreenRect());
            Click(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
            RunUntil(() => popup.SceneObject.IsDestroyed || !popup.SceneObject.ActiveInHierarchy, "the popup to go");
        }
    }

    private void Remember(LogEntry entry)
    {
        m_lines.Enqueue(entry.Message);
        while (m_lines.Count > 200) m_lines.TryDequeue(out _);
    }

    /// <summary>A fresh read of the window, saved under <paramref name="name"/> in the screenshots folder.</summary>
    public Texture2D Shot(string name)
    {
        ScreenReader reader = InWorld(() => new SceneObject("Screen Reader").AddComponent<ScreenReader>());
        InWorld(() => reader.StartCoroutine(reader.ReadAtEndOfFrame()));
        RunFrames(1);
        Texture2D picture = reader.Picture;
        InWorld(() => SceneObject.Destroy(reader.SceneObject));
        PngWriter.Write(picture, Path.Combine(Screenshots, name));
        return picture;
    }

    /// <summary>A click as the scripted finger makes it: held two frames, then lifted.</summary>
    public void Click(Vector2 at)
    {
        m_host.Script = new ScriptPlayer(ScriptParser.Parse($"click {(int)at.X} {(int)at.Y}"));
        RunFrames(5);
        m_host.Script = null;
    }

    /// <summary>A world point in window pixels, through the main camera.</summary>
    public Vector2 OnScreen(Vector3 world) => InWorld(() =>
    {
        Vector3 p = m_world.MainCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    });

    /// <summary>Where the desk's ground truth puts the centre of a print, in window pixels.</summary>
    public Vector2 PrintCentre(string poster)
    {
        var truth = m_desk.LatestRender.Items.First(i => i.Name == poster);
        return new CameraProjection(m_desk.Intrinsics, WIDTH, HEIGHT).ProjectToWindow(truth.Position);
    }

    public async ValueTask DisposeAsync()
    {
        m_world?.Dispose();
        Log.LineLogged -= Remember;
        m_desk?.Dispose();
        m_host?.Dispose();
        AppPaths.PersistentDataPath = m_previousDataPath;
        if (m_server != null) await m_server.DisposeAsync();
        try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }

    private sealed class ScreenReader : Component
    {
        public Texture2D Picture;

        public IEnumerator ReadAtEndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Picture = new Texture2D(World.Screen.Width, World.Screen.Height);
            World.Services.Get<IScreenCapture>().ReadPixels(Picture, new Rect(0, 0, Picture.Width, Picture.Height), 0, 0);
        }
    }

    /// <summary>The device's services, except that addresses are checked and recorded, never opened.</summary>
    internal sealed class RecordingOpener : IDeviceServices
    {
        private readonly IDeviceServices m_device;
        private readonly List<string> m_opened = new();

        public RecordingOpener(IDeviceServices device) => m_device = device;

        public IReadOnlyList<string> Opened => m_opened;
        public string DeviceModel => m_device.DeviceModel;
        public SleepTimeout SleepTimeout { get => m_device.SleepTimeout; set => m_device.SleepTimeout = value; }
        public string ClipboardText { get => m_device.ClipboardText; set => m_device.ClipboardText = value; }

        public bool OpenUrl(string url)
        {
            if (!UrlOpenPolicy.Check(url, out string allowed)) return false;
            m_opened.Add(allowed);
            return true;
        }
    }
}
