/*
 * Covers the static Helpers for layout, colour, waiting, tween callbacks, child handling, label
 * text, distance and phone numbers. Each test has its own World with a bare canvas and advances it
 * by hand, so waits and tweens only move when a test steps. Where timing matters, the checks sit
 * on both sides of the expected moment: before it nothing has happened, after it the action has
 * run once.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    public class HelpersTests : IDisposable
    {
        private const float FRAME = 1f / 60f;
        /// <summary>
        /// Created by a field initialiser, and so before the constructor body builds the canvas
        /// object, which takes no world argument.
        /// </summary>
        private readonly World m_world = new World();
        private readonly RectTransform m_root;

        public HelpersTests()
        {
            // The cast works because RectTransform is passed among the component types.
            m_root = (RectTransform)new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform;
        }

        public void Dispose() => m_world.Dispose();

        [Theory]
        [InlineData(0f, 0f, 0.5f, 0.5f)]
        [InlineData(0f, 1f, 0.5f, 0.5f)]
        [InlineData(0.5f, 0.5f, 1f, 0f)]
        public void A_pivot_change_keeps_the_rectangle_where_it_is_on_screen(float fromX, float fromY, float toX, float toY)
        {
            RectTransform rect = UiKit.Element("Box", m_root);
            UiKit.Place(rect, new Vector2(0.5f, 0.5f), new Vector2(300f, 100f), new Vector2(40f, -20f));
            rect.Pivot = new Vector2(fromX, fromY);
            Rect before = rect.GetWorldRect();

            // On a box of 300 by 100, moving the pivot from a corner to the centre shifts it by
            // 150 and 50; the position has to change by the same amount, or the box would jump.
            Helpers.SetPivot(rect, new Vector2(toX, toY));

            Rect after = rect.GetWorldRect();
            Assert.Equal(new Vector2(toX, toY), rect.Pivot);
            Assert.Equal(before.X, after.X, 3);
            Assert.Equal(before.Y, after.Y, 3);
            // A missing rectangle has to be ignored without an exception.
            Helpers.SetPivot(null, Vector2.Zero);
        }

        /// <summary>
        /// The alpha replaces the 0.9 the image started with and is not multiplied by it: 0.25
        /// stays 0.25, while -0.5 and 3 end at 0 and 1.
        /// </summary>
        [Theory]
        [InlineData(-0.5f, 0f)]
        [InlineData(0.25f, 0.25f)]
        [InlineData(3f, 1f)]
        public void Alpha_is_clamped_and_the_colour_kept(float alpha, float expected)
        {
            Image image = UiKit.Panel("Image", m_root, new Color(0.2f, 0.4f, 0.6f, 0.9f));

            Helpers.SetAlpha(image, alpha);

            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, expected), image.Color);
        }

        [Fact]
        public void Waiting_seconds_runs_the_action_once_the_time_has_passed_and_an_empty_action_is_fine()
        {
            int runs = 0;
            Helpers.WaitSecondsAndDo(() => runs++, 0.5f);
            // Without an action the wait still runs and ends by itself, as the check on its handle
            // shows.
            CoroutineHandle empty = Helpers.WaitSecondsAndDo(null, 0.5f);

            // 25 frames are about 0.42 s, short of the half second; ten more make 0.58 s.
            m_world.Step(FRAME, 25);
            Assert.Equal(0, runs);
            m_world.Step(FRAME, 10);
            Assert.Equal(1, runs);
            Assert.False(m_world.Timing.IsRunning(empty));
        }

        /// <summary>
        /// Zero and negative counts run the action inside the call itself, so the loop below is
        /// never entered; 3 needs exactly three steps.
        /// </summary>
        [Theory]
        [InlineData(-1, 0)]
        [InlineData(0, 0)]
        [InlineData(3, 3)]
        public void Waiting_frames_runs_the_action_after_that_many_frames(int frames, int framesBeforeAction)
        {
            int runs = 0;
            Helpers.WaitFramesAndDo(() => runs++, frames);
            int stepped = 0;
            // The limit of ten steps keeps the test from hanging if the action never runs.
            while (runs == 0 && stepped < 10)
            {
                m_world.Step(FRAME);
                stepped++;
            }

            Assert.Equal(1, runs);
            Assert.Equal(framesBeforeAction, stepped);
        }

        [Fact]
        public void A_stopped_wait_never_runs_and_stopping_twice_says_so()
        {
            int runs = 0;
            CoroutineHandle handle = Helpers.WaitSecondsAndDo(() => runs++, 0.1f);

            Assert.True(Helpers.Stop(handle));
            // The return value tells whether a wait was really stopped, so the second call on the
            // same handle answers false.
            Assert.False(Helpers.Stop(handle));
            m_world.Step(FRAME, 20);
            Assert.Equal(0, runs);
        }

        [Fact]
        public void The_end_of_frame_wait_runs_after_the_frame_is_drawn()
        {
            var host = new SceneObject("Host").AddComponent<Probe>();
            bool ran = false;
            host.StartCoroutine(Helpers.WaitEndOfFrameAndTakeAction(() => ran = true));

            // A frame is split into its two halves here, because the action must wait for the end
            // of the frame and not run during the update.
            m_world.Update(FRAME);
            Assert.False(ran);
            m_world.EndFrame();
            Assert.True(ran);
        }

        [Fact]
        public void Completion_callbacks_run_in_order_and_a_missing_one_is_skipped()
        {
            var order = new List<string>();
            Tween tween = m_root.DOScale(2f, 0.1f);
            Helpers.OnCompleteCallback(tween, () => order.Add("first"), () => order.Add("second"));
            Tween other = m_root.DOAnchorPos(Vector2.One, 0.1f);
            // A null callback must neither throw nor keep the one after it from running.
            Helpers.OnCompleteCallback(other, null, () => order.Add("only"));

            // Ten frames, about 0.17 s, take both tweens of 0.1 s past their end.
            m_world.Step(FRAME, 10);

            Assert.Equal(new[] { "first", "second", "only" }, order);
        }

        [Fact]
        public void Components_are_found_or_added_and_all_children_go_at_the_end_of_the_frame()
        {
            var parent = new SceneObject("Parent");
            CanvasGroup added = Helpers.AddOrGetComponent<CanvasGroup>(parent);
            // The second call must return the existing component instead of adding another.
            Assert.Same(added, Helpers.AddOrGetComponent<CanvasGroup>(parent));
            for (int i = 0; i < 3; i++) new SceneObject("Child" + i, parent.Transform);

            Helpers.DestroyAllChildren(parent);
            // Destruction is deferred, so the children still count until the frame ends; code that
            // refills the parent at once would see old and new ones together.
            Assert.Equal(3, parent.Transform.ChildCount);
            m_world.Step(FRAME);

            Assert.Equal(0, parent.Transform.ChildCount);
        }

        [Theory]
        [InlineData("Coleção de verão", "Coleção de verão")]
        [InlineData("Uma coleção com um nome longo demais para a etiqueta", "...")]
        public void A_label_that_cannot_show_its_text_ends_in_an_ellipsis(string text, string ending)
        {
            Text label = UiKit.Label("Label", m_root, text, 40f, Color.Black);
            // Wrapping with truncation makes the fixed box cut off what does not fit; with
            // overflow allowed there would be nothing to shorten.
            label.HorizontalOverflow = HorizontalWrapMode.Wrap;
            label.VerticalOverflow = VerticalWrapMode.Truncate;
            label.RectTransform.SizeDelta = new Vector2(400f, 50f);

            string result = Helpers.AddLabelElipsis(label);

            Assert.EndsWith(ending, result);
            Assert.Equal(result, label.Value);
            // The ellipsis takes the place of removed characters, so the result can never be
            // longer than the input.
            Assert.True(result.Length <= text.Length);
        }

        [Fact]
        public void Distances_between_locations_use_their_coordinates()
        {
            var a = new LocationInfo(-23.55f, -46.63f, 0f, 0f, 0);
            var b = new LocationInfo(-22.55f, -46.63f, 0f, 0f, 0);

            Assert.Equal(0.0, Helpers.LocationDistance(a, a));
            // One degree of latitude on a sphere of radius 6371 km is 6371 × π / 180, about
            // 111.19, so the result is in kilometres.
            Assert.Equal(111.19, Helpers.LocationDistance(a, b), 1);
            // The overload taking bare coordinates must agree exactly with the one taking two
            // locations.
            Assert.Equal(Helpers.LocationDistance(a, b), Helpers.LocationDistance(a, -22.55f, -46.63f));
        }

        [Fact]
        public void A_phone_field_is_formatted_from_its_text()
        {
            InputField field = UiKit.Element("Field", m_root).SceneObject.AddComponent<InputField>();
            field.Text = "11987654321";

            // Eleven digits split into two for the area code, then five and four.
            Assert.Equal("(11) 98765-4321", Helpers.formatPhone(field));
        }

        /// <summary>
        /// An empty component, needed only because a coroutine has to be started on one.
        /// </summary>
        private sealed class Probe : Component
        {
        }
    }
}
