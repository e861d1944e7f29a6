/*
 * Pins down what happens inside one World.Step and in what order: posted work, hooks, component
 * steps, coroutines and destruction. Each test builds its own World, queues callbacks that write
 * to a local list, steps the world by hand with a chosen number of seconds and then compares the
 * list or the clock. The background tests mix in a pool thread, so they poll the queue's
 * PendingCount and IsIdle under a ten-second limit before going on. The last test checks that the
 * current world belongs to the async flow that made it.
 */
using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Scene;

public class FrameTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Set by the test after AddComponent, which works because Start and the later steps first
        /// run inside World.Step. Within Probe this field hides the engine's Log class.
        /// </summary>
        public List<string> Log;
        protected override void Start() => Log.Add("start");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
        protected override void OnDestroy() => Log.Add("destroy");

        public IEnumerator Routine()
        {
            // Nothing is logged before the first yield, so both lines come from resumptions inside
            // the step: one after Update, one at the end of the frame. The loop then parks at the
            // null yield again, so a single step logs each line once.
            while (true)
            {
                yield return null;
                Log.Add("routine");
                yield return new WaitForEndOfFrame();
                Log.Add("end-of-frame routine");
            }
        }
    }

    [Fact]
    public void Hooks_queue_and_steps_run_in_frame_order()
    {
        using var world = new World();
        var log = new List<string>();
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        probe.Log = log;
        probe.StartCoroutine(probe.Routine());
        world.MainThread.Post(() => log.Add("main thread"));
        world.BeforeUpdate.Add(() => log.Add("before update"));
        world.AfterRoutines.Add(() => log.Add("after routines"));
        world.AfterLateUpdate.Add(() => log.Add("after late update"));
        world.EndOfFrame.Add(() => log.Add("end of frame"));
        // Added after the logging callback, so "end of frame" comes first, and "destroy" must
        // still land within this same step.
        world.EndOfFrame.Add(() => SceneObject.Destroy(probe.SceneObject));

        world.Step(0.016f);

        Assert.Equal(new[]
        {
            "main thread", "before update", "start", "update", "routine", "after routines", "late", "after late update",
            "end-of-frame routine", "end of frame", "destroy",
        }, log);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_arrival_order_on_the_next_frame()
    {
        using var world = new World();
        var seen = new List<int>();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A fresh local per pass, so each closure keeps its own number. Thread 3's sixth
                // post is 3005, and 3005 / 1000 gives the thread back when order is checked.
                int value = t * 1000 + i;
                world.MainThread.Post(() => seen.Add(value));
            }
        });
        // The outer action runs in the first step and posts the inner one while the queue is being
        // run. The inner one must wait a frame, so the first count is 800 and -1 arrives with the
        // second step.
        world.MainThread.Post(() => world.MainThread.Post(() => seen.Add(-1)));

        world.Step(0.016f);
        Assert.Equal(800, seen.Count);
        // Each thread's posts keep their order.
        for (int t = 0; t < 8; t++)
            Assert.Equal(Enumerable.Range(t * 1000, 100), seen.Where(v => v / 1000 == t && v >= 0));

        world.Step(0.016f);
        Assert.Equal(-1, seen[^1]);
    }

    [Fact]
    public void Background_work_keeps_the_queue_busy_until_its_action_is_queued_and_that_runs_on_the_next_frame()
    {
        using var world = new World();
        using var gate = new ManualResetEventSlim();
        var ran = new List<string>();

        world.RunInBackground(() =>
        {
            // Holds the pool thread until the test opens the gate, so the first step surely meets
            // work that is unfinished: the queue is busy, yet there is nothing to run.
            gate.Wait();
            return "result";
        }, ran.Add);
        world.Step(0.016f);
        Assert.False(world.MainThread.IsIdle);
        Assert.Empty(ran);

        gate.Set();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (world.MainThread.PendingCount == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the background work never queued its action");
            Thread.Yield();
        }
        world.Step(0.016f);
        Assert.Equal(new[] { "result" }, ran);
        // The pool thread lets go of its count just after queueing the action.
        while (!world.MainThread.IsIdle)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the background work never ended");
            Thread.Yield();
        }
    }

    [Fact]
    public void Background_work_that_fails_is_logged_hands_over_the_default_and_leaves_the_queue_idle()
    {
        using var world = new World();
        using var capture = Log.Capture();
        var results = new List<string>();

        // The type argument is spelled out because a lambda that only throws gives the compiler no
        // result type to infer.
        world.RunInBackground<string>(() => throw new IOException("disk gone"), results.Add);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (world.MainThread.PendingCount == 0)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the failed work never handed anything over");
            Thread.Yield();
        }
        world.Step(0.016f);

        Assert.Equal(new string[] { null }, results);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "disk gone");
        while (!world.MainThread.IsIdle)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the failed work kept the queue busy");
            Thread.Yield();
        }
    }

    [Fact]
    public void The_clock_caps_long_frames_and_applies_the_time_scale()
    {
        using var world = new World();
        // The 2-second step counts as 0.1. Unscaled time is 0.05 + 0.1 + 0.05 = 0.2, and scaled
        // time is 0.05 + 0.1 + 0.05 × 0.5 = 0.175.
        world.Step(0.05f);
        world.Step(2f);
        world.Time.TimeScale = 0.5f;
        world.Step(0.05f);

        Assert.Equal(3, world.Time.FrameCount);
        Assert.Equal(0.025f, world.Time.DeltaTime, 5);
        Assert.Equal(0.05f, world.Time.UnscaledDeltaTime, 5);
        Assert.Equal(0.175f, world.Time.TimeSinceStart, 5);
        Assert.Equal(0.2f, world.Time.UnscaledTime, 5);
    }

    [Fact]
    public async Task Each_flow_keeps_its_own_current_world_across_awaits()
    {
        using var mine = new World();
        World other = null;
        Task start;
        // The task starts without this flow's execution context, so the other world is created in
        // a flow that never inherited mine. The await stays outside the using because the
        // suppression must be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
            start = Task.Run(() => other = new World());
        await start;

        await Task.Yield();

        Assert.Same(mine, World.Current);
        Assert.NotSame(other, World.Current);
        using (other.Enter())
            Assert.Same(other, new SceneObject("There").World);
        Assert.Same(mine, new SceneObject("Here").World);
        other.Dispose();
    }
}
