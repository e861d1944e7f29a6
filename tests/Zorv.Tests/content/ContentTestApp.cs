using System.Diagnostics;
using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;

namespace Zorv.Tests.Content
{
    /// <summary>
    /// The application root as the start scene holds it (orchestrator, interface, data and web
    /// services), with the loading overlay, in its own world and against a fake content server.
    /// </summary>
    internal sealed class ContentTestApp : IDisposable
    {
        public const string API = "http://content.test/api/";
        public const string REPORTS = "http://content.test/";
        public const string SUFFIX = "?format=json";
        public const float FRAME = 1f / 60f;

        // Only a hung transfer gets near this; it is a safety net, not a measured time.
        private static readonly TimeSpan s_transferLimit = TimeSpan.FromSeconds(10);

        /// <param name="serverRoot">A real server's root address; without it a fake server answers.</param>
        /// <param name="outbox">The reports' outbox; without one, reports are kept in memory.</param>
        public ContentTestApp(string serverRoot = null, ReportOutbox outbox = null)
        {
            World = new World();
            if (serverRoot == null)
            {
                Server = new FakeContentServer();
                World.Services.Set<HttpMessageHandler>(Server);
            }
            World.Resources.Register(AlertBoxTemplate.Create());
            World.Services.Set(outbox ?? ReportOutbox.InMemory());

            var root = new SceneObject("Application");
            App = root.AddComponent<AppManager>();
            App.m_zorvConfiguration = new ZorvConfiguration
            {
                EndpointPrefix = serverRoot == null ? API : serverRoot + "api/",
                EndpointSufix = SUFFIX,
                ReportBaseURL = serverRoot ?? REPORTS,
                UIPrefabs = new PrefabsObjects { MainInterface = MainInterfaceTemplate.Create(), LoadingScreen = LoadingTemplate() },
            };
            World.Step(FRAME);

            Web = root.GetComponent<ZORV.WebServices.WebServices>();
            Data = root.GetComponent<DataManager>();
            Interface = root.GetComponent<InterfaceManager>();
        }

        public World World { get; }
        public FakeContentServer Server { get; }
        public AppManager App { get; }
        public ZORV.WebServices.WebServices Web { get; }
        public DataManager Data { get; }
        public InterfaceManager Interface { get; }
        public LoadingScreen Loading => Interface.LoadingScreen;

        public bool LoadingShown => Loading.GetComponent<CanvasGroup>().Alpha > 0f;

        public string LoadingPercentage => Loading.m_StatusObj.Value;

        public bool PercentageVisible => Loading.m_StatusObj.Color.A > 0f;

        public static string Url(string piece) => API + piece + SUFFIX;

        /// <summary>
        /// Lets every transfer and background decode finish and the app handle the results, including requests the
        /// answers start in turn. Not for tests that hold replies back.
        /// </summary>
        public void Settle()
        {
            int quietRounds = 0;
            while (quietRounds < 2)
            {
                Task idle = WebRequest.WhenIdle(World);
                bool wasQuiet = idle.IsCompleted && World.MainThread.IsIdle;
                if (!idle.Wait(s_transferLimit)) throw new TimeoutException("A transfer never finished.");
                World.Step(FRAME, 2);
                quietRounds = wasQuiet ? quietRounds + 1 : 0;
            }
        }

        /// <summary>Waits until every transfer has ended, without a frame for the app to handle the answers.</summary>
        public void WaitForTransfers()
        {
            if (!WebRequest.WhenIdle(World).Wait(s_transferLimit)) throw new TimeoutException("A transfer never finished.");
        }

        /// <summary>Waits until the fake server has seen this many requests (they travel on pool threads).</summary>
        public void WaitForRequests(int count)
        {
            var clock = Stopwatch.StartNew();
            while (Server.Requests.Count < count)
            {
                if (clock.Elapsed > s_transferLimit) throw new TimeoutException($"Only {Server.Requests.Count} of {count} requests arrived.");
                Thread.Yield();
            }
        }

        /// <summary>Releases one held reply and lets the app handle it before anything else arrives.</summary>
        public void Deliver(string url)
        {
            Server.Release(url);
            var clock = Stopwatch.StartNew();
            while (World.MainThread.PendingCount == 0)
            {
                if (clock.Elapsed > s_transferLimit) throw new TimeoutException("The released reply never reached the main thread: " + url);
                Thread.Yield();
            }
            World.Step(FRAME, 2);
        }

        public void Dispose()
        {
            World.Dispose();
        }

        private static Template LoadingTemplate()
        {
            return new Template("LoadingScreen", () =>
            {
                var overlay = new SceneObject("LoadingScreen", typeof(RectTransform));
                overlay.AddComponent<CanvasGroup>();
                LoadingScreen loading = overlay.AddComponent<LoadingScreen>();
                loading.m_TitleObj = new SceneObject("Title", overlay.Transform, typeof(RectTransform)).AddComponent<Text>();
                loading.m_MessageObj = new SceneObject("Message", overlay.Transform, typeof(RectTransform)).AddComponent<Text>();
                loading.m_StatusObj = new SceneObject("Status", overlay.Transform, typeof(RectTransform)).AddComponent<Text>();
                return overlay;
            });
        }
    }
}
