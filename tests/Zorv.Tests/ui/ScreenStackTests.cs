/*
 * Checks how requests for screens, back steps and the Escape key change the screen stack, the
 * current screen and the navigation bar. A ShellRig normally starts on the camera screen, and
 * clearing ARManager in its configuration makes it start without one. Requests are sent through
 * the interface, then Settle lets the slides end before the result is read, except where an effect
 * must be immediate. The current screen need not be the last one on the stack, so the tests check
 * the two separately.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Shell
{
    /// <summary>
    /// Sharing the collection keeps these tests from running at the same time as the other shell
    /// tests.
    /// </summary>
    [Collection("Shell")]
    public class ScreenStackTests
    {
        // Steps: a screen type to ask for, "back", or "settle" (let every slide end).
        public static TheoryData<string, string[], string, string[], bool> Cases => new()
        {
            { "back with no screen shows the main menu", new[] { "back", "settle" }, "ExploreMainScreen", new[] { "ExploreMainScreen" }, false },
            { "back with one screen shows the main menu and pops nothing", new[] { "back", "settle" }, "ExploreMainScreen", new[] { "CameraScreen", "ExploreMainScreen" }, false },
            { "back with n screens pops one", new[] { "HELP", "settle", "ABOUT", "settle", "back", "settle" }, "HelpMenu", new[] { "CameraScreen", "HelpMenu" }, true },
            { "two backs pop two", new[] { "HELP", "settle", "ABOUT", "settle", "back", "settle", "back", "settle" }, "CameraScreen", new[] { "CameraScreen" }, true },
            { "showing the current screen changes nothing", new[] { "AR_CAMERA", "settle" }, "CameraScreen", new[] { "CameraScreen" }, true },
            { "a screen deeper in the stack comes back without a second push", new[] { "HELP", "settle", "ABOUT", "settle", "AR_CAMERA", "settle" }, "CameraScreen", new[] { "CameraScreen", "HelpMenu", "AboutMenu" }, true },
            { "the second of two requests in one exchange wins", new[] { "HELP", "ABOUT", "settle" }, "AboutMenu", new[] { "CameraScreen", "AboutMenu" }, true },
            { "a type without a screen slides the current one out and keeps it current", new[] { "AR_CONTENT", "settle" }, "CameraScreen", new[] { "CameraScreen" }, true },
            { "the intro is no screen of the stack", new[] { "INTRO", "settle" }, "CameraScreen", new[] { "CameraScreen" }, true },
            { "the login hides the bar", new[] { "LOGIN", "settle" }, "LoginScreen", new[] { "CameraScreen", "LoginScreen" }, false },
        };

        /// <summary>
        /// The label is more than a name: its opening words decide whether the rig starts without a
        /// camera screen. Rewording the "back with no screen" case without changing that check
        /// would start it on the camera and break its expected stack. For the case that returns to
        /// a deeper screen, the current screen is CameraScreen while AboutMenu stays last on the
        /// stack.
        /// </summary>
        [Theory]
        [MemberData(nameof(Cases))]
        public void The_stack_follows_the_requests(string label, string[] steps, string current, string[] stack, bool barVisible)
        {
            // Every case but the first starts on the camera screen, as the app does.
            using var rig = new ShellRig(label.StartsWith("back with no screen") ? (c => c.ARManager = null) : null);
            rig.Settle();

            foreach (string step in steps)
            {
                // Any other word must be the exact name of a ScreenType member, or Enum.Parse
                // throws. No frame passes between steps, so "HELP" followed directly by "ABOUT"
                // makes the second request arrive while the first exchange is still running.
                if (step == "back") rig.Interface.ShowPreviousScreen();
                else if (step == "settle") rig.Settle();
                else rig.Interface.ShowScreen(Enum.Parse<ScreenType>(step));
            }

            Assert.Equal(current, rig.Interface.CurrentScreen?.SceneObject.Name);
            Assert.Equal(stack, rig.Interface.ScreenStack.Select(s => s.SceneObject.Name).ToArray());
            // The index equals the number of screens on the stack, not a zero-based position: one
            // screen gives 1.
            Assert.Equal(stack.Length, rig.Interface.CurrentScreenIndex);
            Assert.Equal(barVisible, rig.Bar.IsVisible);
        }

        [Fact]
        public void Showing_the_current_screen_again_neither_slides_nor_pushes()
        {
            using var rig = new ShellRig();
            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();
            var help = (ProbeScreen)rig.Interface.CurrentScreen;

            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();

            // The single count comes from the first request; the second adds nothing.
            Assert.Equal(1, help.BeforeShowCount);
            Assert.Equal(0, help.BeforeHideCount);
        }

        /// <summary>
        /// The first request slides the camera screen out but leaves it as the current one. Asking
        /// for the camera then counts as showing the current screen, so the call returns it without
        /// a slide and it stays inactive.
        /// </summary>
        [Fact]
        public void After_a_type_without_a_screen_the_same_screen_is_returned_without_sliding_back()
        {
            using var rig = new ShellRig();
            rig.Settle();
            rig.Interface.ShowScreen(ScreenType.AR_CONTENT);
            rig.Settle();

            ScreenBase again = rig.Interface.ShowScreen(ScreenType.AR_CAMERA);
            rig.Settle();

            Assert.Same(rig.Interface.CurrentScreen, again);
            Assert.False(again.SceneObject.ActiveSelf);
        }

        [Theory]
        [InlineData(ScreenType.MAIN_MENU, ScreenType.MODULES)]
        [InlineData(ScreenType.AR_CAMERA, ScreenType.MARKERS)]
        public void Two_types_share_one_screen(ScreenType first, ScreenType second)
        {
            using var rig = new ShellRig();

            ScreenBase a = rig.Interface.ShowScreen(first);
            rig.Settle();
            ScreenBase b = rig.Interface.ShowScreen(second);

            // Without this check, two null results would count as the same screen and the test
            // would pass for types that have none.
            Assert.NotNull(a);
            Assert.Same(a, b);
        }

        /// <summary>
        /// A null result does not mean that nothing happened: the intro type returns null too, yet
        /// the next test shows that an intro object is created.
        /// </summary>
        [Theory]
        [InlineData(ScreenType.AR_CONTENT)]
        [InlineData(ScreenType.INTRO)]
        public void Types_without_a_screen_return_none(ScreenType type)
        {
            using var rig = new ShellRig();

            Assert.Null(rig.Interface.ShowScreen(type));
        }

        [Fact]
        public void Every_intro_request_makes_a_new_intro()
        {
            using var rig = new ShellRig();

            rig.Interface.ShowScreen(ScreenType.INTRO);
            rig.Interface.ShowScreen(ScreenType.INTRO);

            Transform screens = rig.Interface.MainInterface.ScreensContainer;
            // The intros are counted among the children of the screens container, since they never
            // enter the stack.
            int intros = Enumerable.Range(0, screens.ChildCount).Count(i => screens.GetChild(i).SceneObject.Name == "IntroScreen");
            Assert.Equal(2, intros);
        }

        /// <summary>
        /// A missing template differs from a type that has no screen: the request is dropped before
        /// the slide out, so the camera screen stays active as well as current.
        /// </summary>
        [Fact]
        public void A_screen_whose_template_the_build_lacks_is_an_error_and_changes_nothing()
        {
            using var rig = new ShellRig(c => c.UIPrefabs.CollectionsScreen = null);
            rig.Settle();
            using LogCapture log = Log.Capture();

            Assert.Null(rig.Interface.ShowScreen(ScreenType.COLLECTIONS));
            rig.Settle();

            Assert.Contains("Interface manager -> no template for the screen COLLECTIONS", log.Messages);
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.True(rig.Interface.CurrentScreen.SceneObject.ActiveSelf);
        }

        [Fact]
        public void The_menu_screens_fade_the_background_in()
        {
            using var rig = new ShellRig();
            rig.Settle();
            // The background image is expected as the first child of its container. Its alpha is 0
            // over the camera and 1 behind a menu screen.
            var background = rig.Interface.MainInterface.BackgroundContainer.GetChild(0).SceneObject.GetComponent<Zorv.Engine.UI.RawImage>();
            Assert.Equal(0f, background.Color.A);

            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();

            Assert.Equal(1f, background.Color.A);
        }

        /// <summary>
        /// No frame is stepped after the request, so the buttons must change within the call, even
        /// though the bar itself does not move.
        /// </summary>
        [Fact]
        public void The_bar_buttons_follow_the_screen_even_when_the_bar_stays()
        {
            using var rig = new ShellRig();
            rig.Settle();
            Assert.True(rig.Bar.m_menuButton.SceneObject.ActiveSelf);

            rig.Interface.ShowScreen(ScreenType.HELP);

            Assert.True(rig.Bar.IsVisible);
            Assert.True(rig.Bar.m_backButton.SceneObject.ActiveSelf);
            Assert.False(rig.Bar.m_menuButton.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// A visible bar takes 100 units: the area moves down by 100 and loses 100 in height, so
        /// its lower edge stays put. Both values return to zero when the login screen hides the
        /// bar. The check at 0.25 s catches a jump, and the one at 0.55 s a slide that takes too
        /// long.
        /// </summary>
        [Fact]
        public void The_bar_moves_the_screens_area_down_and_shrinks_it_in_half_a_second()
        {
            using var rig = new ShellRig();
            rig.Settle();
            var area = (Zorv.Engine.RectTransform)rig.Interface.MainInterface.ScreensContainer;
            Assert.Equal(-100f, area.AnchoredPosition.Y, 3);
            Assert.Equal(-100f, area.SizeDelta.Y, 3);

            rig.Interface.ShowScreen(ScreenType.LOGIN);
            rig.StepSeconds(0.25f);
            Assert.InRange(area.AnchoredPosition.Y, -99f, -1f);
            rig.StepSeconds(0.3f);

            Assert.Equal(0f, area.AnchoredPosition.Y, 3);
            Assert.Equal(0f, area.SizeDelta.Y, 3);
        }

        [Fact]
        public void Escape_is_the_back_key_one_step_per_press()
        {
            using var rig = new ShellRig();
            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();
            rig.Interface.ShowScreen(ScreenType.ABOUT);
            rig.Settle();

            // BeginFrame comes before the key press and again after the step, so the press counts
            // as new in one frame only. The key is never released here, so holding it through
            // Settle must not go back again: from three screens the stack drops to two, not one.
            rig.World.Input.BeginFrame();
            rig.World.Input.PressKey(Key.Escape);
            rig.Step();
            rig.World.Input.BeginFrame();
            rig.Settle();

            Assert.Equal("HelpMenu", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.Equal(2, rig.Interface.CurrentScreenIndex);
        }

        [Fact]
        public void The_back_key_closes_the_drawer_then_cancels_the_popup_on_top_then_goes_back_a_screen()
        {
            using var rig = new ShellRig();
            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();
            // Separate counters show which popup took the key. The confirm actions are empty, so
            // only a cancel can change a number.
            int firstCancelled = 0, secondCancelled = 0;
            rig.Interface.ShowPopupDefault("Primeiro", "Mensagem", () => { }, () => firstCancelled++);
            rig.Interface.ShowPopupDefault("Segundo", "Mensagem", () => { }, () => secondCancelled++);
            rig.Interface.OpenMainMenuDrawer();
            rig.Settle();
            Transform popups = rig.Interface.MainInterface.PopupsContainer;

            // The drawer takes the first press although two popups are open, and both of them must
            // stay untouched.
            PressBack(rig);
            Assert.False(rig.Drawer.IsOpen);
            Assert.Equal((0, 0), (firstCancelled, secondCancelled));
            Assert.Equal(2, popups.ChildCount);

            // The popup drawn last is on top; one still sliding away is passed over.
            PressBack(rig);
            Assert.Equal((0, 1), (firstCancelled, secondCancelled));
            PressBack(rig);
            Assert.Equal((1, 1), (firstCancelled, secondCancelled));
            Assert.Equal("HelpMenu", rig.Interface.CurrentScreen.SceneObject.Name);

            // Both popups are cancelled but may still be sliding away. This press must skip them
            // and reach the screen stack, leaving the counters alone.
            PressBack(rig);
            Assert.Equal((1, 1), (firstCancelled, secondCancelled));
            rig.Settle();
            Assert.Equal(0, popups.ChildCount);
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.Equal(1, rig.Interface.CurrentScreenIndex);
        }

        /// <summary>
        /// One full press and release over two frames. The release is needed so that the next call
        /// registers as a fresh press. The two frames are short enough that a popup cancelled by
        /// one call is still closing at the next, which the test above depends on.
        /// </summary>
        private static void PressBack(ShellRig rig)
        {
            rig.World.Input.BeginFrame();
            rig.World.Input.PressKey(Key.Escape);
            rig.Step();
            rig.World.Input.BeginFrame();
            rig.World.Input.ReleaseKey(Key.Escape);
            rig.Step();
        }

        [Fact]
        public void Screenshots_are_allowed_on_the_camera_screen_once_it_exists()
        {
            using var rig = new ShellRig(c => c.ARManager = null);
            // There is no camera screen yet to take this permission, and it is not remembered: the
            // record button is still hidden once the screen has been created, so the call has to
            // be repeated.
            rig.Interface.AllowScreenshot(true);

            var camera = (ARScreen)rig.Interface.ShowScreen(ScreenType.AR_CAMERA);
            rig.Settle();
            Assert.False(camera.m_recordButton.SceneObject.ActiveSelf);

            rig.Interface.AllowScreenshot(true);
            Assert.True(camera.m_recordButton.SceneObject.ActiveSelf);
            Assert.True(camera.AllowScreenShot);
            rig.Interface.AllowScreenshot(false);
            Assert.False(camera.m_recordButton.SceneObject.ActiveSelf);
        }

        [Fact]
        public void A_screen_made_elsewhere_is_adopted_into_the_stack_and_slides_in()
        {
            using var rig = new ShellRig();
            rig.Settle();
            // Instantiated without a parent, so the check on the parent below proves that adding
            // it to the stack moved it into the screens container.
            var outsider = SceneObject.Instantiate(ShellRig.Probe("Outsider")).GetComponent<ProbeScreen>();

            rig.Interface.AddScreenToStack(outsider, true, true, false, true);
            rig.Settle();

            Assert.Same(rig.Interface.MainInterface.ScreensContainer, outsider.Transform.Parent);
            Assert.Equal(new[] { "CameraScreen", "Outsider" }, rig.Interface.ScreenStack.Select(s => s.SceneObject.Name).ToArray());
            Assert.Same(outsider, rig.Interface.CurrentScreen);
            Assert.Equal(1, outsider.ShownCount);
            Assert.False(rig.Bar.IsVisible);
        }
    }
}
