/*
 * Runs the app orchestrator and the interface manager inside a started shell and checks what they
 * show, log and store. Each test builds a ShellRig, may change the configuration before start-up,
 * acts on rig.App or rig.Interface, steps frames and then reads the current screen, the popups or
 * the captured log. Where start-up itself is under test, the log capture opens before the rig;
 * elsewhere it opens after, so that start-up lines stay out. Thread-pool transfers are waited for
 * between frames, on the test's own thread.
 */
using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Tests.Shell;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.App
{
    /// <summary>
    /// xUnit runs the tests of one collection one after another, which matters because some of them
    /// change static state such as AppPaths.PersistentDataPath.
    /// </summary>
    [Collection("Shell")]
    public class AppManagerTests
    {
        [Fact]
        public void The_camera_screen_comes_in_only_once_the_interface_is_built()
        {
            // Stays null if the template is never built, and Assert.True rejects null as well as
            // false, so one check covers both a missing and an early camera screen.
            bool? readyWhenCreated = null;
            InterfaceManager manager = null;
            using var rig = new ShellRig(c => c.UIPrefabs.CameraScreen = new Template("CameraScreen", () =>
            {
                // Runs when the template is instantiated, not when it is configured; by then
                // beforeStart must have filled manager, or this line would throw.
                readyWhenCreated = manager.InterfaceReady && manager.LoadingScreen != null;
                return BuildProbe();
            }), beforeStart: r => manager = r.Interface);

            Assert.True(readyWhenCreated);
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.NotNull(rig.World.FindObjectOfType<ArManager>());
            // The orchestrator was created before the interface manager, so its first frame comes first.
            Component[] components = rig.App.SceneObject.GetComponents<Component>();
            Assert.True(Array.IndexOf(components, rig.App) < Array.IndexOf(components, rig.Interface));
        }

        private static SceneObject BuildProbe()
        {
            var rect = UiKit.Fill("CameraScreen", null);
            rect.SceneObject.AddComponent<ProbeScreen>();
            return rect.SceneObject;
        }

        [Fact]
        public void The_real_camera_screen_sets_its_title_and_the_bar_with_the_menu_button()
        {
            using var rig = new ShellRig();
            rig.Settle();

            Assert.IsType<ARScreen>(rig.Interface.CurrentScreen);
            Assert.Equal("Explorar", rig.Bar.Title);
            Assert.True(rig.Bar.IsVisible);
            Assert.True(rig.Bar.m_menuButton.SceneObject.ActiveSelf);
            Assert.False(rig.Bar.m_backButton.SceneObject.ActiveSelf);
            Assert.False(rig.Interface.LoadingScreen.GetComponent<Zorv.Engine.UI.CanvasGroup>().BlocksRaycasts);
        }

        [Fact]
        public void Without_the_main_interface_template_the_interface_is_not_ready_and_no_screen_shows()
        {
            using LogCapture log = Log.Capture();
            using var rig = new ShellRig(c => c.UIPrefabs.MainInterface = null);

            Assert.Contains("Interface Manager -> MainInterface template not found in the UI prefabs", log.Messages);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Interface not ready. Returning...");
            Assert.False(rig.Interface.InterfaceReady);
            Assert.Null(rig.Interface.CurrentScreen);
            Assert.Null(rig.World.FindObjectOfType<ScreenBase>(includeInactive: true));
        }

        [Fact]
        public void Without_a_template_set_the_interface_logs_it_and_stays_not_ready()
        {
            using LogCapture log = Log.Capture();
            // Removes the whole template set rather than one entry, which has its own message, and
            // leaves the bar and drawer out of the rig.
            using var rig = new ShellRig(c => c.UIPrefabs = null, withBarAndDrawer: false);

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Interface Manager -> UI prefabs object not found");
            Assert.False(rig.Interface.InterfaceReady);
        }

        [Fact]
        public void Without_the_ar_manager_template_start_up_stops_before_the_first_screen()
        {
            using LogCapture log = Log.Capture();
            using var rig = new ShellRig(c => c.ARManager = null);

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("App Manager -> AR manager template not found"));
            Assert.Null(rig.Interface.CurrentScreen);
            // The interface is complete although no screen shows, which places the stop after the
            // interface manager's work and before the orchestrator's first screen.
            Assert.True(rig.Interface.InterfaceReady);
        }

        /// <summary>
        /// Pairs a status with the isOnline value it must lead to. A pending, failed or mismatched
        /// check still counts as online; Offline alone gives false.
        /// </summary>
        public static TheoryData<ReachabilityStatus, bool> Verdicts => new()
        {
            { ReachabilityStatus.Offline, false },
            { ReachabilityStatus.VerificationPending, true },
            { ReachabilityStatus.Verified, true },
            { ReachabilityStatus.Error, true },
            { ReachabilityStatus.Mismatch, true },
        };

        [Theory]
        [MemberData(nameof(Verdicts))]
        public void Only_an_offline_verdict_counts_as_offline_and_shows_the_notice(ReachabilityStatus status, bool online)
        {
            using var rig = new ShellRig();
            // Starts from the opposite of the expected value, so a callback that leaves the flag
            // alone cannot pass: for Offline the flag begins true and must end false.
            rig.App.isOnline = !online;
            using LogCapture log = Log.Capture();

            rig.App.IsOnlineCallback(status);
            rig.Step();

            Assert.Equal(online, rig.App.isOnline);
            Transform popups = rig.Interface.MainInterface.PopupsContainer;
            Assert.Equal(online ? 0 : 1, popups.ChildCount);
            Assert.Equal(online, log.Messages.Contains("App is ONLINE"));
            if (!online)
            {
                PopupBase popup = popups.GetChild(0).SceneObject.GetComponent<PopupBase>();
                Assert.Equal("No connection", popup.m_titleText.Value);
                Assert.Equal("Your device isn't connected to the internet. \n\n An internet connection is need to access all the Zorv content.", popup.m_messageText.Value);
            }
        }

        [Fact]
        public void The_shell_listens_to_the_reachability_checker()
        {
            using var rig = new ShellRig();
            // Set before the checker is asked for, so that its requests meet a refused connection
            // without touching a network.
            rig.World.Services.Set<HttpMessageHandler>(new RefusingHandler());
            ReachabilityChecker checker = ReachabilityChecker.For(rig.World);
            checker.VerificationUrl = "http://reach.test/";

            // Ends as soon as the checker reports Offline. The limit of 50 rounds keeps a verdict
            // that never comes from hanging the test; the assertions after the loop then fail.
            for (int i = 0; i < 50 && checker.Status != ReachabilityStatus.Offline; i++)
            {
                rig.Step();
                WaitForTransfers(rig);
            }
            rig.Step();

            Assert.False(rig.App.isOnline);
            Assert.Equal(1, rig.Interface.MainInterface.PopupsContainer.ChildCount);
        }

        [Fact]
        public void The_first_run_creates_the_content_folders_once()
        {
            using var rig = new ShellRig();
            string previous = AppPaths.PersistentDataPath;
            // The data path is static, so it is put back in the finally block even when an
            // assertion throws; otherwise later tests would keep using this rig's folder.
            AppPaths.PersistentDataPath = rig.Folder;
            try
            {
                string collections = Path.Combine(rig.Folder, "zorvcontent", "collections");

                rig.App.CheckFirstTime();
                Assert.True(Directory.Exists(collections));
                Assert.Equal(1, PlayerSettings.GetInt("FIRST_TIME"));

                // Removing the folder while FIRST_TIME stays 1 shows that the stored flag, not the
                // folder's absence, decides: the second call must create nothing.
                Directory.Delete(Path.Combine(rig.Folder, "zorvcontent"), recursive: true);
                rig.App.CheckFirstTime();
                Assert.False(Directory.Exists(collections));
            }
            finally
            {
                AppPaths.PersistentDataPath = previous;
            }
        }

        [Fact]
        public void Logging_out_brings_back_the_camera_and_logging_in_asks_for_the_main_menu()
        {
            using var rig = new ShellRig();
            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();

            rig.App.UserLoggedOut();
            rig.Settle();
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);

            using LogCapture log = Log.Capture();
            rig.App.UserLoggedIn();
            rig.Settle();
            // The capture opened after the logout had settled, so the login line comes first; its
            // trailing space is part of the expected text.
            Assert.Equal("App Manager -> User logged IN ", log.Messages[0]);
            Assert.Equal("ExploreMainScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        [Theory]
        [InlineData(AREngineType.TRACKING_KIT, "Using the Zorv tracking kit")]
        [InlineData(AREngineType.EXTERNAL_TRACKER, "Using Default")]
        [InlineData(AREngineType.OPEN_CV, "Using Default")]
        public void Starting_the_ar_session_names_the_technology_and_shows_the_camera(AREngineType type, string line)
        {
            using var rig = new ShellRig(c => c.AREngineType = type);
            rig.Interface.ShowScreen(ScreenType.HELP);
            rig.Settle();
            using LogCapture log = Log.Capture();

            rig.App.StartARSession();
            rig.Settle();

            Assert.Equal(new[] { "AppManager Start AR Session", line }, log.Messages.Take(2).ToArray());
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        [Fact]
        public void A_routine_with_data_keeps_its_last_value_and_stops_on_a_wrong_one()
        {
            using var rig = new ShellRig();
            var good = new CoroutineWithData<string>(rig.App, Produce("a", "b"));
            // 42 is an int where a string is expected: the result stays at "x", the error names
            // Int32, and the routine ends before "y".
            var bad = new CoroutineWithData<string>(rig.App, Produce("x", 42, "y"));
            using LogCapture log = Log.Capture();

            // Five frames, while the longer sequence has three values, so both routines have had
            // time to run out or stop.
            rig.Step(5);

            Assert.Equal("b", good.result);
            Assert.Equal("x", bad.result);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Int32"));
            Assert.NotNull(good.Coroutine);
        }

        // Frames step on the test's own thread, which must stay the main thread; so transfers,
        // running on the thread pool, are waited for rather than awaited.
        private static void WaitForTransfers(ShellRig rig) => WebRequest.WhenIdle(rig.World).Wait(TimeSpan.FromSeconds(10));

        /// <summary>
        /// Lazy, so one value is handed over each time the routine is resumed; the object
        /// parameters let a sequence mix types.
        /// </summary>
        private static IEnumerator Produce(params object[] values)
        {
            foreach (object value in values) yield return value;
        }

        private sealed class RefusingHandler : HttpMessageHandler
        {
            protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
                => throw new HttpRequestException("Connection refused");
        }
    }
}
