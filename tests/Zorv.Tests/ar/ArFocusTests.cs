/*
 * Tests ArFocus, the rule that picks the poster in focus. Next is called once per frame with the
 * current focus and the scores of the tracked posters, and its answer is passed back in on the
 * following frame. The time a challenger has led is kept between calls, so a case uses one rule
 * object throughout. Score and ScoreAgainstFloating are checked apart from that, with prints
 * placed before a camera of known geometry.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Tests.ar
{
    /// <summary>The focus rule on its own: scores per frame in, the focus after each frame out.</summary>
    public sealed class ArFocusTests : IDisposable
    {
        private const float FRAME = 1f / 60f;
        private readonly World m_world = new World();
        private readonly IDisposable m_entered;
        private readonly Dictionary<string, Transform> m_posters = new();

        public ArFocusTests()
        {
            m_entered = m_world.Enter();
            foreach (string name in new[] { "a", "b", "c" }) m_posters[name] = new SceneObject(name).Transform;
        }

        public void Dispose()
        {
            m_entered.Dispose();
            m_world.Dispose();
        }

        // Start: the focus ("-" for none), whether it holds untracked (a floating display) and
        // whether it is a first guess; then the scores of the tracked posters and how long they
        // last; then the focus expected at the end.
        public static TheoryData<string, string, bool, bool, string, float, string> Cases => new()
        {
            { "none yet: the best at once", "-", false, false, "a=1 b=2", FRAME, "b" },
            { "a little better is not enough", "a", false, false, "a=1 b=1.2", 2f, "a" },
            { "clearly better, for a glance", "a", false, false, "a=1 b=2", ArFocus.DWELL_SECONDS / 2, "a" },
            { "clearly better, for a moment", "a", false, false, "a=1 b=2", ArFocus.DWELL_SECONDS + FRAME, "b" },
            { "a first guess gives way at once", "a", false, true, "a=1 b=2", FRAME, "b" },
            { "a floating display holds for a glance", "a", true, false, "b=0.5", ArFocus.DWELL_SECONDS / 2, "a" },
            { "a floating display gives way after a moment", "a", true, true, "b=0.5", ArFocus.DWELL_SECONDS + FRAME, "b" },
            { "a lost focus gives way at once", "a", false, false, "b=0.5", FRAME, "b" },
            { "nothing tracked, display floating", "a", true, false, "", FRAME, "a" },
            { "nothing tracked", "a", false, false, "", FRAME, "-" },
            { "a print scoring nothing never takes a floating focus", "a", true, false, "b=0", 2f, "a" },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void The_focus_moves_only_to_a_clearly_better_poster_held_for_a_moment(
            string what, string focus, bool held, bool tentative, string scores, float seconds, string expected)
        {
            var rule = new ArFocus();
            Dictionary<Transform, float> score = Scores(scores);
            // A poster left out of the scores counts as lost, and looking up its score would throw
            // from the dictionary, so these cases also show that the rule asks about tracked
            // posters only.
            var tracked = new HashSet<Transform>(score.Keys);
            Transform current = Poster(focus);
            // The small tolerance keeps rounding in the summed time from adding a frame: seconds =
            // FRAME gives exactly one call, and 2 seconds gives 120.
            for (float t = 0f; t < seconds - 1e-4f; t += FRAME)
                current = rule.Next(current, held, tentative, tracked, p => score[p], FRAME);
            Assert.True(Poster(expected) == current, $"{what}: expected {expected}, got {current?.SceneObject.Name ?? "-"}");
        }

        [Fact]
        public void A_challenger_that_changes_starts_its_moment_again()
        {
            var rule = new ArFocus();
            var tracked = new HashSet<Transform>(m_posters.Values);
            Transform a = m_posters["a"], b = m_posters["b"], c = m_posters["c"];
            var score = new Dictionary<Transform, float> { [a] = 1f, [b] = 2f, [c] = 0f };
            Transform current = a;
            // Fifteen frames are 0.25 seconds for b, then as many for c. The last loop shows that
            // c wins within 25 frames of leading, so a clock carried over from b would already
            // have moved the focus by the 30th frame.
            for (int i = 0; i < 15; i++) current = rule.Next(current, false, false, tracked, p => score[p], FRAME);
            (score[b], score[c]) = (0f, 2f);
            for (int i = 0; i < 15; i++) current = rule.Next(current, false, false, tracked, p => score[p], FRAME);
            Assert.Same(a, current);
            for (int i = 0; i < 10; i++) current = rule.Next(current, false, false, tracked, p => score[p], FRAME);
            Assert.Same(c, current);
        }

        [Fact]
        public void A_print_in_the_middle_of_the_picture_outscores_a_larger_share_at_the_edge()
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.SetIntrinsics(500f, 500f, 270f, 480f, 540, 960, 0.01f, 100f);
            // With a focal length of 500 pixels, the edge print is nearer and so larger, 0.21 /
            // 0.4 * 500 = 262 pixels wide against 210 for the centre one. Its middle falls at x =
            // 270 + 500 * 0.25 / 0.4 = 582, beyond the right border at 540.
            Transform centre = Print(new Vector3(0f, 0f, 0.5f)), edge = Print(new Vector3(0.25f, 0f, 0.4f)), behind = Print(new Vector3(0f, 0f, -0.5f));
            Assert.True(ArFocus.Score(centre, camera) > ArFocus.MARGIN * ArFocus.Score(edge, camera));
            Assert.True(ArFocus.Score(edge, camera) > 0f);
            Assert.Equal(0f, ArFocus.Score(behind, camera));
        }

        [Fact]
        public void Against_a_floating_display_only_a_print_under_the_middle_of_the_window_counts()
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.SetIntrinsics(500f, 500f, 270f, 480f, 540, 960, 0.01f, 100f);
            // The centre print lies 50 pixels off the middle each way but reaches 105 pixels from
            // its own centre, so it still covers the middle. The edge print's near side is (0.2 -
            // 0.105) / 0.4 * 500 = 119 pixels away, so it does not.
            Transform centre = Print(new Vector3(0.05f, -0.05f, 0.5f)), edge = Print(new Vector3(0.2f, 0f, 0.4f)), behind = Print(new Vector3(0f, 0f, -0.5f));
            Assert.Equal(ArFocus.Score(centre, camera), ArFocus.ScoreAgainstFloating(centre, camera));
            // An ordinary score above zero shows that the zero below comes from the floating rule
            // and not from being out of view.
            Assert.True(ArFocus.Score(edge, camera) > 0f);
            Assert.Equal(0f, ArFocus.ScoreAgainstFloating(edge, camera));
            Assert.Equal(0f, ArFocus.ScoreAgainstFloating(behind, camera));
        }

        private static Transform Print(Vector3 at)
        {
            var print = new SceneObject("print").Transform;
            print.LocalPosition = at;
            // The face of a print points along its up axis; this turn makes it look back at a
            // camera that looks along +Z.
            print.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            print.LocalScale = new Vector3(0.21f);
            return print;
        }

        private Transform Poster(string name) => name == "-" ? null : m_posters[name];

        private Dictionary<Transform, float> Scores(string scores)
        {
            var result = new Dictionary<Transform, float>();
            foreach (string pair in scores.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string[] parts = pair.Split('=');
                // Invariant culture, so 1.2 is read the same on a machine that writes decimals
                // with a comma.
                result[m_posters[parts[0]]] = float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            return result;
        }
    }
}
