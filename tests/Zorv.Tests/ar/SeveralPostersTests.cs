using System.Numerics;
using Zorv.Engine;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.ar
{
    /// <summary>
    /// Two and three posters tracked at once, driven as the kit drives the AR manager: a table of
    /// found, lost, aim, click and close steps, each followed by the state the user sees — the
    /// current marker, the capture button, the scanning hint, the close button, whose content is
    /// on screen and how many notices are up.
    /// </summary>
    [Collection("Shell")]
    public sealed class SeveralPostersTests : IDisposable
    {
        // Where a print lies in front of the camera: in the middle of the picture, or towards an edge.
        private static readonly Dictionary<string, Vector3> s_places = new()
        {
            ["centre"] = new Vector3(0f, 0f, 0.5f),
            ["left"] = new Vector3(-0.2f, 0.05f, 0.5f),
            ["right"] = new Vector3(0.15f, -0.05f, 0.5f),
        };

        private readonly ArRig m_rig = new ArRig();
        private readonly Dictionary<string, MarkerData> m_markers = new();
        private readonly Dictionary<string, Transform> m_targets = new();

        public SeveralPostersTests()
        {
            Add(ArRig.Marker("A", 1), image: 11, mp3: "a.mp3");
            Add(ArRig.Marker("B", 2, screenshot: false), image: 21);
            Add(ArRig.Marker("C", 3), image: 31, button: "https://example.com/c");
            Add(ArRig.Marker("P", 4, persistent: true), image: 41);
            MarkerData model = ArRig.Marker("M", 5);
            m_rig.Server.Answer(ArRig.MEDIA + "model.bundle", new byte[] { 4, 2 });
            model.Augmentations = new[] { new AugmentationData { ID = 51, Type = "3D", URL = ArRig.MEDIA + "model.bundle" } };
            m_markers["M"] = model;
        }

        public void Dispose() => m_rig.Dispose();

        private void Add(MarkerData marker, int image, string mp3 = null, string button = null)
        {
            marker.Augmentations = new[] { m_rig.Image(image, mp3) };
            if (button != null) marker.Buttons = new[] { m_rig.Button(marker.ID * 10 + 9, button, 0, 0) };
            m_markers[marker.Name] = marker;
        }

        /// <summary>The expected state after the steps: current marker ("-" for none), then the controls, the posters shown and the notices.</summary>
        public sealed record State(string Current, bool Capture, bool Hint, bool Close, string Shown, int Notices = 0);

        public static TheoryData<string, string[], State> Sequences => new()
        {
            { "one poster", new[] { "found A centre" }, new State("A", Capture: true, Hint: false, Close: false, Shown: "A") },
            { "one poster lost", new[] { "found A centre", "lost A" }, new State("A", Capture: false, Hint: true, Close: false, Shown: "") },
            { "found A, found B", new[] { "found A centre", "found B left" }, new State("A", Capture: true, Hint: false, Close: false, Shown: "A B") },
            { "found A, found B, lost B", new[] { "found A centre", "found B left", "lost B" }, new State("A", Capture: true, Hint: false, Close: false, Shown: "A") },
            // The focus leaves: the other poster takes over at once, with its own screenshot flag.
            { "found A, found B, lost A", new[] { "found A centre", "found B left", "lost A" }, new State("B", Capture: false, Hint: false, Close: false, Shown: "B") },
            { "three, the focus lost", new[] { "found A centre", "found B left", "found C right", "lost A" }, new State("C", Capture: true, Hint: false, Close: false, Shown: "B C") },
            // Aiming at another poster for a moment moves the focus; a glance does not.
            { "aim at B", new[] { "found A centre", "found B left", "move A left", "move B centre", "wait" }, new State("B", Capture: false, Hint: false, Close: false, Shown: "A B") },
            { "glance at B", new[] { "found A centre", "found B left", "move A left", "move B centre", "glance", "move A centre", "move B left", "wait" }, new State("A", Capture: true, Hint: false, Close: false, Shown: "A B") },
            { "B with screenshot off, A beside it", new[] { "found B centre", "found A left" }, new State("B", Capture: false, Hint: false, Close: false, Shown: "A B") },
            // A persistent poster stays while its neighbour comes and goes.
            { "persistent P, B found and lost", new[] { "found P centre", "found B left", "lost B" }, new State("P", Capture: true, Hint: false, Close: false, Shown: "P") },
            { "persistent P floats, B found", new[] { "found P centre", "lost P", "found B left" }, new State("P", Capture: true, Hint: false, Close: true, Shown: "B P") },
            { "persistent P floats, B aimed at", new[] { "found P centre", "lost P", "found B centre", "wait" }, new State("B", Capture: false, Hint: false, Close: false, Shown: "B") },
            // A neighbour at the edge is not aimed at: the display it was beside keeps floating.
            { "persistent P lost beside B at the edge", new[] { "found P centre", "found B left", "lost P", "wait" }, new State("P", Capture: true, Hint: false, Close: true, Shown: "B P") },
            { "persistent P lost beside B, B aimed at", new[] { "found P centre", "found B left", "lost P", "move B centre", "wait" }, new State("B", Capture: false, Hint: false, Close: false, Shown: "B") },
            // A neighbour found first at the edge is only a guess: the print aimed at takes the focus once found.
            { "B at the edge held, P found in the middle and lost", new[] { "found B left", "wait", "found P centre", "lost P" }, new State("P", Capture: true, Hint: false, Close: true, Shown: "B P") },
            { "persistent P floats beside B, closed", new[] { "found B left", "found P centre", "lost P", "close" }, new State("B", Capture: false, Hint: false, Close: false, Shown: "B") },
            // A 3D notice waits until its poster is the focus.
            { "M's notice while B is the focus", new[] { "found B centre", "found M left", "wait" }, new State("B", Capture: false, Hint: false, Close: false, Shown: "B M", Notices: 0) },
            { "M's notice once B leaves", new[] { "found B centre", "found M left", "wait", "lost B", "wait" }, new State("M", Capture: true, Hint: false, Close: false, Shown: "M", Notices: 1) },
            // A poster recognised beside the focus shows nothing until its print is found.
            { "C recognised beside A, not yet found", new[] { "found A centre", "recognise C" }, new State("A", Capture: true, Hint: false, Close: false, Shown: "A") },
            { "C recognised beside A, then found", new[] { "found A centre", "recognise C", "found C left" }, new State("A", Capture: true, Hint: false, Close: false, Shown: "A C") },
            // A click acts on its own poster and puts nothing away.
            { "click on C's button while B is tracked", new[] { "found B centre", "found C left", "click C" }, new State("C", Capture: true, Hint: false, Close: false, Shown: "B C") },
        };

        [Theory]
        [MemberData(nameof(Sequences))]
        public void Steps_lead_to_the_state_the_user_sees(string what, string[] steps, State expected)
        {
            foreach (string step in steps) Run(step);
            m_rig.Settle();

            ARScreen screen = m_rig.Screen;
            var actual = new State(
                m_rig.Ar.CurrentMarker?.Name ?? "-",
                screen.m_recordButton.SceneObject.ActiveSelf,
                screen.m_activeIndicator.SceneObject.ActiveSelf,
                screen.m_closePersistentTracking.SceneObject.ActiveSelf,
                string.Join(" ", m_targets.Where(t => ContentShown(t.Value)).Select(t => t.Key).OrderBy(n => n)),
                m_rig.World.FindObjectsOfType<PopupBase>().Count(p => !p.IsClosing));
            Assert.True(expected == actual, $"{what}: expected {expected}, got {actual}");
        }

        [Fact]
        public void Only_the_focus_plays_its_sound_and_a_neighbour_counts_its_own_view()
        {
            Run("found B centre");
            Run("found A left");
            m_rig.Settle();
            Assert.False(m_rig.Ar.AudioSource.IsPlaying);
            Assert.Contains(m_rig.Reports(), r => r.Event == "visualizacao" && r.MarkerID == 1);

            Run("lost B");
            Assert.True(m_rig.Ar.AudioSource.IsPlaying);
            Assert.Equal("A", m_rig.Ar.CurrentMarker.Name);
        }

        [Fact]
        public void The_camera_screen_finishing_its_slide_in_over_a_tracked_poster_shows_that_poster_s_controls()
        {
            // A second start: the stored video plays before the screen has slid in.
            Run("found A centre");
            m_rig.Settle();
            m_rig.Screen.ScreenShown();

            Assert.True(m_rig.Screen.m_recordButton.SceneObject.ActiveSelf);
            Assert.False(m_rig.Screen.m_activeIndicator.SceneObject.ActiveSelf);

            Run("lost A");
            m_rig.Screen.ScreenShown();
            Assert.False(m_rig.Screen.m_recordButton.SceneObject.ActiveSelf);
            Assert.True(m_rig.Screen.m_activeIndicator.SceneObject.ActiveSelf);
        }

        [Fact]
        public void A_click_opens_its_address_and_the_buttons_stay_tappable()
        {
            Run("found C centre");
            m_rig.Settle();
            Run("click C");
            Run("click C");
            Assert.Equal(new[] { "https://example.com/c", "https://example.com/c" }, m_rig.Device.OpenedUrls);
            Assert.True(ContentShown(m_targets["C"]));
        }

        [Fact]
        public void Two_prints_of_one_name_each_get_their_own_content()
        {
            MarkerData twin = m_markers["A"];
            m_rig.Serve(twin);
            Transform first = m_rig.Target("uid-twin-1"), second = m_rig.Target("uid-twin-2");
            m_rig.Ar.SetContainer(first);
            m_rig.Ar.TargetCreated(twin.Name, "uid-twin-1");
            m_rig.Ar.SetContainer(second);
            m_rig.Ar.TargetCreated(twin.Name, "uid-twin-2");
            m_rig.Settle();

            Assert.NotNull(first.Find("11"));
            Assert.NotNull(second.Find("11"));
            Assert.NotSame(first.Find("11").GetChild(0), second.Find("11").GetChild(0));
        }

        private void Run(string step)
        {
            string[] words = step.Split(' ');
            switch (words[0])
            {
                case "found":
                    Transform target = TargetOf(words[1]);
                    target.Position = s_places[words[2]];
                    m_rig.Found(target, words[1]);
                    m_rig.Settle();
                    break;
                case "recognise":
                    TargetOf(words[1]);
                    m_rig.Settle();
                    break;
                case "lost":
                    m_rig.Lost(m_targets[words[1]]);
                    break;
                case "move":
                    m_targets[words[1]].Position = s_places[words[2]];
                    break;
                case "wait":
                    m_rig.Shell.Step(Frames(ArFocus.DWELL_SECONDS) + 5);
                    break;
                case "glance":
                    m_rig.Shell.Step(Frames(ArFocus.DWELL_SECONDS) / 3);
                    break;
                case "click":
                    AugmentationButton button = m_targets[words[1]].SceneObject.GetComponentInChildren<AugmentationButton>();
                    Vector3 p = m_rig.World.MainCamera.WorldToScreenPoint(button.ImageRenderer.Transform.Position);
                    m_rig.Shell.Tap(new Vector2(p.X, p.Y));
                    m_rig.Settle();
                    break;
                case "close":
                    m_rig.Shell.Tap(m_rig.Screen.m_closePersistentTracking);
                    m_rig.Settle();
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }

        /// <summary>A poster's target; the first time, the cloud recognises it while it comes into view.</summary>
        private Transform TargetOf(string name)
        {
            if (m_targets.TryGetValue(name, out Transform target)) return target;
            target = m_rig.Recognise(m_markers[name], settle: false);
            m_targets[name] = target;
            return target;
        }

        private static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60f);

        // Everything a poster shows lies under its target object (a 3D marker's notice aside).
        private static bool ContentShown(Transform target) => target.SceneObject.ActiveInHierarchy;
    }
}
