using System.Diagnostics;
using System.Numerics;
using Zorv.ContentServer;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Launcher;
using Zorv.Tracking;
using Zorv.Tracking.Bridge;
using ZORV;

namespace Zorv.Bench.Markers;

/// <summary>
/// The app as the launcher builds it, in the real window, over a virtual desk, against a
/// content server that outlives it (so several runs can share one server).
/// </summary>
internal sealed class MarkerApp : IDisposable
{
    public const int WIDTH = 540, HEIGHT = 960;

    public MarkerApp(RunningContentServer server, DeskLayout layout)
    {
        World = new World();
        Host = new DesktopHost(World, WIDTH, HEIGHT, unlimitedFrameRate: true);
        Desk = new VirtualDeskSource(layout, ownsLayout: false);
        World.Services.Set<ICameraSource>(Desk);

        ZorvConfiguration configuration = ZorvConfiguration.Load(ZorvConfiguration.DefaultPath);
        configuration.EndpointPrefix = server.BaseAddress + "api/";
        configuration.ReportBaseURL = server.BaseAddress.ToString();
        configuration.UIPrefabs = AppTemplates.UIPrefabs();
        configuration.ARManager = AppTemplates.ArManager();
        configuration.AREngineBase = ARTemplates.TrackingKitEngine(RecognitionSettings.For(server.BaseAddress, server.RecognitionCredentials));
        StartScene.Build(World, configuration, withSplash: false);
        // The AR manager comes with the orchestrator's first frame; asking earlier would make another.
        RunUntil(() => InterfaceManager.Instance.CurrentScreen is ARScreen && ArManager.Instance.AREngineBase != null, 30);
        RunUntil(() => !World.Tweens.IsTweening(InterfaceManager.Instance.CurrentScreen), 30);
    }

    public World World { get; }
    public DesktopHost Host { get; }
    public VirtualDeskSource Desk { get; }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public void Frame()
    {
        using (World.Enter()) Host.RunFrame();
    }

    public T In<T>(Func<T> read)
    {
        using (World.Enter()) return read();
    }

    /// <summary>Runs frames until the condition holds; false when it never did within the time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!In(condition))
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Frame();
        }
        return true;
    }

    public int Index(string poster)
    {
        for (int i = 0; i < Desk.Layout.Items.Count; i++)
        {
            if (Desk.Layout.Items[i].Name == poster) return i;
        }
        throw new ArgumentException("no poster " + poster);
    }

    /// <summary>Over one print, near enough that its neighbours stay out of the picture.</summary>
    public void LookAt(string poster)
    {
        int index = Index(poster);
        DeskCameraPose pose = Desk.Controller.PoseInFrontOf(index);
        Vector2 c = Desk.Layout.Items[index].Center;
        var centre = new Vector3(c.X, 0f, c.Y);
        Desk.Controller.Pose = pose with { Position = centre + (pose.Position - centre) * 0.7f };
    }

    /// <summary>Bare floor beside the desk, until every print is lost.</summary>
    public void LookAway()
    {
        DeskCameraPose home = Desk.Controller.HomePose();
        Desk.Controller.Pose = home with { Position = home.Position + new Vector3(20f, 0f, 0f) };
        RunUntil(() => World.FindObjectsOfType<TargetController>().All(t => t.Tracker == null || !t.Tracker.IsTracking(t)), 20);
    }

    /// <summary>Runs frames until no web request is under way (what was asked has been answered).</summary>
    public bool RunUntilNetworkIdle(double seconds) => RunUntil(() => WebRequest.WhenIdle(World).IsCompleted, seconds);

    public double Coverage(string poster) =>
        Desk.LatestRender?.Items.FirstOrDefault(i => i.Name == poster)?.Coverage ?? 0;

    /// <summary>Whether the presenter of this augmentation shows its picture this frame.</summary>
    public bool Shows(int augmentationId) => In(() => World.FindObjectsOfType<AugmentationImage>()
        .Any(p => p.AugmentationData?.ID == augmentationId && p.SceneObject.ActiveInHierarchy
                  && p.ImageRenderer.Material.MainTexture != null && p.ImageRenderer.Material.Color.A > 0.99f));

    public void Dispose()
    {
        World.Dispose();
        Desk.Dispose();
        Host.Dispose();
    }
}
