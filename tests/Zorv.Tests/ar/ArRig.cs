/*
 * Plays the tracking kit's part against the running app: Image and Button build content and put
 * its files on the fake server, while Recognise, Found and Lost call the AR manager directly.
 * Recognise settles the app unless told not to; Found and Lost run a single step, so a test that
 * expects downloads after them calls Settle itself. The persistent data path is static state that
 * the rig redirects while it is built and restores in Dispose, so two rigs alive at once would
 * disturb each other.
 */
using System.Diagnostics;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Tests.Content;
using Zorv.Tests.Shell;
using ZORV;

namespace Zorv.Tests.ar
{
    /// <summary>
    /// The real start scene with the AR manager, the camera screen and the presenter templates,
    /// against a fake content server, with a data folder of its own and a device that records
    /// what it opens. Targets are plain objects handed to the AR manager as the kit would.
    /// </summary>
    internal sealed class ArRig : IDisposable
    {
        public const string API = "http://content.test/api/";
        public const string MEDIA = "http://content.test/media/";
        public const string REPORTS = "http://content.test/reports/create/";
        public const float PRINT_WIDTH = 0.21f;

        /// <summary>
        /// Bounds each wait for transfers and also the whole of Settle, so that a hang fails the
        /// test instead of blocking the run.
        /// </summary>
        private static readonly TimeSpan s_transferLimit = TimeSpan.FromSeconds(10);
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the path from before
        /// the redirection; read any later, Dispose would restore the rig's own folder.
        /// </summary>
        private readonly string m_previousDataPath = AppPaths.PersistentDataPath;

        /// <param name="arManager">The AR manager's template, the plain manager's by default.</param>
        public ArRig(Template arManager = null)
        {
            // Server and Device are made before the shell because the callback passed to it
            // registers both as services.
            Server = new FakeContentServer();
            Device = new HeadlessDeviceServices("Test phone");
            Shell = new ShellRig(c =>
            {
                c.ReportBaseURL = "http://content.test/";
                c.AREngineType = AREngineType.TRACKING_KIT;
                if (arManager != null) c.ARManager = arManager;
            }, beforeStart: r =>
            {
                r.World.Services.Set<HttpMessageHandler>(Server);
                r.World.Services.Set<IDeviceServices>(Device);
                r.World.Services.Set<IImageDecoder>(new SkiaImageDecoder());
                // Holding the capture button records; a world without a recorder reports a failed start.
                r.World.Services.Set<Zorv.Engine.Media.IScreenRecorder>(new Zorv.Tests.App.FakeScreenRecorder());
                // The callback goes through r, since Shell is not assigned until the ShellRig
                // constructor has returned.
                AppPaths.PersistentDataPath = Path.Combine(r.Folder, "data");
            });
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            // The optical centre (270, 480) is the middle of the 540 by 960 picture, so a target
            // straight ahead is centred. With a focal length of 500, a print 0.21 wide at distance
            // 0.5 spans 500 * 0.21 / 0.5 = 210 pixels.
            camera.SetIntrinsics(500f, 500f, 270f, 480f, 540, 960, 0.01f, 100f);
            World.MainCamera = camera;
            Shell.Settle();
        }

        public ShellRig Shell { get; }
        public World World => Shell.World;
        public FakeContentServer Server { get; }
        public HeadlessDeviceServices Device { get; }
        public ArManager Ar => ArManager.Instance;
        /// <summary>
        /// The cast throws when another kind of screen is current, so a test reads this only once
        /// the camera screen is up.
        /// </summary>
        public ARScreen Screen => (ARScreen)Shell.Interface.CurrentScreen;
        public string DataFolder => AppPaths.PersistentDataPath;
        /// <summary>
        /// A loading screen that is still fading, with any alpha above zero, counts as shown.
        /// </summary>
        public bool LoadingShown => Shell.Interface.LoadingScreen.GetComponent<Zorv.Engine.UI.CanvasGroup>().Alpha > 0f;

        public string MarkerUrl(string name) => API + "marker/" + name + Shell.Configuration.EndpointSufix;

