using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>The main thread's calls into a tracker whose worker is busy: none of them waits for the worker.</summary>
public sealed class TrackerThreadingTests : IDisposable
{
    private static readonly TimeSpan s_hang = TimeSpan.FromSeconds(20);
    private readonly Mat m_poster = PosterGenerator.Create(11, 600, 800, "A");

    public void Dispose() => m_poster.Dispose();

    /// <summary>Holds the worker inside its first found report until the test lets it go.</summary>
    private sealed class StallingSink : ITrackingSink
    {
        public readonly ManualResetEventSlim InsideReport = new(false);
        public readonly ManualResetEventSlim Go = new(false);
        public readonly List<string> Events = new();

        public void OnTargetFound(ImageTarget target, TargetPose pose)
        {
            lock (Events) Events.Add("found " + target.Name);
            InsideReport.Set();
            Go.Wait(s_hang);
        }

        public void OnTargetPose(ImageTarget target, TargetPose pose) { }

        public void OnTargetLost(ImageTarget target)
        {
            lock (Events) Events.Add("lost " + target.Name);
        }

        public string[] Snapshot()
        {
            lock (Events) return Events.ToArray();
        }
    }

    [Fact]
    public async Task PauseUnloadAndTheTargetListReturnWhileTheWorkerIsInTheMiddleOfAFrame()
    {
        var sink = new StallingSink();
        using var tracker = new ImageTracker(sink);
        ImageTarget a = Fixtures.Load(tracker, "A", m_poster);
        tracker.SubmitFrame(Fixtures.View(m_poster, Fixtures.Rect(200, 80, 240, 320), 1));
        Assert.True(sink.InsideReport.Wait(s_hang), "the tracker never found the poster");

        // The worker is stalled inside the frame; before, each of these waited for it.
        var calls = Task.Run(() =>
        {
            tracker.Pause();
            var loaded = tracker.Targets;
            tracker.UnloadTarget(a);
            return (loaded, after: tracker.Targets);
        });
        bool returned = await Task.WhenAny(calls, Task.Delay(TimeSpan.FromSeconds(5))) == calls;
        sink.Go.Set();
        Assert.True(returned, "a main-thread call waited for the worker's frame");
        var (loaded, after) = await calls;
        Assert.Equal(new[] { a }, loaded);
        Assert.Empty(after);
        Assert.True(tracker.IsPaused);

        // The queued pause runs once the frame is done: the poster is reported lost, once.
        SpinWait.SpinUntil(() => sink.Snapshot().Length >= 2, s_hang);
        Assert.Equal(new[] { "found A", "lost A" }, sink.Snapshot());
        Assert.Empty(tracker.TrackedTargets);
    }

    [Fact]
    public void FramesHandedToTheWorkerAreLetGoOnceProcessedOrOvertaken()
    {
        var sink = new RecordingSink();
        var pool = new FrameBufferPool();
        var frames = new List<CameraFrame>();
        using (var tracker = new ImageTracker(sink))
        {
            Fixtures.Load(tracker, "A", m_poster);
            using var picture = Fixtures.Background(3);
            Fixtures.Paste(picture, m_poster, Fixtures.Rect(200, 80, 240, 320));
            for (int i = 1; i <= 20; i++)
            {
                var source = Fixtures.ToFrame(picture, i, i / 30.0);
                var bytes = pool.Rent(source.Rgb.Length);
                source.Rgb.CopyTo(bytes, 0);
                var frame = new CameraFrame(bytes, 640, 480, source.Timestamp, i, source.Intrinsics, pool);
                frames.Add(frame);
                tracker.SubmitFrame(frame);
                // The camera drops its own hold when it has a newer picture.
                frame.Release();
            }
            Assert.True(sink.FoundSignal.Wait(s_hang));
        }
        // Disposed: nothing is held any more, so no frame can be retained again and its buffer went back.
        Assert.All(frames, f => Assert.False(f.TryRetain()));
        Assert.True(pool.Created < 20, $"{pool.Created} buffers made for 20 frames");
    }

    [Fact]
    public void APooledBufferIsReusedOnlyAfterItsFrameIsLetGoAndOthersWentBeforeIt()
    {
        var pool = new FrameBufferPool();
        var intrinsics = CameraIntrinsics.Default(4, 4);
        CameraFrame Make(long index) => new(pool.Rent(48), 4, 4, 0, index, intrinsics, pool);

        var first = Make(1);
        Assert.True(first.TryRetain());
        first.Release();
        Assert.True(first.TryRetain());
        first.Release();
        first.Release();
        Assert.False(first.TryRetain());

        // Released buffers wait behind a small reserve, so a reader that did not retain still sees a whole picture for a while.
        var made = new List<CameraFrame> { first };
        for (int i = 2; i <= 3; i++)
        {
            var f = Make(i);
            made.Add(f);
            f.Release();
        }
        Assert.Equal(3, pool.Created);
        Assert.DoesNotContain(made.Skip(1), f => ReferenceEquals(f.Rgb, first.Rgb));
        var reused = Make(4);
        Assert.Equal(3, pool.Created);
        Assert.Same(first.Rgb, reused.Rgb);
        // A frame without a pool is never recycled.
        var plain = new CameraFrame(new byte[48], 4, 4, 0, 5, intrinsics);
        plain.Release();
        Assert.True(plain.TryRetain());
    }
}
