using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

public sealed class ImageTrackerTests : IDisposable
{
    private readonly Mat m_posterA = PosterGenerator.Create(11, 600, 800, "A");
    private readonly Mat m_posterB = PosterGenerator.Create(22, 600, 800, "B");
    private readonly RecordingSink m_sink = new();
    private readonly ImageTracker m_tracker;

    public ImageTrackerTests() => m_tracker = new ImageTracker(m_sink, useWorkerThread: false);

    public void Dispose()
    {
        m_tracker.Dispose();
        m_posterA.Dispose();
        m_posterB.Dispose();
    }

    /// <summary>
    /// Corners are x, y pairs in the order top left, top right, bottom right, bottom left, as the
    /// poster itself is read. "small" is 120 × 160 px, a fifth of the 600 × 800 poster.
    /// </summary>
    public static TheoryData<string, float[]> Views => new()
    {
        { "frontal", new float[] { 220, 90, 420, 90, 420, 357, 220, 357 } },
        { "small", new float[] { 260, 170, 380, 170, 380, 330, 260, 330 } },
        { "turned", new float[] { 250, 60, 460, 120, 400, 400, 180, 330 } },
        { "tilted away", new float[] { 250, 120, 390, 120, 450, 420, 190, 420 } },
        { "near the edge", new float[] { 10, 40, 230, 30, 240, 330, 5, 320 } },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void FindsAPosterAtAKnownHomography(string view, float[] q)
    {
        var quad = Enumerable.Range(0, 4).Select(i => new Vector2(q[i * 2], q[i * 2 + 1])).ToArray();
        Fixtures.Load(m_tracker, "A", m_posterA);

        // A single frame has to be enough: the check below expects the found report to carry index
        // 1.
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, 1));

