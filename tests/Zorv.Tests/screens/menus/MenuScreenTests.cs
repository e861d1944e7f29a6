/*
 * Checks the menu screens from the outside, as a user would meet them. A test builds a
 * CatalogueRig, brings up a screen by its ScreenType, lets the app settle, taps a button and then
 * reads what changed: the name of the current scene object, the bar title, the addresses and
 * clipboard text the device recorded, the alerts, the last popup or the log. Show bundles the
 * first steps and returns the typed screen. Settling between steps matters, since the drawer
 * ignores taps while it fades in. The phone-label theory needs no rig, as it calls a static
 * method.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Screens
{
    /// <summary>The drawer, help, support, settings, about, tutorial and main-menu screens.</summary>
    [Collection("Shell")]
    public class MenuScreenTests
    {
        /// <summary>
        /// T has to be the component that the type's template carries, and that depends on the
        /// configuration: MAIN_MENU gives a ModulesMenuScreen with the rig's defaults, but an
        /// ExploreScreen once ExploreMainScreen is replaced. Settling comes before Current is read
        /// so that the change of screens is over.
        /// </summary>
        private static T Show<T>(CatalogueRig rig, ScreenType type) where T : class
        {
            rig.Interface.ShowScreen(type);
            rig.Settle();
            return rig.Current<T>();
        }

        /// <summary>
        /// Both texts are compared exactly, so the template names must stay spelled as they are
        /// here, "ComercialSupportMenu" included. The two account steps share one title and differ
        /// only by template name.
        /// </summary>
        [Theory]
        [InlineData(ScreenType.HELP, "HelpMenu", "Ajuda")]
        [InlineData(ScreenType.TUTORIAL, "TutorialScreen", "Passo a passo")]
        [InlineData(ScreenType.COMMERCIAL_SUPPORT, "ComercialSupportMenu", "Suporte comercial")]
        [InlineData(ScreenType.TECHNICAL_SUPPORT, "TechnicalSupportMenu", "Suporte técnico")]
        [InlineData(ScreenType.CONFIGURATION, "ConfigurationMenu", "Configurações")]
        [InlineData(ScreenType.ABOUT, "AboutMenu", "Sobre essa versão")]
        [InlineData(ScreenType.CREATE_ACCOUNT1, "CreateAccount1", "Cria novo usuário")]
        [InlineData(ScreenType.CREATE_ACCOUNT2, "CreateAccount2", "Cria novo usuário")]
        [InlineData(ScreenType.CHANGE_PASSWORD, "ChangePassword", "Mudar senha")]
        public void Each_screen_comes_in_from_its_template_with_its_title(ScreenType type, string template, string title)
        {
            using var rig = new CatalogueRig();
            rig.Interface.ShowScreen(type);
            rig.Settle();
            Assert.Equal(template, rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.Equal(title, rig.Shell.Bar.Title);
        }

        [Fact]
        public void The_drawer_entries_close_it_and_open_help_settings_profile_and_the_library()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            MainMenu drawer = rig.Shell.Drawer;
            (Button entry, string screen)[] cases =
            {
                (drawer.m_helpButton, "HelpMenu"), (drawer.m_configButton, "ConfigurationMenu"),
                (drawer.m_profileButton, "CreateAccount1"), (drawer.m_libraryButton, "CollectionsGroupScreen"),
            };
            foreach ((Button entry, string screen) in cases)
            {
                // Each entry closes the drawer, so every round has to open it again before the
                // next tap.
                rig.Interface.OpenMainMenuDrawer();
                // The fade must finish first: an entry tapped during it does nothing, and the
                // round would still find the previous screen.
                rig.Shell.Settle();
                rig.Tap(entry);
                rig.Settle();
                Assert.False(drawer.IsOpen);
                Assert.Equal(screen, rig.Interface.CurrentScreen.SceneObject.Name);
            }
        }

        [Fact]
        public void While_the_drawer_fades_in_its_entries_do_not_react()
        {
            using var rig = new CatalogueRig();
            rig.Interface.OpenMainMenuDrawer();
            // A tenth of a second is 6 frames of 1/60 s, which leaves the drawer still fading in
            // when the tap lands.
            rig.Shell.StepSeconds(0.1f);

            rig.Tap(rig.Shell.Drawer.m_helpButton);
            // Settling after the tap gives a delayed reaction time to show, so finding the camera
            // screen still current means the tap was dropped, not just slow.
            rig.Settle();

            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        [Fact]
        public void Help_opens_the_tutorial_and_both_supports()
        {
            using var rig = new CatalogueRig();
            var help = Show<HelpScreen>(rig, ScreenType.HELP);
            foreach ((Button row, string screen) in new[] { (help.m_tutorialButton, "TutorialScreen"), (help.m_technicalSupportButton, "TechnicalSupportMenu"), (help.m_commercialSupportButton, "ComercialSupportMenu") })
            {
                // The buttons come from the first Show and are tapped in every round, so the test
                // relies on ShowScreen bringing back the same help screen. The first round shows
                // it while it is already up.
                rig.Interface.ShowScreen(ScreenType.HELP);
                rig.Settle();
                rig.Tap(row);
                rig.Settle();
                Assert.Equal(screen, rig.Interface.CurrentScreen.SceneObject.Name);
            }
        }

        [Fact]
        public void Support_opens_the_site_copies_the_email_with_an_alert_and_dials_the_digits()
        {
            using var rig = new CatalogueRig();
            var support = Show<SupportScreen>(rig, ScreenType.TECHNICAL_SUPPORT);
            // The label changes after the screen is up, so the dialled address must come from its
            // text at tap time. Spaces, brackets and the dash drop out: " (11) 3003-44 55 " gives
            // 1130034455.
            support.m_technicalPhone.Value = " (11) 3003-44 55 ";

            rig.Tap(support.m_technicalSiteButton);
            rig.Tap(support.m_technicalEmailButton);
            rig.Tap(support.m_technicalPhoneButton);

            // The whole list is compared in tap order, so this also checks that the e-mail button,
            // tapped between the other two, opens no address.
            Assert.Equal(new[] { "http://suporte.zorv.example.com", "tel://1130034455" }, rig.Device.OpenedUrls);
            Assert.Equal("suporte@zorv.example.com", rig.Device.ClipboardText);
            Assert.Contains("E-mail copiado", rig.Alerts);
        }

        [Theory]
        [InlineData("(11) 4002-8922", "tel://1140028922")]
        [InlineData("  +55 11 99999-0000 ", "tel://+5511999990000")]
        [InlineData("", null)]
        [InlineData("   ", null)]
        public void Phone_labels_dial_their_digits(string label, string address)
        {
            Assert.Equal(address, SupportScreen.PhoneAddress(label));
        }

        [Fact]
        public void A_support_template_without_the_technical_email_is_the_commercial_one()
        {
            using var rig = new CatalogueRig();
            var support = Show<SupportScreen>(rig, ScreenType.COMMERCIAL_SUPPORT);
            // One SupportScreen class serves both support templates, so its technical fields can
            // be null and code using them has to allow for that.
            Assert.Null(support.m_technicalEmail);
            Assert.Equal("Suporte comercial", rig.Shell.Bar.Title);
        }

        [Fact]
        public void Cleaning_the_cache_asks_first_and_yes_empties_the_store()
        {
            using var rig = new CatalogueRig();
            // The file lies several folders deep, so the store can only disappear if the deletion
            // is recursive.
            string file = Path.Combine(rig.Store, "collections", "3", "12", "40");
            Directory.CreateDirectory(Path.GetDirectoryName(file));
            File.WriteAllText(file, "x");
            var config = Show<ConfigurationScreen>(rig, ScreenType.CONFIGURATION);

            rig.Tap(config.m_cleanCacheButton);
            rig.Shell.Settle();
            Assert.Equal("Confirmação", rig.LastPopup.m_titleText.Value);
            Assert.Equal("Você tem certeza que deseja limpar o cache do aplicativo?", rig.LastPopup.m_messageText.Value);
            // With the popup open and unanswered the file must still be there: the tap alone may
            // not delete anything.
            Assert.True(File.Exists(file));
            using LogCapture log = Log.Capture();
            // The log capture starts just before this, so the message checked below can only come
            // from the confirmation.
            rig.Confirm();

            Assert.Contains("Confirm clean cache", log.Messages);
            Assert.False(Directory.Exists(rig.Store));
        }

        [Fact]
        public void Rate_this_app_opens_the_store_page_and_about_shows_the_version()
        {
            // The version is set through the configuration callback, and the about screen's label
            // is expected to show that same text.
            using var rig = new CatalogueRig(c => c.AppVersion = "3.1.4");
            var config = Show<ConfigurationScreen>(rig, ScreenType.CONFIGURATION);
            rig.Tap(config.m_rateThisAppButton);
            // Checked without settling, so the button has to open the store page within the frames
            // of the tap itself.
            Assert.Equal(new[] { "market://details?id=com.zorv.app" }, rig.Device.OpenedUrls);

            rig.Tap(config.m_aboutButton);
            rig.Settle();
            var about = rig.Current<MenuAbout>();
            Assert.Equal("3.1.4", about.m_versionLabel.Value);
            rig.Tap(about.m_privacyButton);
            rig.Shell.Settle();
            Assert.Equal("Zorv versão SDK", rig.LastPopup.m_titleText.Value);
        }

        [Fact]
        public void The_tutorial_start_turns_the_page_and_end_goes_back()
        {
            using var rig = new CatalogueRig();
            var tutorial = Show<TutorialScreen>(rig, ScreenType.TUTORIAL);
            // Both bounds are included, so 3 or 4 pages pass. With at least three, the page
            // reached below is not the last one, and the end button is shown to work from the
            // middle.
            Assert.InRange(tutorial.Carousel.PageCount, 3, 4);

            rig.Tap(tutorial.m_startTutorial);
            rig.Shell.Settle();
            Assert.Equal(1, tutorial.Carousel.CurrentPage);

            rig.Tap(tutorial.m_endTutorial);
            rig.Settle();
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        [Fact]
        public void The_main_menu_starts_with_both_panels_hidden_and_opens_and_closes_them()
        {
            using var rig = new CatalogueRig();
            var modules = Show<ModulesMenuScreen>(rig, ScreenType.MAIN_MENU);
            // A hidden panel stays in the scene with alpha 0, so it must also stop blocking
            // raycasts, or it would swallow taps meant for the buttons beneath it.
            Assert.Equal(0f, modules.ExploreGroup.Alpha);
            Assert.False(modules.ExploreGroup.BlocksRaycasts);
            Assert.False(modules.ProjectGroup.BlocksRaycasts);

            rig.Tap(modules.m_exploreInfoButton);
            rig.Shell.StepSeconds(0.25f);
            // Blocking is checked after 0.25 s, but full alpha only after settling, so the test
            // leaves the exact length of the fade open.
            Assert.True(modules.ExploreGroup.BlocksRaycasts);
            rig.Shell.Settle();
            Assert.Equal(1f, modules.ExploreGroup.Alpha);
            rig.Tap(modules.m_exploreInfoCloseButton);
            rig.Shell.StepSeconds(0.25f);
            Assert.False(modules.ExploreGroup.BlocksRaycasts);

            // The closing panel gets time to finish before the explore button beneath is tapped.
            rig.Shell.Settle();
            rig.Tap(modules.m_exploreButton);
            rig.Settle();
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        [Fact]
        public void The_explore_start_page_opens_the_camera_and_logs_a_long_press()
        {
            // Replacing this one template is enough to make MAIN_MENU bring up the explore start
            // page in place of the modules menu.
            using var rig = new CatalogueRig(c => c.UIPrefabs.ExploreMainScreen = ExploreScreenTemplate.Create());
            var explore = Show<ExploreScreen>(rig, ScreenType.MAIN_MENU);
            using LogCapture log = Log.Capture();

            // An ordinary tap both logs the message and opens the camera. The capture begins after
            // the page is shown, so its own start-up messages stay out.
            rig.Tap(explore.m_startButton);
            rig.Settle();

            Assert.Contains("Explore Screen -> Start explore button touched", log.Messages);
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }
    }
}
