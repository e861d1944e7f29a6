/*
 * Follows a screen recording from start to preview, playback, sharing, saving and deletion, with a
 * fake recorder and a fake video backend in place of real ones. The app settles on a file path
 * when recording starts, the preview opens on that path when recording stops, and the file arrives
 * later through Recorder.Finished. A test must then step until the app has taken the file over
 * before it looks for a video session. The fake session does nothing by itself: tests report it
 * prepared and set its time by hand.
 */
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.Tests.Media;
using Zorv.Tests.App;
using ZORV;

namespace Zorv.Tests.Screens
{
    [Collection("Shell")]
    public class VideoPreviewTests
    {
        /// <summary>
        /// Joins the capture rig and the video fake, and owns the capture rig, which it disposes.
        /// </summary>
        private sealed class Rig : IDisposable
        {
            public readonly CaptureRig Capture = new();
            public readonly FakeVideoBackend Video = new();

            public Rig()
            {
                // Registered in the constructor, before a test can open a preview, so that
                // sessions are created on the fake. Field initialisers run before this body, so
                // both objects exist by now.
                Capture.Shell.World.Services.Set<IVideoBackend>(Video);
            }

            /// <summary>
            /// The type is checked at every access, so reading this also asserts that the video
            /// preview is the current screen at that moment.
            /// </summary>
            public VideoPreview Preview => Assert.IsType<VideoPreview>(Capture.Interface.CurrentScreen);

            /// <summary>Records, stops (the preview opens) and delivers a file named as the recorder names it.</summary>
            public string RecordAndDeliver(string content = "movie")
            {
                Capture.App.StartRecordScreen();
                // The last started name belongs to the recording just begun, which keeps the
                // helper right when it is called more than once on a rig.
                string name = Capture.Recorder.StartedNames[^1];
                Capture.App.StopRecordScreen(null);
                Capture.Shell.Settle();
                // A fresh folder per delivery avoids clashes, while the file name stays the
                // recorder's own. The name matters: a file finishing under another name does not
                // reach the preview.
                string delivered = Path.Combine(Capture.DataFolder, "recorder-" + Guid.NewGuid().ToString("N"), name);
                Directory.CreateDirectory(Path.GetDirectoryName(delivered));
                File.WriteAllText(delivered, content);
                Capture.Recorder.Finished(delivered);
                // The takeover is not complete when Finished returns, so the path below is read
                // after this wait.
                Capture.StepUntilTakenOver();
                return Capture.App.GetRecordedVideoPath(false);
            }

            public void Dispose() => Capture.Dispose();
        }

        [Fact]
        public void The_preview_opens_before_the_file_and_plays_the_recording_once_it_is_complete()
        {
            using var rig = new Rig();
            using LogCapture log = Log.Capture();
            rig.Capture.App.StartRecordScreen();
            // Read while still recording, to show that the path is fixed before any file exists
            // and that the preview later uses the same one.
            string chosen = rig.Capture.App.GetRecordedVideoPath(false);
            rig.Capture.App.StopRecordScreen(null);
            rig.Capture.Shell.Settle();

            VideoPreview preview = rig.Preview;
            Assert.Equal(chosen, preview.VideoPath);
            Assert.Contains("Video preview Screen -> Load video at: " + chosen, log.Messages);
            // The path is known but the file is not there yet, so no video session has been
            // opened.
            Assert.Null(rig.Video.Last);
            Assert.Equal("Preview video", rig.Capture.Shell.Bar.Title);

            string delivered = Path.Combine(rig.Capture.DataFolder, "tmp", rig.Capture.Recorder.StartedNames[0]);
            Directory.CreateDirectory(Path.GetDirectoryName(delivered));
            File.WriteAllText(delivered, "movie");
            rig.Capture.Recorder.Finished(delivered);
            rig.Capture.StepUntilTakenOver();

            Assert.Equal(chosen, rig.Video.Last.Url);
            rig.Video.Last.ReportPrepared(64, 36);
            // Playback is checked after the session reports itself prepared and the shell has
            // stepped, which gives the preview a chance to react and swap its buttons.
            rig.Capture.Shell.Step(3);
            Assert.True(rig.Video.Last.Playing);
            Assert.True(preview.m_pauseButton.SceneObject.ActiveSelf);
            Assert.False(preview.m_playButton.SceneObject.ActiveSelf);
        }

