/*
 * Checks how a single screen, the navigation bar and the drawer move, and in which order their
 * callbacks and state changes happen. ProbeScreen supplies counters for set-up, showing and
 * hiding, and the tests read them together with the anchored position of the rectangle. Most tests
 * bring up the help screen through Help, start a show or hide, then step simulated time to points
 * before and after the expected end. Some effects must be there without any step, such as
 * visibility flags and hides that have nothing to animate.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    [Collection("Shell")]
    public class ScreenBaseTests
    {
        /// <summary>
        /// The cast holds because the rig's help screen is a ProbeScreen. Settling first means the
        /// screen has arrived, so its counters already include this first show.
        /// </summary>
        private static ProbeScreen Help(ShellRig rig)
        {
            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();
            return (ProbeScreen)rig.Interface.CurrentScreen;
        }

        [Fact]
        public void A_zero_duration_show_arrives_only_after_the_delay()
        {
            using var rig = new ShellRig();
            ProbeScreen help = Help(rig);
            help.HideScreen(0f, null);
            rig.Step(2);
            // The earlier show has been counted already, so the test compares against this value
            // rather than against a fixed number.
            int shown = help.ShownCount;

            help.InstantShow(true);
            var rect = (RectTransform)help.Transform;
            // Frames of 0.01 s place the checks at 0.04 s and 0.06 s, on either side of the delay.
            // Longer frames could jump over it.
            rig.StepSeconds(0.04f, 0.01f);
            Assert.Equal(help.EnterPosition, rect.AnchoredPosition);
            Assert.Equal(shown, help.ShownCount);

            rig.StepSeconds(0.02f, 0.01f);
            Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
            Assert.Equal(shown + 1, help.ShownCount);
        }

        /// <summary>
        /// Half-way through the hide, the show takes over: the pending hide must neither run its
        /// action nor deactivate the screen later, which is why the test settles before checking.
        /// </summary>
        [Fact]
        public void A_show_during_the_slide_out_brings_the_screen_back_and_drops_the_hide_action()
        {
            using var rig = new ShellRig();
            ProbeScreen help = Help(rig);
            int doneRuns = 0;

            help.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, () => doneRuns++);
            rig.StepSeconds(0.15f);
            help.ShowScreen(true);
            rig.Settle();

            Assert.Equal(0, doneRuns);
            Assert.True(help.SceneObject.ActiveSelf);
            Assert.Equal(Vector2.Zero, ((RectTransform)help.Transform).AnchoredPosition);
        }

        [Fact]
        public void A_finished_slide_out_runs_the_action_then_deactivates()
        {
            using var rig = new ShellRig();
            ProbeScreen help = Help(rig);
            // Starts as false, so the test also fails when the action never runs. The action
            // records the active flag at its own moment, which proves that it comes before the
            // deactivation.
            bool activeWhenDone = false;

            help.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, () => activeWhenDone = help.SceneObject.ActiveSelf);
            rig.StepSeconds(0.25f);
            Assert.True(help.SceneObject.ActiveSelf);
            rig.StepSeconds(0.1f);

            Assert.True(activeWhenDone);
            Assert.False(help.SceneObject.ActiveSelf);
            Assert.Equal(help.ExitPosition, ((RectTransform)help.Transform).AnchoredPosition);
        }

        /// <summary>
        /// Going back reuses the same help object: shown, hidden once by the about screen and shown
        /// again gives two before-show calls, one before-hide call and a single set-up.
        /// </summary>
        [Fact]
        public void Before_show_runs_on_every_show_and_the_set_up_once()
        {
            using var rig = new ShellRig();
            ProbeScreen help = Help(rig);
            rig.Interface.ShowScreen(ScreenType.ABOUT);
            rig.Settle();
            rig.Interface.ShowPreviousScreen();
            rig.Settle();

            Assert.Same(help, rig.Interface.CurrentScreen);
            Assert.Equal(2, help.BeforeShowCount);
            Assert.Equal(1, help.SetupCount);
            Assert.Equal(1, help.BeforeHideCount);
        }

        [Fact]
        public void The_hide_logs_and_the_screen_enters_from_two_widths_right_and_leaves_one_width_left()
        {
            using var rig = new ShellRig();
            ProbeScreen help = Help(rig);
            using LogCapture log = Log.Capture();

            help.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, null);

            // The whole list is compared, so one extra message breaks the test. The blank at the
            // end of the second message is part of the expected text.
            Assert.Equal(new[] { "Base screen -> hide screen", "Base screen -> before hide " }, log.Messages);
            // The window is 540 pixels wide at a scale of 0.5: the canvas is 1080 units wide.
            Assert.Equal(new Vector2(2160f, 0f), help.EnterPosition);
            Assert.Equal(new Vector2(-1080f, 0f), help.ExitPosition);
        }

        [Fact]
        public void A_screen_without_a_layout_rectangle_is_pushed_but_never_slides_and_hides_at_once()
        {
            using var rig = new ShellRig();
            // Created without a RectTransform, this object has no anchored position to animate.
            // Its shown count therefore stays at zero even after settling, although it is on the
            // stack.
            var bare = new SceneObject("Bare").AddComponent<ProbeScreen>();
            bool done = false;

            bare.ShowScreen(false);
            rig.Settle();
            Assert.Contains(bare, rig.Interface.ScreenStack);
            Assert.Equal(0, bare.ShownCount);

            // The duration is ignored here: the action and the deactivation must both have
            // happened when the call returns, since no frame follows.
            bare.HideScreen(ScreenBase.SCREEN_ANIMATION_DURATION, () => done = true);
            Assert.True(done);
            Assert.False(bare.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// HideAnim is called on a screen that was only instantiated. With nothing to slide, it
        /// must finish within the call, or a caller waiting for the action would be left hanging.
        /// </summary>
        [Fact]
        public void A_hide_of_a_screen_never_shown_deactivates_it_at_once_and_runs_the_action()
        {
            using var rig = new ShellRig();
            var screen = SceneObject.Instantiate(ShellRig.Probe("Never"), rig.Interface.MainInterface.ScreensContainer).GetComponent<ProbeScreen>();
            bool done = false;

            screen.HideAnim(ScreenBase.SCREEN_ANIMATION_DURATION, () => done = true);

            Assert.True(done);
            Assert.False(screen.SceneObject.ActiveSelf);
        }

        [Fact]
        public void The_bar_height_is_in_window_pixels_with_the_fraction_dropped()
        {
            // A 1620 × 2880 window gives the canvas a scale factor of 1.5.
            using var rig = new ShellRig(width: 1620, height: 2880);
            rig.Bar.GetComponent<Zorv.Engine.UI.Image>().RectTransform.SizeDelta = new Vector2(0f, 45f);

            Assert.Equal(1.5f, rig.Interface.RootCanvas.ScaleFactor);
            // 45 canvas units times 1.5 is 67.5 window pixels, which is cut to 67.
            Assert.Equal(67, rig.Interface.NavigationBarHeight);
        }

        /// <summary>
        /// IsVisible flips when the animation is requested, not when it ends, so it tells where the
        /// bar is heading. Positive y is upwards, and the bar hides 200 units above its place. Even
        /// a zero-length AnimateIn needs one frame before the position changes.
        /// </summary>
        [Fact]
        public void The_bar_slides_in_and_out_from_its_own_start_position()
        {
            using var rig = new ShellRig();
            rig.Settle();
            var rect = (RectTransform)rig.Bar.Transform;
            Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

            rig.Bar.AnimateOut(0.5f);
            Assert.False(rig.Bar.IsVisible);
            rig.StepSeconds(0.25f);
            Assert.InRange(rect.AnchoredPosition.Y, 1f, 199f);
            rig.StepSeconds(0.3f);
            Assert.Equal(new Vector2(0f, 200f), rect.AnchoredPosition);

            rig.Bar.AnimateIn(0f);
            Assert.True(rig.Bar.IsVisible);
            rig.Step();
            Assert.Equal(Vector2.Zero, rect.AnchoredPosition);
        }

        /// <summary>
        /// The closed drawer rests one canvas width, 1080 units, to the left. The back step at the
        /// end expects the camera screen, which the rig starts with.
        /// </summary>
        [Fact]
        public void The_bar_back_button_goes_back_and_its_menu_button_toggles_the_drawer()
        {
            using var rig = new ShellRig();
            rig.Settle();

            rig.Tap(rig.Bar.m_menuButton);
            rig.Settle();
            Assert.True(rig.Drawer.IsOpen);
            Assert.Equal(Vector2.Zero, rig.Drawer.m_contentObject.AnchoredPosition);

            rig.Tap(rig.Bar.m_menuButton);
            rig.Settle();
            Assert.False(rig.Drawer.IsOpen);
            Assert.Equal(new Vector2(-1080f, 0f), rig.Drawer.m_contentObject.AnchoredPosition);

            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();
            rig.Tap(rig.Bar.m_backButton);
            rig.Settle();
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        [Fact]
        public void The_drawer_darkens_the_screen_and_its_backdrop_closes_it()
        {
            using var rig = new ShellRig();
            rig.Settle();
            var group = rig.Drawer.GetComponent<Zorv.Engine.UI.CanvasGroup>();
            Assert.False(group.BlocksRaycasts);

            // The drawer must not catch taps while it slides in: blocking is still off at 0.25 s
            // and on by 0.55 s. The backdrop tap below would have no effect before that.
            rig.Interface.OpenMainMenuDrawer();
            rig.StepSeconds(0.25f);
            Assert.False(group.BlocksRaycasts);
            rig.StepSeconds(0.3f);
            Assert.True(group.BlocksRaycasts);
            Assert.Equal(MainMenu.OVERLAY_ALPHA, rig.Drawer.m_blackOverlay.Color.A, 3);

            // Right of the panel, over the backdrop.
            rig.Tap(new Vector2(500f, 480f));
            rig.Settle();

            Assert.False(rig.Drawer.IsOpen);
            Assert.False(group.BlocksRaycasts);
            Assert.Equal(0f, rig.Drawer.m_blackOverlay.Color.A, 3);
        }

        [Fact]
        public void Hiding_the_interface_makes_every_layer_transparent_and_unhiding_restores_it()
        {
            using var rig = new ShellRig();
            // Each layer needs a CanvasGroup, because hiding only changes its alpha. No frame is
            // stepped, so the change must be immediate.
            Transform[] layers = rig.Interface.MainInterface.Containers;

            rig.Interface.HideInterface();
            Assert.All(layers, l => Assert.Equal(0f, l.SceneObject.GetComponent<Zorv.Engine.UI.CanvasGroup>().Alpha));

            rig.Interface.UnhideInterface();
            Assert.All(layers, l => Assert.Equal(1f, l.SceneObject.GetComponent<Zorv.Engine.UI.CanvasGroup>().Alpha));
        }
    }
}
