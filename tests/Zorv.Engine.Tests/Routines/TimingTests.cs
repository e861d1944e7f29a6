/*
 * Checks the world's coroutine scheduler by counting frames. A test starts an iterator with
 * RunCoroutine, moves time on only through world.Step, and then compares what the iterator logged
 * or counted. RunCoroutine runs the body up to its first yield before it returns, so the results
 * include one pass made at frame 0.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Routines;

public class TimingTests
{
    [Fact]
    public void Timing_routines_wait_scaled_seconds_and_single_frames()
    {
        using var world = new World();
        var log = new List<string>();
        IEnumerator<float> Routine()
        {
            log.Add($"start@{world.Time.FrameCount}");
            yield return Timing.WaitForSeconds(0.25f);
            log.Add($"waited@{world.Time.FrameCount}");
            yield return Timing.WaitForOneFrame;
            log.Add($"frame@{world.Time.FrameCount}");
            // Yielding 0 still gives up the frame, so the body goes on in frame 5 and not within
            // frame 4.
            yield return 0f;
            log.Add($"past@{world.Time.FrameCount}");
        }

        CoroutineHandle handle = world.Timing.RunCoroutine(Routine());
        Assert.True(world.Timing.IsRunning(handle));
        world.Step(0.1f, 6);

        // 0.25 s at 0.1 s a frame is reached in frame 3.
        Assert.Equal(new[] { "start@0", "waited@3", "frame@4", "past@5" }, log);
        Assert.False(world.Timing.IsRunning(handle));
    }

    [Fact]
    public void Killing_by_handle_stops_only_that_routine()
    {
        using var world = new World();
        int a = 0, b = 0;
        IEnumerator<float> Count(Action tick)
        {
            while (true)
            {
                tick();
                yield return Timing.WaitForOneFrame;
            }
        }
        CoroutineHandle first = world.Timing.RunCoroutine(Count(() => a++));
        world.Timing.RunCoroutine(Count(() => b++));
        // Both counters are 1 from the start and gain one per frame, so they stand at 3 after
        // this.
        world.Step(0.1f, 2);

        Assert.True(world.Timing.KillCoroutines(first));
        // The first kill used up the handle, so a second one reports false instead of throwing.
        Assert.False(world.Timing.KillCoroutines(first));
        world.Step(0.1f, 2);

        Assert.Equal(3, a);
        Assert.Equal(5, b);
        Assert.False(world.Timing.KillCoroutines(default));
    }

    [Fact]
    public void A_routine_not_tied_to_objects_survives_their_destruction_and_logs_its_failure()
    {
        using var capture = Log.Capture();
        using var world = new World();
        int ticks = 0;
        IEnumerator<float> Failing()
        {
            ticks++;
            yield return Timing.WaitForOneFrame;
            ticks++;
            throw new InvalidOperationException("bad step");
        }
        new SceneObject("Any");
        world.Timing.RunCoroutine(Failing());
        world.LoadScene();
        world.Step(0.1f, 3);

        // The first tick comes before the load. Frame 1 adds the second and throws, which removes
        // the routine, so the later frames add nothing.
        Assert.Equal(2, ticks);
        Assert.Equal(0, world.Timing.RunningCount);
        Assert.True(capture.Contains("Timing routine failed", LogLevel.Error));
    }
}
