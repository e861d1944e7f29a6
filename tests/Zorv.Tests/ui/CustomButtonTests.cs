/*
 * Exercises CustomButton, its toggle variant and the pulse helper with simulated touches on a
 * button in the popups container. The constructor settles the shell and builds one button whose
 * actions only raise counters, so the tests can tell the immediate action on release, the click
 * after the pulse and the long press apart. Most timing is counted in frames: a test presses,
 * holds for some frames, releases, and steps on until the pulse must have ended.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    [Collection("Shell")]
    public class CustomButtonTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test, so the rig and the counters
        /// start fresh every time.
        /// </summary>
        private readonly ShellRig m_rig = new ShellRig();
        private readonly CustomButton m_button;
        private int m_clicks;
        private int m_beforeClicks;
        private int m_longPresses;

        public CustomButtonTests()
        {
            m_rig.Settle();
            m_button = MakeButton<CustomButton>();
        }

        public void Dispose() => m_rig.Dispose();

        /// <summary>
        /// Builds a 400 by 200 button in the middle of the popups container and steps one frame so
        /// that it is ready for touches. Each button made here raises the same counters, so a test
        /// with two buttons sees their sum.
        /// </summary>
        private T MakeButton<T>() where T : CustomButton, new()
        {
            RectTransform rect = UiKit.Element("Button", m_rig.Interface.MainInterface.PopupsContainer);
            UiKit.Place(rect, new Vector2(0.5f, 0.5f), new Vector2(400f, 200f), Vector2.Zero);
            rect.SceneObject.AddComponent<Image>();
            T button = rect.SceneObject.AddComponent<T>();
            button.onClick(() => m_clicks++, () => m_beforeClicks++);
            button.OnLongPress(() => m_longPresses++);
            m_rig.Step();
            return button;
        }

        private Vector2 Centre => ShellRig.Centre(m_button);

        [Fact]
        public void The_click_action_runs_when_the_pulse_ends_two_tenths_after_the_release()
        {
            m_rig.Touch(Centre, TouchPhase.Began);
            // Six frames are a tenth of a second, enough for the button to reach its shrunken
            // size.
            m_rig.Hold(Centre, 6);
            Assert.Equal(Helpers.SHRINK_SCALE, m_button.Transform.LocalScale.X, 3);
            m_rig.Release(Centre);
            // The before-click action runs on the release itself, while the click waits for the
            // pulse.
            Assert.Equal(1, m_beforeClicks);
            Assert.Equal(0, m_clicks);

            // The release frame is the pulse's first; ten more make 0.18 s.
            m_rig.Step(10);
            Assert.Equal(0, m_clicks);
            Assert.True(m_button.Transform.LocalScale.X > 1f);
            // Thirteen frames since the release make about 0.217 s, just past the pulse's 0.2 s.
            m_rig.Step(2);
            Assert.Equal(1, m_clicks);
            Assert.Equal(1f, m_button.Transform.LocalScale.X, 3);
        }

        [Fact]
        public void A_long_press_fires_once_strictly_after_its_duration()
        {
            m_button.LongPressEnabled = true;
            // Frames of 1/16 s add up exactly: the press frame and fifteen more make 1.0 s.
            const float frame = 1f / 16f;
            // The touch is fed in by hand because the press frame must also last 1/16 s; the sum
            // would otherwise not land exactly on one second.
            m_rig.World.Input.BeginFrame();
            m_rig.World.Input.AddTouch(new Touch(0, Centre, Vector2.Zero, frame, TouchPhase.Began));
            m_rig.World.Step(frame);
            m_rig.Hold(Centre, 15, frame);
            // At exactly 1.0 s nothing may fire yet, so the comparison has to be strict; the next
            // frame, at 1.0625 s, fires it.
            Assert.Equal(0, m_longPresses);
            m_rig.Hold(Centre, 1, frame);
            Assert.Equal(1, m_longPresses);
            // Another 2.5 s of holding must not fire it again.
            m_rig.Hold(Centre, 40, frame);
            Assert.Equal(1, m_longPresses);

            // Releasing on the button still clicks.
            m_rig.Release(Centre);
            m_rig.StepSeconds(0.25f);
            Assert.Equal(1, m_clicks);
        }

        [Fact]
        public void Without_long_press_mode_holding_never_fires_one()
        {
            m_rig.Touch(Centre, TouchPhase.Began);
            // 200 frames are over three seconds, far beyond the one-second press used above.
            m_rig.Hold(Centre, 200);

            Assert.Equal(0, m_longPresses);
        }

        [Fact]
        public void Dragging_off_a_held_button_scales_it_back_in_a_tenth_and_runs_nothing()
        {
            m_rig.Touch(Centre, TouchPhase.Began);
            m_rig.Hold(Centre, 6);
            Assert.Equal(Helpers.SHRINK_SCALE, m_button.Transform.LocalScale.X, 3);

            var away = new Vector2(20f, 20f);
            m_rig.World.Input.BeginFrame();
            m_rig.World.Input.ClearTouches();
            // Touch number 0 is kept and marked as moved, so this is the same finger leaving the
            // button and not a second press elsewhere.
            m_rig.World.Input.AddTouch(new Touch(0, away, away - Centre, ShellRig.FRAME, TouchPhase.Moved));
            m_rig.Step();
            m_rig.Release(away);
            m_rig.StepSeconds(0.1f);

            Assert.Equal(1f, m_button.Transform.LocalScale.X, 3);
            // Waits well past the length of a pulse, so a click that was merely late would still
            // be caught.
            m_rig.StepSeconds(0.5f);
            Assert.Equal(0, m_clicks);
            Assert.Equal(0, m_beforeClicks);
            Assert.False(m_button.IsDown);
        }

        [Fact]
        public void A_disabled_button_ignores_clicks_and_shows_half_transparent_white()
        {
            m_button.interactable = false;
            Assert.Equal(new Color(1f, 1f, 1f, 128f / 255f), m_button.ButtonGraphic.Color);

            m_rig.Tap(m_button);
            m_rig.StepSeconds(0.5f);

            // Neither action runs and the button does not pulse either, so a disabled button gives
            // no sign of having been touched.
            Assert.Equal(0, m_clicks);
            Assert.Equal(0, m_beforeClicks);
            Assert.Equal(1f, m_button.Transform.LocalScale.X, 3);

            // Enabling it again must restore full white, not leave the dimmed colour behind.
            m_button.interactable = true;
            Assert.Equal(Color.White, m_button.ButtonGraphic.Color);
        }

        [Fact]
        public void A_pulse_asked_of_a_rectangle_still_scaling_is_logged_and_never_completes()
        {
            var rect = (RectTransform)m_button.Transform;
            // This one-second scaling is still running when the pulse is requested, which is what
            // makes the helper refuse.
            rect.DOScale(2f, 1f);
            bool completed = false;
            using LogCapture log = Log.Capture();

            Helpers.RectTransformShake(rect, () => completed = true, true, 0.2f, 0f, Ease.Linear);
            // Outlasts both the running tween and the 0.2 s pulse, so the pulse was dropped and
            // not queued until the first one ended.
            m_rig.StepSeconds(1.2f);

            Assert.Contains("Already doing a tween on this object: Button", log.Messages);
            Assert.False(completed);
        }

        [Fact]
        public void The_button_text_goes_to_the_first_text_under_it()
        {
            Text label = UiKit.Label("Label", m_button.Transform, "antes", 40f, Color.Black);

            m_button.SetButtonText("depois");

            Assert.Equal("depois", label.Value);
        }

        [Fact]
        public void A_toggle_flips_on_every_click_it_receives_not_on_a_write()
        {
            // The toggle has the same place, size and counters as the button from the constructor,
            // so a tap that also reached the other button would show up in m_clicks.
            var toggle = MakeButton<CustomButtonToggle>();
            RectTransform on = UiKit.Element("On", toggle.Transform);
            toggle.m_onGraphic = on.SceneObject.AddComponent<Image>();
            // Writing the state updates the graphic but counts as no click.
            toggle.isOn = true;
            Assert.True(on.SceneObject.ActiveSelf);
            Assert.Equal(0, m_clicks);

            m_rig.Tap(toggle);
            m_rig.StepSeconds(0.3f);
            // The state goes from on to off with the first tap and back to on with the second,
            // although only the first tap raises the counter.
            Assert.False(toggle.isOn);
            Assert.False(on.SceneObject.ActiveSelf);
            Assert.Equal(1, m_clicks);

            // A disabled toggle runs no action, but the click still flips it.
            toggle.interactable = false;
            m_rig.Tap(toggle);
            m_rig.StepSeconds(0.3f);
            Assert.True(toggle.isOn);
            Assert.Equal(1, m_clicks);
        }
    }
}
