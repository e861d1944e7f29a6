/*
 * Exercises screen recording and screenshots through the app manager, with the recorder, screen
 * capture and other services replaced by the fakes of a CaptureRig. A recording goes through
 * StartRecordScreen, StopRecordScreen and then, when the test invokes it, the recorder's Finished
 * or Failed callback; a finished file is copied into the data folder on a worker, which
 * StepUntilTakenOver waits for. A screenshot is read only in a frame stepped after the call.
 * Failures are judged by the state they leave, the alert and the loading overlay, and the button
 * test starts its recordings from touches.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tests.Shell;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.App
{
    [Collection("Shell")]
    public class CaptureTests
    {
        [Fact]
        public void A_second_start_while_recording_keeps_the_first_name_and_the_one_recording()
        {
            using var rig = new CaptureRig();
            using LogCapture log = Log.Capture();

            rig.App.StartRecordScreen();
            string first = rig.App.GetRecordedVideoPath(false);
            rig.Shell.Step();
            // The second start must be ignored: the path stays the same, with either argument of
            // GetRecordedVideoPath, and the recorder sees one name.
            rig.App.StartRecordScreen();

            Assert.True(rig.App.isRecording);
            Assert.Equal(first, rig.App.GetRecordedVideoPath(true));
            Assert.Single(rig.Recorder.StartedNames);
            // The folder is escaped because its path may hold characters with a meaning in a
            // regular expression; the name after it must be zorv_, digits and .mp4.
            Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(rig.DataFolder) + "/zorv_[0-9]+\\.mp4$", first);
            // The recorder's file carries the same ticks, so its copy lands on the chosen name.
            Assert.Equal(first, rig.DataFolder + "/zorv_" + rig.Recorder.StartedNames[0]);
            Assert.Single(log.Messages, m => m == "AppManager -> Start record screen 1");
            Assert.Contains("AppManager -> Start Record screen -> Video file name: " + first, log.Messages);
            Assert.Contains($"AppManager -> GetRecordedVideoPath with platform dependent True = {first}", log.Messages);
        }

        [Fact]
        public void Stop_opens_the_video_preview_at_once_and_a_delivered_file_is_copied_over_an_older_one()
        {
            using var rig = new CaptureRig(c => c.UIPrefabs.VideoPreviewScreen = ShellRig.Probe("VideoPreviewScreen"));
            string delivered = Path.Combine(rig.DataFolder, "recorder", "rec123.mp4");
            Directory.CreateDirectory(Path.GetDirectoryName(delivered));
            File.WriteAllText(delivered, "new recording");
            // The copy takes the delivered file's name with zorv_ in front and sits directly in
            // the data folder: recorder/rec123.mp4 becomes zorv_rec123.mp4.
            string copy = rig.DataFolder + "/zorv_rec123.mp4";
            File.WriteAllText(copy, "an older recording of the same name");
            string received = null;
            using LogCapture log = Log.Capture();

            rig.App.StartRecordScreen();
            rig.App.StopRecordScreen(path => received = path);
            Assert.False(rig.App.isRecording);
            Assert.Equal(1, rig.Recorder.StopCount);
            rig.Shell.Settle();
            Assert.Equal("VideoPreviewScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            // Nothing has been delivered yet, so the path chosen at the start names no file even
            // though the preview is already open.
            Assert.False(File.Exists(rig.App.GetRecordedVideoPath(false)));

            rig.Recorder.Finished(delivered);
            Assert.True(rig.LoadingShown);
            // The path now follows the delivered name, rec123, instead of the one chosen at the
            // start, and does so while the overlay still shows.
            Assert.Equal(copy, rig.App.GetRecordedVideoPath(false));
            rig.StepUntilTakenOver();

            Assert.Equal("new recording", File.ReadAllText(copy));
            Assert.True(File.Exists(delivered));
            Assert.Equal(copy, received);
            Assert.False(rig.LoadingShown);
            Assert.Equal("VideoPreviewScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            // The filter drops lines holding "Start" or "GetRecordedVideoPath", which other calls
            // also write; what remains must match in order with no extra line.
            Assert.Equal(new[]
            {
                "AppManager -> Stop record screen",
                "AppManager -> End recording screen -> Video saved at: " + delivered,
                "AppManager -> Stop recording screen -> Video filename: rec123",
                "AppManager -> Stop recording screen -> Persistent data path: " + rig.DataFolder,
                "AppManager -> Stop recording screen -> Temp video: " + copy,
                $"AppManager -> Copy recorded video from {delivered} to {copy}",
                "AppManager -> Waiting finish copy file",
                "AppManager -> Video file finish copying",
            }, log.Messages.Where(m => m.StartsWith("AppManager -> ") && !m.Contains("Start") && !m.Contains("GetRecordedVideoPath")));
        }

        /// <summary>
        /// Two ways to fail: with "missing" no file is written at the delivered path, and with
        /// "unwritable" the source exists but a folder blocks the name zorv_rec9.mp4.part, which
        /// the copy must write to.
        /// </summary>
        [Theory]
        [InlineData("missing")]
        [InlineData("unwritable")]
        public void A_delivered_recording_that_cannot_be_copied_hides_the_overlay_and_says_so(string fault)
        {
            using var rig = new CaptureRig(c => c.UIPrefabs.VideoPreviewScreen = ShellRig.Probe("VideoPreviewScreen"));
            string delivered = Path.Combine(rig.DataFolder, "rec9.mp4");
            if (fault == "unwritable")
            {
                File.WriteAllText(delivered, "picture");
                // A folder where the copy should go cannot be replaced by a file.
                Directory.CreateDirectory(rig.DataFolder + "/zorv_rec9.mp4.part");
            }

            rig.App.StartRecordScreen();
            rig.App.StopRecordScreen(null);
            rig.Recorder.Finished(delivered);
            rig.StepUntilTakenOver();

            Assert.False(rig.LoadingShown);
            Assert.Equal(AppManager.RECORDING_NOT_SAVED_MESSAGE, rig.LastAlertMessage());
            Assert.False(File.Exists(rig.DataFolder + "/zorv_rec9.mp4"));
        }

        [Fact]
        public void A_recording_that_cannot_start_clears_the_state_and_shows_the_alert()
        {
            using var rig = new CaptureRig();
            rig.Recorder.FailAtStart = "ffmpeg was not found";
            using LogCapture log = Log.Capture();

            rig.App.StartRecordScreen();
            rig.Shell.Step();

            Assert.False(rig.App.isRecording);
            Assert.Equal(AppManager.RECORDING_FAILED_MESSAGE, rig.LastAlertMessage());
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("ffmpeg was not found"));

            // A later attempt starts afresh.
            rig.Recorder.FailAtStart = null;
            rig.App.StartRecordScreen();
            Assert.True(rig.App.isRecording);
            // Both attempts count, since the fake notes the name before it fails: one failed start
            // plus one good one makes two.
            Assert.Equal(2, rig.Recorder.StartedNames.Count);
        }

        [Fact]
        public void A_recording_that_breaks_off_while_recording_clears_the_state_and_after_the_stop_says_it_was_not_saved()
        {
            using var rig = new CaptureRig(c => c.UIPrefabs.VideoPreviewScreen = ShellRig.Probe("VideoPreviewScreen"));
            rig.App.StartRecordScreen();
            // Fails before any stop, so the message is RECORDING_FAILED_MESSAGE; the second half
            // fails after the stop and must give RECORDING_NOT_SAVED_MESSAGE.
            rig.Recorder.Failed("ffmpeg exited with status 1");
            Assert.False(rig.App.isRecording);
            Assert.Equal(AppManager.RECORDING_FAILED_MESSAGE, rig.LastAlertMessage());

            rig.Shell.Settle();
            rig.App.StartRecordScreen();
            rig.App.StopRecordScreen(null);
            rig.Interface.ShowLoading(AppManager.RECORDED_VIDEO_LOADING_TITLE, "", false);
            rig.Recorder.Failed("No space left on device");
            Assert.False(rig.LoadingShown);
            Assert.Equal(AppManager.RECORDING_NOT_SAVED_MESSAGE, rig.LastAlertMessage());
        }

        [Fact]
        public void Without_a_recorder_the_start_fails_with_the_alert()
        {
            using var rig = new CaptureRig();
            // Registers null over the rig's fake, so the start finds no recorder and must end in
            // the alert instead of an exception.
            rig.Shell.World.Services.Set<Zorv.Engine.Media.IScreenRecorder>(null);
            rig.App.StartRecordScreen();
            Assert.False(rig.App.isRecording);
            Assert.Equal(AppManager.RECORDING_FAILED_MESSAGE, rig.LastAlertMessage());
        }

        [Fact]
        public void A_screenshot_is_read_at_the_end_of_a_frame_with_the_interface_hidden_and_opens_the_image_preview()
        {
            using var rig = new CaptureRig();
            using LogCapture log = Log.Capture();

            rig.App.TakeScreenShotAndShare();
            // The call only schedules the read. The frame number is taken before stepping, so the
            // read must fall in frame + 1, the one that Step runs.
            Assert.Empty(rig.Capture.HiddenAtRead);
            int frame = rig.Shell.World.Time.FrameCount;
            rig.Shell.Step();

            Assert.Equal(new[] { true }, rig.Capture.HiddenAtRead);
            Assert.Equal(frame + 1, rig.Capture.ReadFrame);
            // The interface was hidden for the read and is visible again by the end of the same
            // step.
            Assert.False(rig.Capture.InterfaceHidden());
            var texture = rig.App.ScreenShotTexture;
            Assert.Equal((540, 960), (texture.Width, texture.Height));
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f).ToString(), texture.GetPixel(10, 10).ToString());
            Assert.Contains("AppManager -> Take Screenshot and share", log.Messages);

            rig.Shell.Settle();
            var preview = Assert.IsType<ImagePreview>(rig.Interface.CurrentScreen);
            Assert.Same(texture, preview.ShownTexture);
            Assert.Equal("Preview", rig.Shell.Bar.Title);

            // The next screenshot replaces the texture the preview shows.
            rig.Interface.ShowPreviousScreen();
            rig.Shell.Settle();
            rig.App.TakeScreenShotAndShare();
            rig.Shell.Settle();
            Assert.NotSame(texture, rig.App.ScreenShotTexture);
            // The preview object from the first shot must show the new texture when it is opened
            // again, so it may not hold on to the old one.
            Assert.Same(rig.App.ScreenShotTexture, preview.ShownTexture);
        }

        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void Holding_the_capture_button_records_and_a_start_that_fails_leaves_the_button_at_rest_and_its_release_inert(bool fails)
        {
            using var rig = new CaptureRig(c => c.UIPrefabs.VideoPreviewScreen = ShellRig.Probe("VideoPreviewScreen"));
            if (fails) rig.Recorder.FailAtStart = "ffmpeg was not found";
            var screen = Assert.IsType<ARScreen>(rig.Interface.CurrentScreen);
            screen.SetRecordingButtonVisible(true);
            rig.Shell.Step();
            System.Numerics.Vector2 button = ShellRig.Centre(screen.m_recordButton);

            rig.Shell.Touch(button, Zorv.Engine.Platform.TouchPhase.Began);
            rig.Shell.Hold(button, 90);
            // The hold has to last long enough for the long press to fire; a recorder start is
            // noted in both cases, though only a good one leaves isRecording true.
            Assert.Single(rig.Recorder.StartedNames);
            Assert.Equal(!fails, rig.App.isRecording);
            rig.Shell.Release(button);
            rig.Shell.Settle();

            // No picture is taken in either case: the release after a hold stops the recording or,
            // after a failed start, does nothing.
            Assert.Empty(rig.Capture.HiddenAtRead);
            Assert.Equal(1f, screen.m_recordButton.Transform.LocalScale.X, 3);
            Assert.False(rig.App.isRecording);
            if (fails)
            {
                Assert.Equal(AppManager.RECORDING_FAILED_MESSAGE, rig.LastAlertMessage());
                Assert.Same(screen, rig.Interface.CurrentScreen);
                // The failure already ended the recording, so the release must not call Stop on
                // the recorder.
                Assert.Equal(0, rig.Recorder.StopCount);
            }
            else
            {
                Assert.Equal("VideoPreviewScreen", rig.Interface.CurrentScreen.SceneObject.Name);
                Assert.Equal(1, rig.Recorder.StopCount);
            }
        }
    }
}
