using System.Diagnostics;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using Zorv.Tests.Content;
using Zorv.Tests.Shell;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Screens
{
    /// <summary>
    /// The start scene with the real catalogue, menu and form screens, a fake content server, a
    /// device that records what it is asked to open, and a data folder of its own (the store).
    /// </summary>
    internal sealed class CatalogueRig : IDisposable
    {
        public const string API = "http://content.test/api/";
        public const string SUFFIX = "?format=json";
        private static readonly TimeSpan s_transferLimit = TimeSpan.FromSeconds(20);

        private readonly string m_previousDataPath = AppPaths.PersistentDataPath;

        public CatalogueRig(Action<ZorvConfiguration> configure = null)
        {
            Server = new FakeContentServer();
            Device = new RecordingDevice();
            Shell = new ShellRig(c =>
            {
                PrefabsObjects real = AppTemplates.UIPrefabs();
                c.UIPrefabs.ExploreMainScreen = real.ExploreMainScreen;
                c.UIPrefabs.TutorialScreen = real.TutorialScreen;
                c.UIPrefabs.CollectionsGroupInfoScreen = real.CollectionsGroupInfoScreen;
                c.UIPrefabs.HelpMenu = real.HelpMenu;
                c.UIPrefabs.AboutMenu = real.AboutMenu;
                c.UIPrefabs.ConfigurationMenu = real.ConfigurationMenu;
                c.UIPrefabs.WebView = real.WebView;
                c.ReportBaseURL = "http://content.test/";
                configure?.Invoke(c);
            }, beforeStart: rig =>
            {
                rig.World.Services.Set<HttpMessageHandler>(Server);
                rig.World.Services.Set<IDeviceServices>(Device);
            });
            AppPaths.PersistentDataPath = Path.Combine(Shell.Folder, "data");
            Shell.Settle();
        }

        public ShellRig Shell { get; }
        public FakeContentServer Server { get; }
        public RecordingDevice Device { get; }
        public World World => Shell.World;
        public AppManager App => Shell.App;
        public InterfaceManager Interface => Shell.Interface;
        public string Store => Path.Combine(AppPaths.PersistentDataPath, DataManager.LOCAL_CONTENT_FOLDER);

        public static string Url(string piece) => API + piece + SUFFIX;

        public T Current<T>() where T : class => Interface.CurrentScreen?.GetComponent<T>();

        public bool LoadingShown => Interface.LoadingScreen.GetComponent<CanvasGroup>().Alpha > 0f;

        public IEnumerable<string> Alerts
        {
            get
            {
                Transform container = Interface.MainInterface.NotificationContainer;
                for (int i = 0; i < container.ChildCount; i++)
                    yield return container.GetChild(i).SceneObject.GetComponent<Alert>()?.Label.Value;
            }
        }

        public PopupBase LastPopup
        {
            get
            {
                Transform container = Interface.MainInterface.PopupsContainer;
                for (int i = container.ChildCount - 1; i >= 0; i--)
                {
                    SceneObject popup = container.GetChild(i).SceneObject;
                    if (!popup.IsDestroyed) return popup.GetComponent<PopupBase>();
                }
                return null;
            }
        }

        /// <summary>Lets every transfer end and the app handle the answers (and what they start in turn), then the screens settle.</summary>
        public void Settle()
        {
            // Rounds of 30 frames: long enough for a button's click pulse or a slide to end and start
            // whatever it starts, so no request can begin after the last look.
            int quietRounds = 0;
            while (quietRounds < 2)
            {
                Task idle = BackgroundWork();
                bool wasQuiet = idle.IsCompleted && World.MainThread.IsIdle;
                if (!idle.Wait(s_transferLimit)) throw new TimeoutException("A transfer or a reading of the store never finished.");
                Shell.Step(30);
                quietRounds = wasQuiet && BackgroundWork().IsCompleted ? quietRounds + 1 : 0;
            }
            Shell.Settle();
        }

        // Transfers, a favourite's disk work and the offline copies' reading of the store after it.
        private Task BackgroundWork() => Task.WhenAll(WebRequest.WhenIdle(World), DataManager.Instance?.WhenStoreWritten ?? Task.CompletedTask,
            World.Services.TryGet(out OfflineFavorites offline) ? offline.WhenRefreshed : Task.CompletedTask);

        public int RequestsTo(string url) => Server.Requests.Count(r => r.Url == url);

        public void Tap(Component element) => Shell.Tap(element);

        /// <summary>Taps a popup's confirm button once its buttons have come alive.</summary>
        public void Confirm()
        {
            Shell.Settle();
            Tap(LastPopup.OkButton);
            Shell.Settle();
        }

        public void Cancel()
        {
            Shell.Settle();
            Tap(LastPopup.CancelButton);
            Shell.Settle();
        }

        public void Dispose()
        {
            AppPaths.PersistentDataPath = m_previousDataPath;
            Shell.Dispose();
        }

        public static Vector2 Centre(Component element) => ShellRig.Centre(element);

        /// <summary>A device that keeps every address it is asked to open, exactly as asked.</summary>
        internal sealed class RecordingDevice : IDeviceServices
        {
            private readonly List<string> m_opened = new();

            public IReadOnlyList<string> OpenedUrls => m_opened;
            public string DeviceModel => "Test";
            public SleepTimeout SleepTimeout { get; set; }
            public string ClipboardText { get; set; } = string.Empty;

            public bool OpenUrl(string url)
            {
                m_opened.Add(url);
                return true;
            }
        }
    }
}
