/*
 * Checks which controls the AR screen shows as tracking events arrive, how its capture button
 * tells a tap from a hold, and what is shut down on leaving the screen. The control cases are
 * written as short scripts: Apply turns each word into a call on the screen or the AR manager, and
 * Controls sums up the outcome as text. The gesture tests send real touches through the shell and
 * read the log to see which action ran.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Tests.ar
{
    [Collection("Shell")]
    public sealed class ARScreenTests : IDisposable
    {
        /// <summary>
        /// Built anew for each test case, so no marker or tracking state carries over from one
        /// script to the next.
        /// </summary>
        private readonly ArRig m_rig = new ArRig();

        public void Dispose() => m_rig.Dispose();

        private ARScreen Screen => m_rig.Screen;

        /// <summary>
        /// Gives four words in a fixed order, with "-" for a hidden control. For example, "capture
        /// collections close -" means that all but the scanning indicator are active.
        /// </summary>
        private string Controls() => string.Join(" ",
            Screen.m_recordButton.SceneObject.ActiveSelf ? "capture" : "-",
            Screen.m_collectionsButton.SceneObject.ActiveSelf ? "collections" : "-",
            Screen.m_closePersistentTracking.SceneObject.ActiveSelf ? "close" : "-",
            Screen.m_activeIndicator.SceneObject.ActiveSelf ? "scanning" : "-");

        /// <summary>
        /// A step is a word with an optional argument after a colon. "found:" has an empty
        /// argument, which stands for a found event without a name, while "close" and "shown" have
        /// no second part at all, so their cases must not read parts[1].
        /// </summary>
        private void Apply(string step)
        {
            string[] parts = step.Split(':');
            switch (parts[0])
            {
                case "marker":
                    // A record that allows screenshots ("shots") or not ("noshots").
                    m_rig.Ar.ParseMarkerData(ContentJson.Write(ArRig.Marker("m", 1, screenshot: parts[1] == "shots")));
                    break;
                case "found":
                    Screen.CloudTargetFound(new AREventData(m_rig.World.EventSystem, parts[1]));
                    break;
                case "lost":
                    // Just the word "persistent" gives true; anything else, such as "gone", is an
                    // ordinary loss.
                    Screen.CloudTargetLost(parts[1] == "persistent");
                    break;
                case "close":
                    Screen.ClosePersistentTracking();
                    break;
                case "shown":
                    Screen.ScreenShown();
                    break;
            }
        }

        /// <summary>
        /// For example, "marker:shots found:m lost:persistent" allows screenshots, so capture
        /// appears on the find; the persistent loss then adds close and keeps the indicator off.
        /// With "noshots" the same script shows no capture, and with "lost:gone" the screen goes
        /// back to scanning.
        /// </summary>
        [Theory]
        [InlineData("shown", "- collections - scanning")]
        [InlineData("marker:shots found:m", "capture collections - -")]
        [InlineData("marker:noshots found:m", "- collections - -")]
        [InlineData("found:m", "- collections - -")]
        [InlineData("marker:shots found:m found:", "capture collections - -")]
        [InlineData("marker:noshots found: ", "- collections - -")]
        [InlineData("marker:shots found:m lost:gone", "- collections - scanning")]
        [InlineData("marker:shots found:m lost:persistent", "capture collections close -")]
        [InlineData("marker:noshots found:m lost:persistent", "- collections close -")]
        [InlineData("marker:shots found:m lost:persistent found:m", "capture collections - -")]
        [InlineData("marker:shots found:m lost:persistent close", "- collections - scanning")]
        [InlineData("marker:shots found:m shown", "- collections - scanning")]
        public void The_controls_follow_the_tracking_events(string steps, string expected)
        {
            foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Apply(step);

            Assert.Equal(expected, Controls());
        }

        [Fact]
        public void A_tap_on_the_capture_button_takes_a_screenshot()
        {
            m_rig.Ar.ParseMarkerData(ContentJson.Write(ArRig.Marker("m", 1)));
            using LogCapture log = Log.Capture();

            m_rig.Shell.Tap(Screen.m_recordButton);
            // Lets time pass after the release, so that a recording started late by the tap would
            // show up in the log as well.
            m_rig.Shell.StepSeconds(0.5f);

            Assert.Contains("AR Screen -> Take a screenshot and share", log.Messages);
            Assert.DoesNotContain("AR Screen -> Start recording video", log.Messages);
        }

        [Fact]
        public void Holding_the_capture_button_records_until_the_release_which_takes_no_screenshot()
        {
            m_rig.Ar.ParseMarkerData(ContentJson.Write(ArRig.Marker("m", 1)));
            ARScreen screen = Screen;
            Vector2 capture = Zorv.Tests.Shell.ShellRig.Centre(screen.m_recordButton);
            using LogCapture log = Log.Capture();

            m_rig.Shell.Touch(capture, TouchPhase.Began);
            // Keeps the finger down long enough for the press to count as a hold, which is what
            // starts the recording.
            m_rig.Shell.Hold(capture, 90);
            Assert.True(screen.IsRecording);
            Assert.Contains("AR Screen -> Start recording video", log.Messages);
            m_rig.Shell.Release(capture);
            m_rig.Shell.StepSeconds(0.5f);

            Assert.False(screen.IsRecording);
            Assert.Contains("AR Screen -> Stop recording video", log.Messages);
            // The release ends the recording and must not be taken for a tap as well, even after
            // the half second that the tap test allows.
            Assert.DoesNotContain("AR Screen -> Take a screenshot and share", log.Messages);
            // The button must be back at its normal size once the recording has ended.
            Assert.Equal(Vector3.One, screen.m_recordButton.Transform.LocalScale);
        }

        [Fact]
        public void Leaving_the_screen_closes_a_persistent_display_pauses_the_kit_and_lets_the_device_sleep()
        {
            // Confirms the starting point: the device is kept awake while the AR screen shows, so
            // the SystemSetting at the end is a real change.
            Assert.Equal(SleepTimeout.NeverSleep, m_rig.Device.SleepTimeout);
            // Because the marker is persistent, losing its target keeps the content on display and
            // offers the close button. Without that state there would be nothing for leaving the
            // screen to close.
            MarkerData persistent = ArRig.Marker("stay", 9, persistent: true);
            Transform target = m_rig.Recognise(persistent);
            m_rig.Found(target, "stay");
            m_rig.Lost(target);
            Assert.Equal("capture collections close -", Controls());

            // Held in a local because the screen is examined after another one has taken its
            // place.
            ARScreen screen = Screen;
            m_rig.Shell.Tap(screen.m_collectionsButton);
            m_rig.Shell.Interface.ShowScreen(ScreenType.TUTORIAL);
            m_rig.Shell.Settle();

            Assert.False(target.SceneObject.ActiveSelf);
            Assert.False(m_rig.Ar.AudioSource.IsPlaying);
            Assert.False(screen.SceneObject.ActiveInHierarchy);
            Assert.Equal(SleepTimeout.SystemSetting, m_rig.Device.SleepTimeout);
        }
    }
}
