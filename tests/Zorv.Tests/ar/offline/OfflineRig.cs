using System.Numerics;
using Newtonsoft.Json.Linq;
using Zorv.Engine;
using Zorv.Tracking;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;
using Zorv.Tracking.Tests.Cloud;

namespace Zorv.Tests.ar.offline
{
    /// <summary>
    /// The AR rig with the kit's adapter on a fake tracker and an offline manager made from a
    /// built-in marker list written for the test: two own-content entries and one that loads its
    /// content from the (fake) content server. Found and lost come from the fake tracker, through
    /// the kit's target controllers, as the kit reports them.
    /// </summary>
    internal sealed class OfflineRig : IDisposable
    {
        public const string OWN_A = "builtin-a";
        public const string OWN_B = "builtin-b";
        public const string CLOUD = "builtin-cloud";
        public const string CONTENT = "OwnContent";

        public OfflineRig(Action<JArray> changeList = null, params string[] undecodable)
        {
            Engine.FailingNames.UnionWith(undecodable);
            Ar = new ArRig();
            Folder = Path.Combine(Ar.Shell.Folder, "streaming");
            Directory.CreateDirectory(Path.Combine(Folder, "images"));
            foreach (string name in new[] { OWN_A, OWN_B, CLOUD })
                File.WriteAllBytes(Path.Combine(Folder, "images", name + ".png"), TestPictures.Png(8, 8));
            var list = new JArray
            {
                Entry(OWN_A, CONTENT, false),
                Entry(OWN_B, CONTENT, false),
                Entry(CLOUD, null, true),
            };
            changeList?.Invoke(list);
            ListPath = Path.Combine(Folder, "LocalAugmentationData.json");
            File.WriteAllText(ListPath, new JObject { ["LocalAugmentationList"] = list }.ToString());

            World.Resources.Register(new Template(CONTENT, () =>
            {
                var root = new SceneObject(CONTENT);
                new SceneObject("Card", root.Transform);
                return root;
            }));
            // The session starts as the camera screen starts it, now with the kit and the built-in list.
            var settings = new CloudRecognizerSettings { ServiceAddress = ScriptedService.ADDRESS, Credentials = new CloudCredentials("zk_t", "secret") };
            Ar.Shell.Configuration.AREngineBase = ARTemplates.TrackingKitEngine(settings, () => Engine);
            Ar.Shell.Configuration.ARManagerLocal = OfflineTemplates.ArManagerLocal(ListPath);
            Ar.Ar.StarNewARSession();
            Adapter = (TrackingKitEngineManager)Ar.Ar.AREngineBase;
            Adapter.GetComponent<CloudRecognizer>().Enabled = false;
            Ar.Shell.Step(2);
            Local = Ar.Ar.ArManagerLocal;
        }

        public ArRig Ar { get; }
        public World World => Ar.World;
        public string Folder { get; }
        public string ListPath { get; }
        public FakeTrackerEngine Engine { get; } = new();
        public TrackingKitEngineManager Adapter { get; }
        public ArManagerLocal Local { get; }

        public LocalAugmentation Entry(string name) => Local.Entries.First(e => e.TargetName == name);

        public static JObject Entry(string name, string template, bool loadFromCloud, string image = null) => new()
        {
            ["TargetName"] = name,
            ["TargetID"] = "id-" + name,
            ["TargetImagePath"] = image ?? "images/" + name + ".png",
            ["TargetSize"] = 0.21,
            ["AugmentationObject"] = template,
            ["LoadFromCloud"] = loadFromCloud,
        };

        public void Found(string name)
        {
            Engine.Reports.Found(Engine.IdsByName[name], new TargetPose(new Vector3(0, 0, 0.5f), Quaternion.Identity, 0.21f, new Vector2[4], 0, 0));
            Ar.Shell.Step();
        }

        public void Lost(string name)
        {
            Engine.Reports.Lost(Engine.IdsByName[name]);
            Ar.Shell.Step();
        }

        public void Dispose() => Ar.Dispose();
    }
}