        Assert.Equal(new[] { "found A @1" }, m_sink.Snapshot());
        double error = Fixtures.MeanCornerError(m_sink.Poses["A"].Corners, quad);
        Assert.True(error < 1.0, $"{view}: corner error {error:F2} px");
    }

    [Fact]
    public void ADifferentPosterIsNotFound()
    {
        Fixtures.Load(m_tracker, "A", m_posterA);
        var quad = Fixtures.Rect(200, 80, 240, 320);
        // The other poster stands in the same place on ten different backgrounds, so a match that
        // depends on one lucky background has more chances to show up.
        for (int i = 1; i <= 10; i++) m_tracker.ProcessFrame(Fixtures.View(m_posterB, quad, i, backgroundSeed: i));
        Assert.Empty(m_sink.Snapshot());
    }

    [Fact]
    public void LostOnlyAfterSeveralMissedFramesAndFoundAgain()
    {
        Fixtures.Load(m_tracker, "A", m_posterA);
        var quad = Fixtures.Rect(200, 80, 240, 320);
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, 1));
        // Taken from the settings so the test follows a changed threshold. The frame indices used
        // below (2 on, 10, 20 on, 30) must keep rising, because an older frame is ignored; that
        // holds for thresholds up to 9.
        int lostAfter = m_tracker.Settings.LostAfterMissedFrames;

        // One or two frames without the poster (a hand passing, a blurred frame) do not lose it.
        for (int i = 0; i < lostAfter - 1; i++) m_tracker.ProcessFrame(Fixtures.View(null, quad, 2 + i));
        Assert.Equal(new[] { "found A @1" }, m_sink.Snapshot());
        // The poster was never reported lost, so seeing it again must not add a second found
        // event.
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, 10));
        Assert.Equal(new[] { "found A @1" }, m_sink.Snapshot());

        // A full run of misses gives exactly one lost event. With a threshold of 3 these are
        // frames 20, 21 and 22.
        for (int i = 0; i < lostAfter; i++) m_tracker.ProcessFrame(Fixtures.View(null, quad, 20 + i));
        Assert.Equal(new[] { "found A @1", "lost A" }, m_sink.Snapshot());

        m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, 30));
        Assert.Equal(new[] { "found A @1", "lost A", "found A @30" }, m_sink.Snapshot());
    }

    [Fact]
    public void FollowsAMovingPosterWithoutLosingIt()
    {
        Fixtures.Load(m_tracker, "A", m_posterA);
        double worst = 0;
        for (int i = 0; i < 30; i++)
        {
            // The outline moves from (150, 80) to (324, 138) over the 30 frames. Its far corner
            // ends at (564, 458), still inside the 640 × 480 picture, so the poster is never cut
            // off.
            var quad = Fixtures.Rect(150 + i * 6, 80 + i * 2, 240, 320);
            m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, i + 1));
            // The first frame only finds the poster, so the error is measured from the second on,
            // when it is being followed. Looking up "A" also fails the test if no pose was ever
            // reported.
            if (i > 0) worst = Math.Max(worst, Fixtures.MeanCornerError(m_sink.Poses["A"].Corners, quad));
        }
        Assert.Equal(new[] { "found A @1" }, m_sink.Snapshot());
        // Moving at 6 px a frame; the smoothing may trail a little but not visibly.
        Assert.True(worst < 2.0, $"worst corner error {worst:F2} px");
    }

    [Fact]
    public void TracksTwoTargetsAtOnce()
    {
        Fixtures.Load(m_tracker, "A", m_posterA);
        Fixtures.Load(m_tracker, "B", m_posterB);
        // A spans x from 30 to 270 and B starts at 350, so neither covers the other. Both sizes,
        // 240 × 320 and 225 × 300, keep the posters' 3:4 shape.
        var quadA = Fixtures.Rect(30, 60, 240, 320);
        var quadB = Fixtures.Rect(350, 90, 225, 300);
        using var frame = Fixtures.Background(3);
        Fixtures.Paste(frame, m_posterA, quadA);
        Fixtures.Paste(frame, m_posterB, quadB);

        m_tracker.ProcessFrame(Fixtures.ToFrame(frame, 1, 0));

        // Sorted because both reports come from the same frame and their order is not what is
        // being tested.
        Assert.Equal(new[] { "found A @1", "found B @1" }, m_sink.Snapshot().OrderBy(s => s));
        Assert.True(Fixtures.MeanCornerError(m_sink.Poses["A"].Corners, quadA) < 1.0);
        Assert.True(Fixtures.MeanCornerError(m_sink.Poses["B"].Corners, quadB) < 1.0);
        Assert.Equal(2, m_tracker.TrackedTargets.Count);
    }

    [Fact]
    public void FollowsAtMostFiveTargetsAtOnce()
    {
        var posters = Enumerable.Range(0, 6).Select(i => PosterGenerator.Create(100 + i, 800, 600)).ToList();
        try
        {
            using var frame = Fixtures.Background(8);
            for (int i = 0; i < 6; i++)
            {
                Fixtures.Load(m_tracker, $"P{i}", posters[i]);
                // Lays the posters out in three columns and two rows: x is 8, 219 or 430 and y is
                // 20 or 250. At 200 × 150 they do not touch, and the last one ends at (630, 400),
                // so all six are in full view.
                Fixtures.Paste(frame, posters[i], Fixtures.Rect(8 + (i % 3) * 211, 20 + (i / 3) * 230, 200, 150));
            }
            for (int f = 1; f <= 4; f++) m_tracker.ProcessFrame(Fixtures.ToFrame(frame, f, f / 30.0));

            Assert.Equal(m_tracker.Settings.MaxTrackedTargets, m_tracker.TrackedTargets.Count);
            // The count of found events shows that the sixth poster did not push out a followed
            // one: a swap would leave five tracked but add another found event.
            Assert.Equal(5, m_sink.Snapshot().Count(e => e.StartsWith("found")));
        }
        finally
        {
            foreach (var p in posters) p.Dispose();
        }
    }

    [Fact]
    public void PauseReportsLossIgnoresFramesAndResumeFindsAgain()
    {
        Fixtures.Load(m_tracker, "A", m_posterA);
        var quad = Fixtures.Rect(200, 80, 240, 320);
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, 1));

        m_tracker.Pause();
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, 2));
        // Frame 2 shows the poster plainly, yet the only new event is the loss caused by the
        // pause.
        Assert.Equal(new[] { "found A @1", "lost A" }, m_sink.Snapshot());
        Assert.True(m_tracker.IsPaused);

        m_tracker.Resume();
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, quad, 3));
        Assert.Equal(new[] { "found A @1", "lost A", "found A @3" }, m_sink.Snapshot());
    }

    [Fact]
    public void UnloadingATrackedTargetReportsItLost()
    {
        var a = Fixtures.Load(m_tracker, "A", m_posterA);
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, Fixtures.Rect(200, 80, 240, 320), 1));
        m_tracker.UnloadTarget(a);
        // The poster is still in view, so a target left in the search would be found again here.
        // The loss may be reported by the unload or by this frame; the check accepts either.
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, Fixtures.Rect(200, 80, 240, 320), 2));
        Assert.Equal(new[] { "found A @1", "lost A" }, m_sink.Snapshot());
        Assert.Empty(m_tracker.Targets);
    }

    [Fact]
    public void AStaleFrameIsNotProcessedAfterANewerOne()
    {
        Fixtures.Load(m_tracker, "A", m_posterA);
        m_tracker.ProcessFrame(Fixtures.View(null, null, 5));
        m_tracker.ProcessFrame(Fixtures.View(m_posterA, Fixtures.Rect(200, 80, 240, 320), 4));
        Assert.Empty(m_sink.Snapshot());
    }

    [Fact]
    public void TheWorkerThreadReportsWhatItFinds()
    {
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink);
        Fixtures.Load(tracker, "A", m_posterA);
        tracker.SubmitFrame(Fixtures.View(m_posterA, Fixtures.Rect(200, 80, 240, 320), 1));
        // The report comes from another thread, so the test waits for the sink's signal. The limit
        // turns a worker that never reports into a failure instead of a hang.
        Assert.True(sink.FoundSignal.Wait(TimeSpan.FromSeconds(20)), "no found report from the worker");
        Assert.Equal(new[] { "found A @1" }, sink.Snapshot());
    }

    [Fact]
    public void AThrowingReceiverDoesNotStopTracking()
    {
        var sink = new ThrowingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        Fixtures.Load(tracker, "A", m_posterA);
        tracker.ProcessFrame(Fixtures.View(m_posterA, Fixtures.Rect(200, 80, 240, 320), 1));
        tracker.ProcessFrame(Fixtures.View(m_posterA, Fixtures.Rect(202, 80, 240, 320), 2));
        // One report for each frame, the found and then the pose, and both threw. Reaching this
        // line shows that neither exception came out of ProcessFrame.
        Assert.Equal(2, sink.Calls);
        Assert.Single(tracker.TrackedTargets);
    }

    private sealed class ThrowingSink : ITrackingSink
    {
        /// <summary>
        /// Raised before each throw, so failed reports count too. A plain field is enough because
        /// this tracker has no worker and calls the sink on the test's thread.
        /// </summary>
        public int Calls;
        public void OnTargetFound(ImageTarget target, TargetPose pose) { Calls++; throw new InvalidOperationException("boom"); }
        public void OnTargetPose(ImageTarget target, TargetPose pose) { Calls++; throw new InvalidOperationException("boom"); }
        public void OnTargetLost(ImageTarget target) { Calls++; throw new InvalidOperationException("boom"); }
    }
}
