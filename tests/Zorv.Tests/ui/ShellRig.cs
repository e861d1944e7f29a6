using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using Zorv.Launcher;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    /// <summary>A screen that counts its hooks, standing in for the screens of other parts of the app.</summary>
    internal class ProbeScreen : ScreenBase
    {
        public int SetupCount;
        public int BeforeShowCount;
        public int ShownCount;
        public int BeforeHideCount;

        public override void SetupButtons() => SetupCount++;

        public override void BeforeShow()
        {
            base.BeforeShow();
            BeforeShowCount++;
        }

        public override void ScreenShown() => ShownCount++;

        public override void BeforeHide()
        {
            base.BeforeHide();
            BeforeHideCount++;
        }
    }

    /// <summary>
    /// The real start scene (application root, navigation bar, drawer, interface templates) in its
    /// own 540 × 960 world, with stand-in screens for the templates of other parts and a finger
    /// that taps in window pixels. Settings live in a temporary file.
    /// </summary>
    internal sealed class ShellRig : IDisposable
    {
        public const float FRAME = 1f / 60f;

        private readonly string m_folder = Directory.CreateTempSubdirectory("zorv-shell-").FullName;
        private readonly PlayerSettingsStore m_settings;

        public ShellRig(Action<ZorvConfiguration> configure = null, int width = 540, int height = 960,
            Action<ShellRig> beforeStart = null, bool withBarAndDrawer = true)
        {
            World = new World();
            World.Screen.SetSize(width, height);
            // The default address is process-wide and other tests set it; the rig's checker asks
            // nothing unless a test gives it an address, so no offline notice comes in real time.
            ReachabilityChecker.For(World).VerificationUrl = null;
            m_settings = new PlayerSettingsStore(Path.Combine(m_folder, "settings.json"));
            World.Services.Set(m_settings);
            Outbox = ReportOutbox.Open(Path.Combine(m_folder, ReportOutbox.FILE_NAME));
            World.Services.Set(Outbox);
            Configuration = new ZorvConfiguration
            {
                EndpointPrefix = "http://content.test/api/",
                UIPrefabs = AppTemplates.UIPrefabs(),
                ARManager = AppTemplates.ArManager(),
            };
            PrefabsObjects prefabs = Configuration.UIPrefabs;
            World.Resources.Register(AlertBoxTemplate.Create());
            prefabs.IntroScreen = Probe("IntroScreen");
            prefabs.ExploreMainScreen = Probe("ExploreMainScreen");
            prefabs.TutorialScreen = Probe("TutorialScreen");
            prefabs.CollectionsGroupInfoScreen = Probe("CollectionsGroupInfoScreen");
            prefabs.HelpMenu = Probe("HelpMenu");
            prefabs.AboutMenu = Probe("AboutMenu");
            prefabs.ConfigurationMenu = Probe("ConfigurationMenu");
            prefabs.LoginScreen = Probe("LoginScreen");
            prefabs.WebView = Probe("WebView");
            configure?.Invoke(Configuration);
            App = withBarAndDrawer
                ? StartScene.Build(World, Configuration, withSplash: false)
                : SceneObject.Instantiate(StartScene.ApplicationRoot(Configuration, null)).GetComponent<AppManager>();
            Interface = App.GetComponent<InterfaceManager>();
            beforeStart?.Invoke(this);
            Step();
        }

        public World World { get; }
        public ReportOutbox Outbox { get; }
        public ZorvConfiguration Configuration { get; }
        public AppManager App { get; }
        public InterfaceManager Interface { get; }
        public string Folder => m_folder;
        public NavigationBar Bar => Interface.NavigationBar;
        public MainMenu Drawer => Interface.MainMenuDrawer;

        public static Template Probe(string name)
        {
            return new Template(name, () =>
            {
                RectTransform rect = UiKit.Fill(name, null);
                rect.SceneObject.AddComponent<ProbeScreen>();
                return rect.SceneObject;
            });
        }

        public void Step(int frames = 1) => World.Step(FRAME, frames);

        /// <summary>Lets the app run a while and its background work (encoding, copying) hand its results over.</summary>
        public void Settle()
        {
            // Ninety frames in a row with no background work under way or waiting for the main
            // thread. Work handed back starts animations of its own (a sheet sliding in), and work
            // that a frame starts (a click's action) may hand back at any frame after it, so the
            // count starts again at every hand-over rather than after a fixed number of frames.
            int quietFrames = 0;
            for (int frame = 0; frame < 20 * 90 && quietFrames < 90; frame++)
            {
                if (!World.WhenBackgroundIdle().IsCompleted || World.MainThread.PendingCount > 0)
                {
                    quietFrames = 0;
                    WaitForBackground();
                }
                Step();
                quietFrames++;
            }
        }

        private void WaitForBackground()
        {
            // A safety net for work that hangs, not a measured time.
            if (!World.WhenBackgroundIdle().Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("Background work never finished.");
        }

        public void StepSeconds(float seconds, float frame = FRAME)
        {
            int frames = (int)Math.Round(seconds / frame);
            World.Step(frame, frames);
        }

        public static Vector2 Centre(Component element)
        {
            Rect r = ((RectTransform)element.Transform).GetScreenRect();
            return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        }

        /// <summary>Presses and lifts over two frames each, as a finger would, then one idle frame.</summary>
        public void Tap(Vector2 at)
        {
            Touch(at, TouchPhase.Began);
            Touch(at, TouchPhase.Stationary);
            Touch(at, TouchPhase.Ended);
            NoTouch();
        }

        public void Tap(Component element) => Tap(Centre(element));

        public void Touch(Vector2 at, TouchPhase phase)
        {
            World.Input.BeginFrame();
            World.Input.ClearTouches();
            World.Input.AddTouch(new Touch(0, at, Vector2.Zero, FRAME, phase));
            Step();
        }

        /// <summary>Keeps the finger still at a point for this many frames of <paramref name="frame"/> seconds.</summary>
        public void Hold(Vector2 at, int frames, float frame = FRAME)
        {
            for (int i = 0; i < frames; i++)
            {
                World.Input.BeginFrame();
                World.Input.ClearTouches();
                World.Input.AddTouch(new Touch(0, at, Vector2.Zero, frame, TouchPhase.Stationary));
                World.Step(frame);
            }
        }

        /// <summary>Lifts the finger at a point (one frame), then leaves the screen untouched.</summary>
        public void Release(Vector2 at)
        {
            Touch(at, TouchPhase.Ended);
            World.Input.ClearTouches();
        }

        public void NoTouch()
        {
            World.Input.BeginFrame();
            World.Input.ClearTouches();
            Step();
        }

        public void Dispose()
        {
            World.Dispose();
            Outbox.Dispose();
            // Settings are written behind the app: the last write ends before its folder goes.
            m_settings.Save();
            Directory.Delete(m_folder, recursive: true);
        }
    }
}
