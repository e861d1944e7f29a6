using System.Globalization;
using Zorv.Engine;
using Zorv.Engine.Desktop.Launch;
using Zorv.Engine.Desktop.Recording;
using Zorv.Engine.Media;
using Zorv.Engine.Net;
using Zorv.Engine.UI;
using Zorv.Tracking.Bridge;
using ZORV;
using ZORV.UI;

namespace Zorv.Launcher;

/// <summary>
/// The moments of the app a launcher script waits for with <c>wait-until</c>, read from the scene
/// as it is at the start of a frame. Each holds once what it names is on the window, animations
/// ended, so a screenshot or a click right after it sees what a user would.
/// </summary>
internal static class AppScriptStates
{
    public static void Define(ScriptStates states, World world)
    {
        states.Define("splash-shown", () => world.FindObjectOfType<SplashScreen>() is SplashScreen splash && splash.m_logo.Color.A > 0.99f);
        states.Define("splash-closed", () => SplashClosed(world));
        // A delay of up to a second before a move belongs to the transition; a longer one is a pause (a banner's stay).
        states.Define("settled", () => !world.Tweens.AnyTransitionUnderWay(1f));
        states.Define("screen", name => ScreenShown(world, name));
        states.Define("camera-interactive", () => CameraInteractive(world));
        states.Define("capture-button-shown", () => CameraInteractive(world) && CaptureButtonShown(world));
        states.Define("drawer-open", () => Drawer(world) is MainMenu drawer && drawer.IsOpen && !world.Tweens.IsTweening(drawer.m_contentObject));
        states.Define("drawer-closed", () => Drawer(world) is not MainMenu drawer || !drawer.IsOnScreen);
        states.Define("popup-shown", () => SplashClosed(world) && Interface(world)?.TopPopup() is PopupBase popup && popup.ContentEnabled && !world.Tweens.IsTweening(popup));
        states.Define("no-popup", () => world.FindObjectsOfType<PopupBase>().Length == 0);
        states.Define("alert-shown", () => SplashClosed(world) && world.FindObjectsOfType<Alert>().Any(a => a.SceneObject.ActiveInHierarchy && a.HasArrived));
        states.Define("no-alert", () => world.FindObjectsOfType<Alert>().Length == 0);
        states.Define("loading-shown", () => LoadingShown(Interface(world)));
        states.Define("content-drawn", name => ContentDrawn(world, name));
        states.Define("video-frames", argument => VideoFrames(world, argument));
        // No web request under way: what was sent has been answered.
        states.Define("network-idle", () => WebRequest.WhenIdle(world).IsCompleted);
        states.Define("particles-shown", () => world.FindObjectsOfType<UIParticleEmitter>().Any(e => e.AliveCount > 0));
        states.Define("particles-gone", () => world.FindObjectsOfType<UIParticleEmitter>().All(e => e.AliveCount == 0));
        states.Define("recording", seconds => Recording(world, seconds));
    }

    // Found, never made: asking must not create the manager in a scene that has none yet.
    private static InterfaceManager? Interface(World world) => world.FindObjectOfType<InterfaceManager>();

    private static bool SplashClosed(World world) => world.FindObjectsOfType<SplashScreen>().Length == 0;

    /// <summary>The current screen is the one named (its object's name), it has slid in, and neither the splash nor the loading overlay covers it.</summary>
    private static bool ScreenShown(World world, string name)
    {
        InterfaceManager? ui = Interface(world);
        ScreenBase? screen = ui?.CurrentScreen;
        return ui != null && screen != null && screen.SceneObject.Name == name && screen.WillShow
            && !world.Tweens.IsTweening(screen) && SplashClosed(world) && !LoadingShown(ui) && ChromeSettled(world, ui);
    }

