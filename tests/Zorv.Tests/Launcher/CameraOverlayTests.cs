/*
 * Checks the overlay that the launcher puts over the camera picture: when the virtual desk's keys
 * and their hint are active, whether the hint can be read, and what the user is told when a camera
 * could not be opened. Each test builds a whole shell through ShellRig and adds an overlay for a
 * virtual desk. The overlay's state is read after stepping frames, since it follows the shell's
 * screens, drawer, popups and alerts over time. The class shares the "Shell" collection, so its
 * tests do not run in parallel with others in it.
 */
using Zorv.Engine;
using Zorv.Engine.UI;
using Zorv.Launcher;
using Zorv.Tests.Shell;
using Zorv.Tracking;
using ZORV;

namespace Zorv.Tests.Launcher
{
    [Collection("Shell")]
    public class CameraOverlayTests
    {
        private static VirtualDeskSource Desk() => new VirtualDeskSource(DeskLayout.Generated(1), renderOnCallingThread: true);

        /// <summary>
        /// The overlay's flag, the desk's controls and the visible hint must agree; a hint for dead
        /// keys, or live keys without a hint, fails here. The message names the wrong state that
        /// was found, hence "off" when the keys should be on.
        /// </summary>
        private static void AssertDeskKeys(CameraOverlay overlay, VirtualDeskSource desk, bool enabled, string when)
        {
            Assert.True(enabled == overlay.DeskKeysEnabled, $"desk keys {(enabled ? "off" : "on")} {when}");
            Assert.Equal(enabled, desk.ControlsEnabled);
            Assert.Equal(enabled, overlay.m_hint.ActiveSelf);
        }

        [Fact]
        public void The_desk_keys_and_their_hint_work_only_on_the_uncovered_camera_screen()
        {
            using var rig = new ShellRig();
            using VirtualDeskSource desk = Desk();
            // The splash exists before the overlay does, so the keys have to start out disabled.
            SceneObject splash = SceneObject.Instantiate(rig.Configuration.UIPrefabs.SplashScreen);
            CameraOverlay overlay = CameraOverlay.Create(rig.World, new CameraSourceChoice(desk, "desk", null));
            rig.Settle();
            // The camera screen is already current beneath the splash, which shows that the
            // current screen alone does not decide whether the keys work.
            Assert.IsType<ARScreen>(rig.Interface.CurrentScreen);
            AssertDeskKeys(overlay, desk, false, "under the splash");

            SceneObject.Destroy(splash);
            rig.Step(2);
            AssertDeskKeys(overlay, desk, true, "on the camera screen");

            rig.Interface.OpenMainMenuDrawer();
            rig.Step();
            AssertDeskKeys(overlay, desk, false, "behind the drawer");
            rig.Interface.CloseMainMenuDrawer();
            // Five frames into the closing animation the drawer still covers part of the picture,
            // so the keys must wait for its end and not for the call that closes it.
            rig.Step(5);
            AssertDeskKeys(overlay, desk, false, "while the drawer slides away");
            rig.Settle();
            AssertDeskKeys(overlay, desk, true, "once the drawer has gone");

            rig.Interface.ShowPopupDefault("Título", "Mensagem");
            rig.Step();
            AssertDeskKeys(overlay, desk, false, "behind a popup");
            rig.Interface.Back();
            rig.Settle();
            AssertDeskKeys(overlay, desk, true, "once the popup has gone");

            rig.Interface.ShowAlert("Não foi possível conectar ao servidor de conteúdo.");
            rig.Step();
            AssertDeskKeys(overlay, desk, false, "under an alert");
            // Nothing dismisses the alert here; ten seconds are enough for it to leave by itself.
            rig.StepSeconds(10f);
            AssertDeskKeys(overlay, desk, true, "once the alert has gone");

            rig.Interface.ShowLoading("Carregando", "Aguarde", false);
            rig.Step();
            AssertDeskKeys(overlay, desk, false, "behind the loading overlay");
            rig.Interface.HideLoading();
            // A single frame is enough here, unlike the drawer and popup, which are given time to
            // settle.
            rig.Step();
            AssertDeskKeys(overlay, desk, true, "once the loading overlay is hidden");

            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();
            AssertDeskKeys(overlay, desk, false, "on another screen");
        }

        // Relative luminance and contrast ratio of sRGB colours, as accessibility guidelines define them.
        private static double Luminance(Color c)
        {
            static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
        }

        /// <summary>
        /// Blends a translucent colour over an opaque one: black at alpha 0.5 over white gives 0.5
        /// in each channel. The result is opaque, so it can serve as the lower layer of another
        /// blend.
        /// </summary>
        private static Color Over(Color top, Color below) => new Color(
            top.R * top.A + below.R * (1 - top.A), top.G * top.A + below.G * (1 - top.A), top.B * top.A + below.B * (1 - top.A), 1f);

        [Fact]
        public void The_hint_is_legible_in_the_default_window_over_any_picture()
        {
            using var rig = new ShellRig();
            using VirtualDeskSource desk = Desk();
            CameraOverlay overlay = CameraOverlay.Create(rig.World, new CameraSourceChoice(desk, "desk", null));
            rig.Settle();

            Image pill = overlay.m_hint.GetComponent<Image>();
            // Inactive children are included so that the label is found whether or not the hint is
            // showing.
            Text label = overlay.m_hint.GetComponentInChildren<Text>(includeInactive: true);
            Canvas canvas = overlay.GetComponent<Canvas>();
            // Font size is in layout units, and the canvas scale turns it into window pixels,
            // which is what the eye sees.
            Assert.True(label.FontSize * canvas.ScaleFactor >= 14f, $"text of {label.FontSize * canvas.ScaleFactor} px");
            Assert.True(canvas.WindowOverlay, "the hint is drawn after the app's screen reads");

            // White and black are the extremes of brightness, so a translucent pill shifts
            // furthest towards one or the other.
            foreach (Color picture in new[] { Color.White, Color.Black, new Color(1f, 1f, 0f, 1f) })
            {
                Color background = Over(pill.Color, picture);
                // The text is blended over the pill as it appears on the picture, not over the
                // pill's own colour, because both layers may let the picture through.
                Color text = Over(label.Color, background);
                // The lighter of the two goes on top, so the ratio is at least 1 whichever it is;
                // black on white gives 1.05 / 0.05 = 21.
                double contrast = (Math.Max(Luminance(text), Luminance(background)) + 0.05) / (Math.Min(Luminance(text), Luminance(background)) + 0.05);
                Assert.True(contrast >= 4.5, $"contrast {contrast:F2} : 1 over {picture}");
            }
        }

        [Fact]
        public void A_camera_that_fell_back_is_told_in_portuguese_without_the_technical_reason()
        {
            using var rig = new ShellRig();
            using VirtualDeskSource desk = Desk();
            CameraOverlay overlay = CameraOverlay.Create(rig.World, new CameraSourceChoice(desk, "webcam:3", "no webcam 3 (device busy)"));
            rig.Step();

            Text notice = overlay.m_fallbackBanner.GetComponentInChildren<Text>();
            // Comparing the whole sentence also proves that the English reason passed above does
            // not reach the user, while the name of the requested camera does.
            Assert.Equal("A câmera 'webcam:3' não pôde ser aberta. Mostrando a mesa virtual.", notice.Value);
            // The extra tenth of a second steps past the limit, so rounding in the summed frame
            // times cannot leave the banner up.
            rig.StepSeconds(CameraOverlay.FALLBACK_MESSAGE_SECONDS + 0.1f);
            Assert.False(overlay.m_fallbackBanner.ActiveSelf);
        }
    }
}
