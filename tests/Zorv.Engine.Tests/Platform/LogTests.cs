/*
 * Checks the two places where log lines can be observed: captures held in memory and the file
 * sink. A capture belongs to the execution context that opened it, so it follows awaits and tasks
 * started from there, and nested captures each receive a line until disposed. The file sink is
 * static state shared by the process, so the test that attaches it also detaches it.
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
        // Task.Run normally passes the caller's execution context on. Without the suppression the
        // task would inherit the outer capture, and its warning would turn up in the list checked
        // below.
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
        await Task.Yield();
        await Task.Run(() => Log.Error("mine in a task"));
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
            // Attaching again moves zorv.log to zorv.log.1 and starts a new file. After three
            // attaches the third run is current, the second is the previous one, and the first is
            // gone.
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
            // Repeated here so that a failed assertion above cannot leave the sink attached to a
            // folder that is about to be deleted.
            Log.DetachFile();
            Directory.Delete(dir, recursive: true);
        }
    }
}