    /// <summary>What changes with the screens has done so: the navigation bar, the screens' area under it, the background behind them.</summary>
    private static bool ChromeSettled(World world, InterfaceManager ui)
    {
        if (ui.NavigationBar != null && world.Tweens.IsTweening(ui.NavigationBar.Transform)) return false;
        MainInterface? main = ui.MainInterface;
        if (main == null) return true;
        if (main.ScreensContainer != null && world.Tweens.IsTweening(main.ScreensContainer)) return false;
        Transform? backgrounds = main.BackgroundContainer;
        return backgrounds == null || backgrounds.ChildCount == 0
            || backgrounds.GetChild(0).SceneObject.GetComponent<RawImage>() is not { } first || !world.Tweens.IsTweening(first);
    }

    private static bool LoadingShown(InterfaceManager? ui)
    {
        LoadingScreen? loading = ui?.LoadingScreen;
        return loading != null && loading.SceneObject.ActiveInHierarchy && loading.GetComponent<CanvasGroup>() is CanvasGroup group && group.Alpha > 0f;
    }

    /// <summary>
    /// A touch or a desk key reaches the camera screen: it has slid in, and no splash, drawer,
    /// popup, alert, movie or loading overlay lies over it (as the window's overlay judges it).
    /// </summary>
    private static bool CameraInteractive(World world) =>
        world.FindObjectOfType<CameraOverlay>() is CameraOverlay overlay && overlay.CameraScreenUncovered
        && ScreenShown(world, CameraScreenTemplate.NAME);

    private static bool CaptureButtonShown(World world) =>
        Interface(world)?.CurrentScreen is ARScreen screen && screen.m_recordButton.SceneObject.ActiveInHierarchy;

    private static MainMenu? Drawer(World world) => Interface(world)?.MainMenuDrawer;

    /// <summary>
    /// The poster of that name is tracked and everything placed on it is drawn: every picture has
    /// its texture and has faded in, every video has shown a frame, and there is at least one of them.
    /// </summary>
    private static bool ContentDrawn(World world, string targetName) =>
        // Two prints may carry one name (a built-in print whose content the server gives): either counts.
        world.FindObjectsOfType<TargetController>().Any(t => t.TargetName == targetName && TargetContentDrawn(t));

    private static bool TargetContentDrawn(TargetController target)
    {
        if (target.Tracker == null || !target.Tracker.IsTracking(target)) return false;
        AugmentationImage[] pictures = target.GetComponentsInChildren<AugmentationImage>();
        AugmentationVideo[] videos = target.GetComponentsInChildren<AugmentationVideo>();
        // Content of the app's own making (a built-in marker's) has no presenter: its surfaces count.
        if (pictures.Length + videos.Length == 0)
            return target.GetComponentsInChildren<MeshRenderer>().Any(r => r.IsActiveAndEnabled && r.Material != null && r.Material.Color.A > 0.99f);
        return pictures.All(p => p.ImageRenderer?.Material?.MainTexture != null && p.ImageRenderer.Material.Color.A > 0.99f)
            && videos.All(v => v.VideoPlayer != null && v.VideoPlayer.FramesShown > 0);
    }

    /// <summary>"SECONDS": the screen recorder is recording and has been for at least SECONDS (0 without).</summary>
    private static bool Recording(World world, string argument)
    {
        double seconds = 0;
        if (argument.Length > 0 && !double.TryParse(argument, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds)) return false;
        if (!world.Services.TryGet<IScreenRecorder>(out IScreenRecorder? recorder) || !recorder.IsRecording) return false;
        return seconds <= 0 || (recorder is FfmpegScreenRecorder ffmpeg && ffmpeg.ElapsedSeconds >= seconds);
    }

    /// <summary>"FILE N": a playing video whose file name holds FILE has shown at least N frames (1 without N).</summary>
    private static bool VideoFrames(World world, string argument)
    {
        string[] parts = argument.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is < 1 or > 2) return false;
        long frames = 1;
        if (parts.Length == 2 && !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames)) return false;
        return world.FindObjectsOfType<VideoPlayer>().Any(v =>
            v.IsPlaying && v.FramesShown >= frames && v.Url != null && Path.GetFileName(v.Url).Contains(parts[0], StringComparison.Ordinal));
    }
}
