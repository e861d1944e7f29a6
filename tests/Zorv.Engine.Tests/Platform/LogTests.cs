/*
 * Checks the static log's two outputs: captures, which follow the async flow that opened them, and
 * the file sink, which is one for the whole process. Capture tests compare message lists. File
 * tests attach a fresh temporary folder, log, detach so that everything is written out, and only
 * then read the files.
 */
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Platform;

public class LogTests
{
    [Fact]
    public async Task A_capture_sees_its_own_flow_including_awaits_but_not_other_flows()
    {
        using var capture = Log.Capture();
        var otherSaw = new TaskCompletionSource<IReadOnlyList<string>>();

        // Another test's flow: started without this flow's context, as the test runner starts tests.
        Task other;
        // Task.Run normally hands the current execution context to the task, and this capture
        // would then see the other flow too. Flow must be restored on the thread that suppressed
        // it, so no await may stand inside this block.
        using (ExecutionContext.SuppressFlow())
        {
            other = Task.Run(() =>
            {
                using var own = Log.Capture();
                Log.Warning("other flow");
                otherSaw.SetResult(own.Messages);
            });
        }
        Log.Info("mine before await");
        // The rest of the method may continue on another thread here, so a capture tied to the
        // thread would lose what follows.
        await Task.Yield();
        await Task.Run(() => Log.Error("mine in a task"));
        // Waiting first makes sure the other flow has logged before the lists are compared;
        // otherwise its absence would prove nothing.
        await other;

        Assert.Equal(new[] { "mine before await", "mine in a task" }, capture.Messages);
        Assert.Equal(new[] { "other flow" }, await otherSaw.Task);
    }

    [Fact]
    public void Nested_captures_both_receive_and_a_disposed_one_stops()
    {
        using var outer = Log.Capture();
        var inner = Log.Capture();
        Log.Info("both");
        inner.Dispose();
        Log.Info("outer only");

        Assert.Equal(new[] { "both" }, inner.Messages);
        Assert.Equal(new[] { "both", "outer only" }, outer.Messages);
    }

    [Fact]
    public void The_file_sink_keeps_the_previous_run_and_writes_each_line_with_its_exception()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorv-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.AttachFile(dir);
            Log.Info("first run");
            // Each attach moves zorv.log to zorv.log.1 and starts anew. By the third, the second
            // run is the previous one and the first is gone.
            Log.AttachFile(dir);
            Log.Info("second run");
            Log.AttachFile(dir);
            Log.Error("third run", new InvalidOperationException("cause"));
            Log.DetachFile();

            string current = File.ReadAllText(Path.Combine(dir, "zorv.log"));
            Assert.Contains("[ERROR] third run", current);
            Assert.Contains("InvalidOperationException: cause", current);
            Assert.DoesNotContain("second run", current);
            string previous = File.ReadAllText(Path.Combine(dir, "zorv.log.1"));
            Assert.Contains("second run", previous);
            Assert.DoesNotContain("first run", previous);
            Assert.Equal(new[] { "zorv.log", "zorv.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        }
        finally
        {
            // Needed when an exception skips the detach above: the sink would stay attached for
            // later tests and could hold its file open while the folder is deleted.
            Log.DetachFile();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_burst_from_several_threads_reaches_the_file_whole_each_thread_in_order_once_detached()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorv-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            Log.AttachFile(dir);
            // Other tests may log to the same sink meanwhile, so the tag picks out this test's
            // lines.
            string tag = Guid.NewGuid().ToString("N");
            await Task.WhenAll(Enumerable.Range(0, 4).Select(t => Task.Run(() =>
            {
                for (int i = 0; i < 500; i++)
                    Log.Info($"{tag} thread {t} line {i}");
            })));
            Log.DetachFile();

            string[] lines = File.ReadAllLines(Path.Combine(dir, "zorv.log")).Where(l => l.Contains(tag)).ToArray();
            Assert.Equal(2000, lines.Length);
            for (int t = 0; t < 4; t++)
            {
                // The line number is what follows the last space. Comparing it with 0 to 499
                // catches lost, doubled and swapped lines within a thread, while lines of
                // different threads may interleave freely.
                int[] order = lines.Where(l => l.Contains($" thread {t} ")).Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..])).ToArray();
                Assert.Equal(Enumerable.Range(0, 500), order);
            }
        }
        finally
        {
            Log.DetachFile();
            Directory.Delete(dir, recursive: true);
        }
    }
}
