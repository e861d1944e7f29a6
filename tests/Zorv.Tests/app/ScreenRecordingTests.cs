namespace Zorv.Tests.App
{
    /// <summary>The recording's state and file names on their own, without a recorder or a world.</summary>
    public class ScreenRecordingTests
    {
        private const string FOLDER = "/data/zorv";

        [Fact]
        public void A_second_start_keeps_the_first_name_and_a_new_recording_after_the_stop_takes_a_new_one()
        {
            var recording = new ScreenRecording();

            Assert.True(recording.Start(FOLDER, 100));
            Assert.False(recording.Start(FOLDER, 200));
            Assert.Equal("/data/zorv/zorv_100.mp4", recording.VideoPath);
            // The recorder's own file carries the same ticks, so its copy lands on the name above.
            Assert.Equal("100.mp4", ScreenRecording.RecorderFileName(100));
            Assert.Equal(recording.VideoPath, recording.TakeOver("/tmp/recorder/" + ScreenRecording.RecorderFileName(100), FOLDER));

            recording.Stop(null);
            Assert.False(recording.IsRecording);
            Assert.True(recording.Start(FOLDER, 300));
            Assert.Equal("/data/zorv/zorv_300.mp4", recording.VideoPath);
        }

        [Theory]
        [InlineData("/tmp/rec123.mp4", "/data/zorv/zorv_rec123.mp4")]
        [InlineData("/tmp/a.b/take 2.webm", "/data/zorv/zorv_take 2.mp4")]
        [InlineData("rec", "/data/zorv/zorv_rec.mp4")]
        public void A_delivered_recording_is_taken_over_under_the_prefix_in_the_data_folder(string delivered, string copy)
        {
            var recording = new ScreenRecording();
            recording.Start(FOLDER, 1);
            recording.Stop(null);

            Assert.Equal(copy, recording.TakeOver(delivered, FOLDER));
            Assert.Equal(copy, recording.VideoPath);
        }

        // Whether the recorder fails while recording (it broke off, or never started) or after the
        // stop (the file could not be finished) decides between ending the recording and telling
        // the preview that no video comes.
        [Theory]
        [InlineData(false, true)]
        [InlineData(true, false)]
        public void A_failure_ends_a_recording_under_way_and_not_one_already_stopped(bool stoppedFirst, bool brokeOff)
        {
            var recording = new ScreenRecording();
            recording.Start(FOLDER, 1);
            if (stoppedFirst) recording.Stop(null);

            Assert.Equal(brokeOff, recording.Fail());
            Assert.False(recording.IsRecording);
            // A second report of the same failure finds nothing under way.
            Assert.False(recording.Fail());
            Assert.Equal("/data/zorv/zorv_1.mp4", recording.VideoPath);
        }
    }
}
