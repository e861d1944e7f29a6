/*
 * Drives the focus frame by frame with prints at fixed places before a camera. Take sets the
 * focus, as a guess or firmly; Advance adds a frame's time and returns the print in focus, which
 * may be a better placed one. WhenSettled keeps a step for a poster, and RunSettledSteps runs it
 * once that poster has held the focus long enough.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Tests.ar
{
    /// <summary>The focus's own state on its own: a first guess, how long it is held, and the steps waiting for it.</summary>
    public sealed class PosterFocusTests : IDisposable
    {
        private const float FRAME = 1f / 60f;
        private readonly World m_world = new World();
        private readonly IDisposable m_entered;
        private readonly Camera m_camera;

        public PosterFocusTests()
        {
            m_entered = m_world.Enter();
            m_camera = new SceneObject("Camera").AddComponent<Camera>();
            m_camera.SetIntrinsics(500f, 500f, 270f, 480f, 540, 960, 0.01f, 100f);
        }

        public void Dispose()
        {
            m_entered.Dispose();
            m_world.Dispose();
        }

        private static Transform Print(string name, Vector3 at)
        {
            var print = new SceneObject(name).Transform;
            print.LocalPosition = at;
            print.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
            print.LocalScale = new Vector3(0.21f);
            return print;
        }

        /// <summary>
        /// With the camera above, s_middle falls on the picture's centre. s_edge lies 500 * 0.2 /
        /// 0.5 = 200 pixels to one side of it, which leaves 70 of the 270 pixels to the border.
        /// </summary>
        private static readonly Vector3 s_middle = new Vector3(0f, 0f, 0.5f), s_edge = new Vector3(-0.2f, 0.05f, 0.5f);

        /// <summary>How long a first guess is held, and where its print lies; whether it is still a guess after that.</summary>
        public static TheoryData<string, float, bool, bool> Guesses => new()
        {
            { "under the middle, a glance", ArFocus.DWELL_SECONDS / 2, true, true },
            { "under the middle, a moment", ArFocus.DWELL_SECONDS + 2 * FRAME, true, false },
            { "only at the edge, a long while", 3f, false, true },
        };

        [Theory]
        [MemberData(nameof(Guesses))]
        public void A_first_guess_holds_only_once_aimed_at_for_a_moment(string what, float seconds, bool middle, bool stillGuess)
        {
            var focus = new PosterFocus();
            Transform print = Print("a", middle ? s_middle : s_edge);
            var inView = new HashSet<Transform> { print };
            focus.Take(print, tentative: true);
            // The small margin keeps rounding in the summed time from adding a frame: 3 seconds
            // make 180 calls. The only print in view must stay in focus throughout, guess or not.
            for (float t = 0f; t < seconds - 1e-4f; t += FRAME) Assert.Same(print, focus.Advance(FRAME, false, inView, m_camera));
            Assert.True(stillGuess == focus.Tentative, what);
        }

        [Fact]
        public void A_print_in_the_middle_takes_over_at_once_from_a_neighbour_held_long_at_the_edge()
        {
            var focus = new PosterFocus();
            Transform edge = Print("edge", s_edge), middle = Print("middle", s_middle);
            var inView = new HashSet<Transform> { edge };
            focus.Take(edge, tentative: true);
            // Two seconds at the edge. The last row of the guesses shows that such a print is
            // still a guess after three, so time alone earns it no hold on the focus.
            for (int i = 0; i < 120; i++) focus.Advance(FRAME, false, inView, m_camera);
            inView.Add(middle);
            // A single frame with the middle print in view must be enough.
            Assert.Same(middle, focus.Advance(FRAME, false, inView, m_camera));
        }

        [Fact]
        public void Waiting_steps_run_once_their_poster_has_held_the_focus_for_a_moment()
        {
            var focus = new PosterFocus();
            Transform a = Print("a", s_middle), b = Print("b", s_edge);
            var inView = new HashSet<Transform> { a, b };
            var ran = new List<string>();
            focus.Take(a, tentative: false);
            focus.WhenSettled(a, () => ran.Add("a"));
            focus.WhenSettled(b, () => ran.Add("b"));
            // Even a firm focus is not settled before time has passed, so nothing runs yet.
            focus.RunSettledSteps();
            Assert.Empty(ran);

            // Thirty frames are half a second, which is longer than the focus needs to settle.
            for (int i = 0; i < 30; i++)
            {
                focus.Advance(FRAME, false, inView, m_camera);
                focus.RunSettledSteps();
            }
            // The steps were asked for in every frame, yet a's ran once: a step is dropped after
            // it has run. The one for b never ran, because b never had the focus.
            Assert.Equal(new[] { "a" }, ran);
            // Settled now: a further step of the focus runs at once, and b's still waits.
            focus.WhenSettled(a, () => ran.Add("a again"));
            Assert.Equal(new[] { "a", "a again" }, ran);
        }

        [Fact]
        public void The_best_print_is_the_one_that_scores_highest_and_none_is_null()
        {
            Transform middle = Print("middle", s_middle), edge = Print("edge", s_edge);
            // The edge print is listed first, so returning merely the first one would fail.
            Assert.Same(middle, PosterFocus.Best(new[] { edge, middle }, m_camera));
            Assert.Null(PosterFocus.Best(Array.Empty<Transform>(), m_camera));
        }
    }
}