        [Fact]
        public void A_copy_under_another_name_finishing_while_the_preview_shows_reaches_only_the_callback()
        {
            using var rig = new Rig();
            string received = null;
            rig.Capture.App.StartRecordScreen();
            string chosen = rig.Capture.App.GetRecordedVideoPath(false);
            rig.Capture.App.StopRecordScreen(p => received = p);
            rig.Capture.Shell.Settle();
            // This name differs from the one the recorder started with. The app therefore keeps
            // the file as zorv_rec123.mp4 and hands that path to the callback, while the preview
            // stays on the chosen path with no session.
            string delivered = Path.Combine(rig.Capture.DataFolder, "rec123.mp4");
            File.WriteAllText(delivered, "movie");

            rig.Capture.Recorder.Finished(delivered);
            rig.Capture.StepUntilTakenOver();

            Assert.Equal(rig.Capture.DataFolder + "/zorv_rec123.mp4", received);
            Assert.Equal(chosen, rig.Preview.VideoPath);
            Assert.Null(rig.Video.Last);
        }

        [Fact]
        public void Pause_then_play_resumes_where_the_video_stopped()
        {
            using var rig = new Rig();
            rig.RecordAndDeliver();
            FakeVideoSession session = rig.Video.Last;
            session.ReportPrepared(64, 36);
            rig.Capture.Shell.Step(3);
            // A position other than zero makes a restart visible: playing again from the beginning
            // would not leave 1.5 here.
            session.Time = 1.5;

            rig.Capture.Shell.Tap(rig.Preview.m_pauseButton);
            rig.Capture.Shell.Step(20);
            Assert.False(session.Playing);
            Assert.True(rig.Preview.m_playButton.SceneObject.ActiveSelf);
            Assert.False(rig.Preview.m_pauseButton.SceneObject.ActiveSelf);
            rig.Capture.Shell.Step(10);
            rig.Capture.Shell.Tap(rig.Preview.m_playButton);
            rig.Capture.Shell.Step(20);

            Assert.True(session.Playing);
            Assert.Equal(1.5, session.Time);
            // The same session object shows that play resumed the existing video and did not open
            // a second one.
            Assert.Same(session, rig.Video.Last);
            Assert.True(rig.Preview.m_pauseButton.SceneObject.ActiveSelf);
        }

        [Fact]
        public void Delete_removes_the_file_and_goes_back_and_a_second_preview_of_the_path_finds_nothing()
        {
            using var rig = new Rig();
            string path = rig.RecordAndDeliver();
            Assert.True(File.Exists(path));

            rig.Capture.Shell.Tap(rig.Preview.m_trashButton);
            rig.Capture.Shell.Settle();

            Assert.False(File.Exists(path));
            Assert.Equal(VideoPreview.DELETED_MESSAGE, rig.Capture.LastAlertMessage());
            Assert.IsType<ARScreen>(rig.Capture.Interface.CurrentScreen);

            // Counted before the second show, so that an unchanged count proves that no new
            // session was opened for the deleted file.
            int sessions = rig.Video.Sessions.Count;
            rig.Capture.Interface.ShowScreen(ScreenType.VIDEO_PREVIEW);
            rig.Capture.Shell.Settle();
            Assert.Equal(path, rig.Preview.VideoPath);
            Assert.Equal(sessions, rig.Video.Sessions.Count);
            // Share falls back to the orchestrator's path, which is gone as well: no sheet opens.
            rig.Preview.HitShareButton();
            // Shared records the request even though the file is gone, so one entry here means
            // that sharing was attempted, not that a sheet appeared.
            Assert.Equal(new[] { path }, rig.Capture.Sharing.Shared);
        }

        [Fact]
        public void Share_and_save_act_on_the_shown_file_or_else_the_orchestrator_s_path()
        {
            using var rig = new Rig();
            string first = rig.RecordAndDeliver("first");
            VideoPreview preview = rig.Preview;
            using LogCapture log = Log.Capture();

            preview.HitShareButton();
            preview.HitDownloadButton();
            rig.Capture.Shell.Settle();
            // The array is typed as object because the gallery records textures as well as file
            // paths.
            Assert.Equal(new object[] { first }, rig.Capture.Gallery.Saved);
            Assert.Equal(VideoPreview.SAVED_MESSAGE, rig.Capture.LastAlertMessage());
            Assert.Contains("Path download: " + first, log.Messages);

            // The shown file gone, both fall back to the orchestrator's current path.
            File.Delete(first);
            rig.Capture.Gallery.Succeeds = false;
            preview.HitShareButton();
            preview.HitDownloadButton();
            rig.Capture.Shell.Settle();
            // The first entry comes from sharing the existing file, the second from the fallback.
            // Both are equal because the orchestrator's current path is still that of the same
            // recording.
            Assert.Equal(new[] { first, first }, rig.Capture.Sharing.Shared);
            Assert.Equal(new object[] { first, first }, rig.Capture.Gallery.Saved);
            Assert.Contains($"AppManager -> GetRecordedVideoPath with platform dependent True = {first}", log.Messages);
        }
    }
}
