/*
 * Pins down in which frame a coroutine resumes after each kind of wait, and what ends it. Setup
 * gives each test a world, an owning component and a text log; routines write marks such as "0@2",
 * meaning that wait 0 ended in frame 2, and the test compares the whole list. Frames pass only
 * when a test steps the world, so the results don't depend on real time. A new world counts from
 * frame 0, and a routine runs to its first yield inside StartCoroutine, hence the many "start@0"
 * style marks.
 */
using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Adds nothing to Component: it is only there to own routines.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>A wait that a test opens by hand, like a web request finishing.</summary>
    private sealed class Gate : CustomYieldInstruction
    {
        public bool Open;
        /// <summary>
        /// Polled by the world, so setting Open before a frame's update lets the routine go on in
        /// that frame.
        /// </summary>
        public override bool KeepWaiting => !Open;
    }

    /// <summary>
    /// The world comes first because the scene object is given none and joins the current one. The
    /// caller has to dispose the world.
    /// </summary>
    private static (World world, Host host, List<string> log) Setup()
    {
        var world = new World();
        var host = new SceneObject("Host").AddComponent<Host>();
        return (world, host, new List<string>());
    }

    /// <summary>Steps frames of 0.1 s; records which frame each mark was reached in.</summary>
    private static IEnumerator Marks(World world, List<string> log, params object[] yields)
    {
        log.Add($"start@{world.Time.FrameCount}");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add($"{i}@{world.Time.FrameCount}");
        }
    }

    [Fact]
    public void Each_wait_resumes_in_the_expected_frame()
    {
        var (world, host, log) = Setup();
        using var _ = world;
        var gate = new Gate();
        bool flag = false;
        world.Step(0.1f); // frame 1 done; the routine starts between frames 1 and 2

        host.StartCoroutine(Marks(world, log,
            null,                               // frame 2
            new WaitForSeconds(0.3f),           // frames 3, 4, 5 → 5
            new WaitForEndOfFrame(),            // end of frame 5
            new WaitUntil(() => flag),          // opened in frame 8 → 8
            new WaitWhile(() => !flag),         // already true → next frame 9
            gate));                             // opened in frame 11 → 11

        // One frame was stepped already, so the loop variable equals FrameCount during each
        // update. The flags are set before the update that should notice them.
        for (int frame = 2; frame <= 12; frame++)
        {
            if (frame == 8)
                flag = true;
            if (frame == 11)
                gate.Open = true;
            // Update and EndFrame are called separately, in place of Step, to put the render mark
            // between them: the end-of-frame wait must resume after it.
            world.Update(0.1f);
            if (frame == 5)
                log.Add("render@5");
            world.EndFrame();
        }

        // WaitUntil resumes in frame 8, the very frame its condition turns true, while WaitWhile,
        // whose condition is already met when it is yielded, still costs a frame and ends in 9.
        Assert.Equal(new[] { "start@1", "0@2", "1@5", "render@5", "2@5", "3@8", "4@9", "5@11" }, log);
    }

    [Fact]
    public void A_routine_started_in_update_does_not_resume_in_the_same_frame()
    {
        var (world, host, log) = Setup();
        using var _ = world;
        world.BeforeUpdate.Add(() =>
        {
            // The callback runs before every update, so the check on the frame number starts just
            // one routine.
            if (world.Time.FrameCount == 1)
                host.StartCoroutine(Marks(world, log, null, new WaitForSeconds(0f)));
        });

        world.Step(0.1f, 3);

        // A wait of zero seconds still takes one frame: it is yielded in frame 2 and ends in frame
        // 3.
        Assert.Equal(new[] { "start@1", "0@2", "1@3" }, log);
    }

    [Fact]
    public void Nested_routines_run_inline_and_a_yielded_coroutine_is_awaited()
    {
        var (world, host, log) = Setup();
        using var _ = world;
        IEnumerator Inner(string name, int frames)
        {
            log.Add($"{name} in@{world.Time.FrameCount}");
            for (int i = 0; i < frames; i++)
                yield return null;
            log.Add($"{name} out@{world.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            // Yielding the enumerator itself, without StartCoroutine, runs it as part of this
            // routine: it begins at once in frame 0, and the outer code goes on in frame 2, where
            // it ends.
            yield return Inner("nested", 2);
            log.Add($"after nested@{world.Time.FrameCount}");
            // Here the inner part is a routine of its own. It starts in frame 2 and ends in 3, and
            // the waiting routine has to go on in that same frame.
            yield return host.StartCoroutine(Inner("routine", 1));
            log.Add($"after routine@{world.Time.FrameCount}");
            // With no yields inside, the nested enumerator costs no frame, so its marks and the
            // one after it all fall in frame 3.
            yield return Inner("empty", 0);
            log.Add($"after empty@{world.Time.FrameCount}");
        }

        Coroutine outer = host.StartCoroutine(Outer());
        world.Step(0.1f, 4);

        Assert.Equal(new[]
        {
            "nested in@0", "nested out@2", "after nested@2", "routine in@2", "routine out@3", "after routine@3",
            "empty in@3", "empty out@3", "after empty@3",
        }, log);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Wait_for_seconds_uses_scaled_time()
    {
        var (world, host, log) = Setup();
        using var _ = world;
        world.Time.TimeScale = 0.5f;
        host.StartCoroutine(Marks(world, log, new WaitForSeconds(1f)));

        // At half speed a frame adds 0.05 s, so 19 frames give 0.95 s and only the start mark is
        // there; the twentieth completes the second.
        world.Step(0.1f, 19);
        Assert.Single(log);
        world.Step(0.1f);
        Assert.Equal("0@20", log[1]);

        // Frames longer than the cap count as 0.1 s.
        world.Time.TimeScale = 1f;
        host.StartCoroutine(Marks(world, log, new WaitForSeconds(0.2f)));
        // Two steps of 5 s count as 0.1 s each, so the 0.2 s wait is still open after frame 21 and
        // ends in 22. The third log entry is this routine's own start mark.
        world.Step(5f);
        Assert.Equal(3, log.Count);
        world.Step(5f);
        Assert.Equal("0@22", log[3]);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy component")]
    [InlineData("destroy object")]
    [InlineData("stop by handle")]
    [InlineData("stop all")]
    public void A_routine_stops_when_its_owner_goes_away(string how)
    {
        var (world, host, log) = Setup();
        using var _ = world;
        var parent = new SceneObject("Parent");
        host.Transform.SetParent(parent.Transform);
        bool cleanedUp = false;
        IEnumerator Forever()
        {
            // Stopping has to dispose the enumerator, as only that runs the finally block of an
            // iterator held at a yield. A routine merely dropped from the list would leave
            // cleanedUp false.
            try
            {
                while (true)
                {
                    log.Add($"tick@{world.Time.FrameCount}");
                    yield return null;
                }
            }
            finally
            {
                cleanedUp = true;
            }
        }
        Coroutine routine = host.StartCoroutine(Forever());
        // Gives three ticks before the stop: one on starting, in frame 0, then one each in frames
        // 1 and 2.
        world.Step(0.1f, 2);

        switch (how)
        {
            case "deactivate object": host.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy component": SceneObject.Destroy(host); break;
            case "destroy object": SceneObject.Destroy(host.SceneObject); break;
            case "stop by handle": host.StopCoroutine(routine); break;
            case "stop all": host.StopAllCoroutines(); break;
        }
        world.Step(0.1f, 3);

        Assert.Equal(new[] { "tick@0", "tick@1", "tick@2" }, log.Take(3));
        // A deferred destroy lets the routine tick once more in that frame.
        Assert.True(log.Count <= 4, string.Join(" ", log));
        Assert.True(routine.IsDone);
        Assert.True(cleanedUp);

        if (how.StartsWith("deactivate"))
        {
            // Both are activated, since either may be the one switched off; the count must stay at
            // the three ticks from before.
            host.SceneObject.SetActive(true);
            parent.SetActive(true);
            world.Step(0.1f, 2);
            Assert.Equal(3, log.Count); // reactivation does not restart it
        }
    }

    [Fact]
    public void Disabling_the_component_leaves_its_routines_running()
    {
        var (world, host, log) = Setup();
        using var _ = world;
        host.StartCoroutine(Marks(world, log, null, null));
        host.Enabled = false;

        world.Step(0.1f, 2);

        Assert.Equal(new[] { "start@0", "0@1", "1@2" }, log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_while_others_go_on()
    {
        using var capture = Log.Capture();
        var (world, host, log) = Setup();
        using var _ = world;
        IEnumerator Failing()
        {
            // Yielding first moves the exception out of StartCoroutine and into the world's step,
            // where the other routines are being run too.
            yield return null;
            throw new InvalidOperationException("broken");
        }
        Coroutine failing = host.StartCoroutine(Failing());
        // Started after the failing one; its start mark and two waits make the three entries that
        // show the step carried on.
        host.StartCoroutine(Marks(world, log, null, null));

        world.Step(0.1f, 3);

        Assert.True(failing.IsDone);
        Assert.Equal(3, log.Count);
        Assert.Contains(capture.Entries, e => e.Level == LogLevel.Error && e.Exception?.Message == "broken");
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_an_error()
    {
        using var capture = Log.Capture();
        var (world, host, log) = Setup();
        using var _ = world;
        host.SceneObject.SetActive(false);

        Assert.Null(host.StartCoroutine(Marks(world, log, null)));
        // An empty log shows that not even the part before the first yield ran.
        Assert.Empty(log);
        Assert.Equal(1, capture.Count(LogLevel.Error));
    }

    /// <summary>
    /// Pairs a yielded value with the full type name that the error message has to contain.
    /// </summary>
    public static TheoryData<object, string> ValuesThatAreNoWait => new()
    {
        { true, "System.Boolean" },
        { 0, "System.Int32" },
        { 1.5f, "System.Single" },
        { "ready", "System.String" },
        { new object(), "System.Object" },
    };

    [Theory]
    [MemberData(nameof(ValuesThatAreNoWait))]
    public void A_yielded_value_that_is_no_wait_is_named_once_and_taken_as_the_next_frame(object value, string typeName)
    {
        using var capture = Log.Capture();
        var (world, host, log) = Setup();
        using var _ = world;
        world.Step(0.1f);

        // The value is yielded twice to show that the second time adds no error, and the plain
        // null after it shows that the routine still waits normally.
        host.StartCoroutine(Marks(world, log, value, value, null));
        world.Step(0.1f, 3);

        Assert.Equal(new[] { "start@1", "0@2", "1@3", "2@4" }, log);
        LogEntry refusal = Assert.Single(capture.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(typeName, refusal.Message);
        Assert.Contains("no wait", refusal.Message);
    }
}
