/*
 * Follows the splash screen through its timed life: the logo grows and fades in, then the splash
 * picks the next screen and destroys itself. The choice depends on the stored isFirstTime setting,
 * so one test runs two splashes in a row against the same settings.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tests.Shell;
using ZORV;

namespace Zorv.Tests.Screens
{
    [Collection("Shell")]
    public class SplashScreenTests
    {
        [Fact]
        public void A_first_start_opens_the_tutorial_and_the_next_the_configured_screen()
        {
            using var rig = new ShellRig();
            rig.Settle();

            // HELP is the configured screen, yet the first run must ignore it and open the
            // tutorial.
            SceneObject first = SceneObject.Instantiate(SplashTemplate.Create(ScreenType.HELP));
            // At 3.1 s the splash has not handed over yet; 0.2 s later it has already written the
            // setting, before the new screen has settled.
            rig.StepSeconds(3.1f);
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            rig.StepSeconds(0.2f);
            // The default of 1 makes a missing key fail the check, so the 0 must really have been
            // stored.
            Assert.Equal(0, PlayerSettings.GetInt("isFirstTime", 1));
            rig.Settle();
            Assert.Equal("TutorialScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.True(first.IsDestroyed);

            SceneObject second = SceneObject.Instantiate(SplashTemplate.Create(ScreenType.HELP));
            rig.StepSeconds(3.3f);
            rig.Settle();
            Assert.Equal("HelpMenu", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.True(second.IsDestroyed);
        }

        [Fact]
        public void The_logo_grows_from_seven_tenths_and_fades_in_over_a_second()
        {
            using var rig = new ShellRig();
            SceneObject splash = SceneObject.Instantiate(SplashTemplate.Create());
            var logo = splash.GetComponent<SplashScreen>().m_logo;

            rig.Step();
            Assert.Equal(SplashScreen.START_SCALE, logo.Transform.LocalScale.X, 3);
            rig.StepSeconds(1f);
            Assert.Equal(1f, logo.Color.A, 2);
            // The fade is over after about a second while the logo is still growing; it reaches
            // full size only by the end of the splash.
            Assert.InRange(logo.Transform.LocalScale.X, 0.75f, 0.99f);
            rig.StepSeconds(2.3f);
            Assert.Equal(1f, logo.Transform.LocalScale.X, 3);
        }
    }
}
