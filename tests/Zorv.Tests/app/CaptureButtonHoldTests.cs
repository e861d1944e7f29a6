/*
 * Plays scripted gestures against CaptureButtonHold, with no shell or frames, and checks what it
 * answers at each release and whether it still counts as recording. The answer depends on the
 * order of earlier calls, so a case lists its whole gesture history. Held starts a recording,
 * RecordingFailed ends it, and Released ends a hold and says what to do.
 */
namespace Zorv.Tests.App
{
    /// <summary>The capture button's hold and short-press decision on its own, gesture by gesture.</summary>
    public class CaptureButtonHoldTests
    {
        // Gestures: "hold" (the long press fired), "fail" (the recording failed), "release"; each
        // release is answered in order.
        public static TheoryData<string, string[], CaptureRelease[]> Cases => new()
        {
            { "a tap takes a screenshot", new[] { "release" }, new[] { CaptureRelease.TAKE_SCREENSHOT } },
            { "the release after a hold stops the recording and shoots nothing", new[] { "hold", "release" }, new[] { CaptureRelease.STOP_RECORDING } },
            { "a tap after a recording shoots again", new[] { "hold", "release", "release" }, new[] { CaptureRelease.STOP_RECORDING, CaptureRelease.TAKE_SCREENSHOT } },
            { "a failure under the finger makes its release do nothing", new[] { "hold", "fail", "release" }, new[] { CaptureRelease.NOTHING } },
            { "only that one release is swallowed", new[] { "hold", "fail", "release", "release" }, new[] { CaptureRelease.NOTHING, CaptureRelease.TAKE_SCREENSHOT } },
            { "a failure after the release changes nothing", new[] { "hold", "release", "fail", "release" }, new[] { CaptureRelease.STOP_RECORDING, CaptureRelease.TAKE_SCREENSHOT } },
            { "a failure with no hold changes nothing", new[] { "fail", "release" }, new[] { CaptureRelease.TAKE_SCREENSHOT } },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Each_release_is_answered_by_what_came_before_it(string label, string[] gestures, CaptureRelease[] releases)
        {
            // Worked case: hold, fail, release, release. The failure ends the recording, the first
            // release answers NOTHING and uses up that exception, and the second answers
            // TAKE_SCREENSHOT like a plain tap.
            var hold = new CaptureButtonHold();
            var answered = new List<CaptureRelease>();

            foreach (string gesture in gestures)
            {
                // Any word other than hold and fail counts as a release.
                if (gesture == "hold") hold.Held();
                else if (gesture == "fail") hold.RecordingFailed();
                else answered.Add(hold.Released());
            }

            Assert.True(releases.SequenceEqual(answered), label + ": " + string.Join(", ", answered));
            // Every case ends with a release, after which no recording may remain.
            Assert.False(hold.IsRecording);
        }

        [Fact]
        public void A_hold_records_until_its_release_or_its_failure()
        {
            var hold = new CaptureButtonHold();

            hold.Held();
            Assert.True(hold.IsRecording);
            hold.RecordingFailed();
            Assert.False(hold.IsRecording);
        }
    }
}