        public static byte[] Beep => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "beep.mp3"));

        /// <summary>A target object as the kit makes it: named by its uid, one print wide, half a metre ahead.</summary>
        public Transform Target(string uid)
        {
            var target = new SceneObject(uid);
            target.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
            target.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            target.Transform.LocalScale = new Vector3(PRINT_WIDTH);
            return target.Transform;
        }

        /// <summary>The kit's report of a new cloud target, then everything it leads to.</summary>
        public Transform Recognise(MarkerData marker, string uid = null, bool settle = true)
        {
            // Without a uid the object is named after the marker: "poster" gives "uid-poster".
            Transform target = Target(uid ?? "uid-" + marker.Name);
            // The record is served before the AR manager hears of the target, so a request made at
            // once already finds its answer. The container is set before TargetCreated, the order
            // the kit's bridge keeps.
            Serve(marker);
            Ar.SetContainer(target);
            Ar.TargetCreated(marker.Name, target.SceneObject.Name);
            // With settle false the caller sees the state before any further step has run.
            if (settle) Settle();
            return target;
        }

        public void Found(Transform target, string name)
        {
            target.SceneObject.SetActive(true);
            // Only direct children are switched on; deeper objects keep their own state.
            for (int i = 0; i < target.ChildCount; i++) target.GetChild(i).SceneObject.SetActive(true);
            // OnTrackingFound carries only the marker's name, so the container has to be set first
            // to say which object was found.
            Ar.SetContainer(target);
            Ar.OnTrackingFound(name);
            Shell.Step();
        }

        public void Lost(Transform target)
        {
            Ar.OnTrackingLost(target);
            Shell.Step();
        }

        public void Serve(MarkerData marker)
        {
            // The marker is written out as JSON here, so changes made to it afterwards are not
            // served unless Serve is called again.
            Server.Answer(MarkerUrl(marker.Name), ContentJson.Write(marker));
        }

        public IReadOnlyList<ZorvEvent> Reports() => Server.Requests
            .Where(r => r.Method == "POST" && r.Url == REPORTS)
            .Select(r => ContentJson.Read<ZorvEvent>(r.Body)).ToList();

        /// <summary>
        /// The empty arrays cannot grow; a test adds buttons or augmentations by assigning new
        /// arrays before the marker is served.
        /// </summary>
        public static MarkerData Marker(string name, int id, bool screenshot = true, bool persistent = false) => new MarkerData
        {
            ID = id,
            Name = name,
            Collection = 2,
            Parameters = new MarkerParametersData { Screenshot = screenshot, PersistentTrack = persistent },
            Buttons = Array.Empty<ButtonsData>(),
            Augmentations = Array.Empty<AugmentationData>(),
        };

        /// <summary>
        /// The mp3 is a file name below MEDIA, and null means no sound: Image(7, "a.mp3") serves
        /// picture-7.png and a.mp3.
        /// </summary>
        public AugmentationData Image(int id, string mp3 = null, TranformData placement = null)
        {
            string url = MEDIA + "picture-" + id + ".png";
            Server.Answer(url, TestPictures.Png(8, 8));
            if (mp3 != null) Server.Answer(MEDIA + mp3, Beep);
            return new AugmentationData
            {
                ID = id, Type = "image", URL = url, MP3 = mp3 == null ? null : MEDIA + mp3,
                TransformData = placement ?? new TranformData { Scale = new Vector3(7, 1, 7) },
            };
        }

        public ButtonsData Button(int id, string action, float x, float y, bool webView = false)
        {
            string url = MEDIA + "button-" + id + ".png";
            Server.Answer(url, TestPictures.Png(16, 6));
            return new ButtonsData
            {
                ID = id, Action = action, WebView = webView, TextureURL = url,
                TransformData = new TranformData { Position = new Vector3(x, y, 0), Scale = new Vector3(4, 1, 1.5f) },
            };
        }

        /// <summary>Lets every transfer finish and the app handle the answers, and what they start in turn.</summary>
        public void Settle()
        {
            int quietRounds = 0;
            var clock = Stopwatch.StartNew();
            // Three quiet rounds in a row are needed, because a step can start new transfers:
            // quiet, quiet, busy puts the count back to 0.
            while (quietRounds < 3)
            {
                Task idle = WebRequest.WhenIdle(World);
                // Sampled before the wait and the steps, so a round counts as quiet only if the
                // previous round left nothing running.
                bool wasQuiet = idle.IsCompleted && World.MainThread.IsIdle;
                if (!idle.Wait(s_transferLimit)) throw new TimeoutException("A transfer never finished.");
                Shell.Step(2);
                quietRounds = wasQuiet ? quietRounds + 1 : 0;
                // Catches an endless chain of short transfers, none of which would exceed the
                // limit on a single wait.
                if (clock.Elapsed > s_transferLimit) throw new TimeoutException("The app never settled.");
            }
        }

        public void Dispose()
        {
            // The shell goes down first, while the data path still points into its folder.
            Shell.Dispose();
            AppPaths.PersistentDataPath = m_previousDataPath;
        }
    }
}
