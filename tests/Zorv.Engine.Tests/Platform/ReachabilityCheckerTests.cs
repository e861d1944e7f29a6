/*
 * Drives a ReachabilityChecker through world frames against a fake HTTP handler and checks the
 * status it reports, how often it checks and how it stops. A frame starts a request, the transfer
 * runs on the thread pool, and a later frame turns the answer into a status. The constructor
 * registers the handler in the world's services, where the request picks it up, and each test
 * chooses the reply through m_answer. Tests wait for the transfer between frames, since stepping
 * alone does not guarantee that an answer has arrived.
 */
using System.Net;
using System.Net.Sockets;
using Zorv.Engine.Platform;
using Zorv.Engine.Tests.Net;
using WebRequest = Zorv.Engine.Net.WebRequest;

namespace Zorv.Engine.Tests.Platform;

public sealed class ReachabilityCheckerTests : IDisposable
{
    /// <summary>
    /// Upper bound for a transfer that never ends. A normal run returns as soon as the task
    /// completes, so the length costs nothing.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly World m_world = new World();
    /// <summary>
    /// Called anew for each request, because the handler reads the field at that moment. A test can
    /// therefore swap the reply between two checks.
    /// </summary>
    private Func<HttpResponseMessage> m_answer = () => Answer(HttpStatusCode.OK, "zorv");
    private readonly FakeHttpHandler m_handler;

    public ReachabilityCheckerTests()
    {
        m_handler = new FakeHttpHandler((_, _) =>
        {
            try
            {
                return Task.FromResult(m_answer());
            }
            catch (Exception e)
            {
                // An exception from m_answer becomes a faulted task, which is how a failed
                // connection reaches a caller of an asynchronous handler, instead of being thrown
                // straight out of the call.
                return Task.FromException<HttpResponseMessage>(e);
            }
        });
        m_world.Services.Set<HttpMessageHandler>(m_handler);
    }

    public void Dispose() => m_world.Dispose();

    private static HttpResponseMessage Answer(HttpStatusCode code, string body) =>
        new HttpResponseMessage(code) { Content = new StringContent(body) };

    private ReachabilityChecker NewChecker()
    {
        // The checker is shared per world, so setting it up here also configures what later calls
        // to For return, until it is disposed.
        ReachabilityChecker checker = ReachabilityChecker.For(m_world);
        checker.VerificationUrl = "http://content.test/";
        checker.ExpectedText = "zorv";
        return checker;
    }

    // One frame starts the check; once its answer is queued the next frame files it.
    private void RunCheck(ReachabilityChecker checker)
    {
        m_world.Step(0.016f);
        Assert.True(checker.IsChecking);
        WaitFor(checker.PendingRequest.TransferTask);
        m_world.Step(0.016f);
        Assert.False(checker.IsChecking);
    }

    // Frames step on the test's own thread, which must stay the main thread; so the transfer,
    // running on the thread pool, is waited for rather than awaited.
    private static void WaitFor(Task transfer) => Assert.True(transfer.Wait(Patience));

    public static TheoryData<string, ReachabilityStatus> Answers => new()
    {
        { "expected", ReachabilityStatus.Verified },
        { "captive portal", ReachabilityStatus.Mismatch },
        { "server error", ReachabilityStatus.Error },
        { "refused", ReachabilityStatus.Offline },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Each_kind_of_answer_gives_its_status(string kind, ReachabilityStatus expected)
    {
        // The server error carries the expected text in its body, so that case shows that a 503
        // gives Error before the text counts. The captive portal is the reverse: a 200 whose text
        // does not match.
        m_answer = kind switch
        {
            "expected" => () => Answer(HttpStatusCode.OK, "<html>zorv content server</html>"),
            "captive portal" => () => Answer(HttpStatusCode.OK, "<html>Sign in to the hotel wifi</html>"),
            "server error" => () => Answer(HttpStatusCode.ServiceUnavailable, "zorv"),
            _ => () => throw new HttpRequestException("refused", new SocketException((int)SocketError.ConnectionRefused)),
        };
        ReachabilityChecker checker = NewChecker();
        Assert.Equal(ReachabilityStatus.VerificationPending, checker.Status);

        RunCheck(checker);

        Assert.Equal(expected, checker.Status);
    }

    [Fact]
    public void Checks_repeat_on_the_interval_and_changes_are_told_once_on_the_main_thread()
    {
        ReachabilityChecker checker = NewChecker();
        checker.CheckInterval = 5f;
        var changes = new List<(ReachabilityStatus, int)>();
        checker.StatusChanged += status => changes.Add((status, Environment.CurrentManagedThreadId));

        RunCheck(checker);
        // With a 5 s interval, 49 frames of 0.1 s must leave the handler at one call. The
        // fiftieth, stepped below, starts the second check.
        for (int i = 0; i < 49; i++) m_world.Step(0.1f); // 4.9 s: not yet time for the next check
        Assert.False(checker.IsChecking);
        Assert.Equal(1, m_handler.Calls);

        m_world.Step(0.1f);
        Assert.True(checker.IsChecking);
        WaitFor(checker.PendingRequest.TransferTask);
        m_world.Step(0.016f);                            // same answer: no new notification
        Assert.Equal(2, m_handler.Calls);

        m_answer = () => throw new HttpRequestException("unreachable", new SocketException((int)SocketError.NetworkUnreachable));
        int frames = 0;
        // The count of 60 ends the loop if no check ever starts, so the test fails on the range
        // below instead of hanging.
        while (!checker.IsChecking && frames < 60)
        {
            m_world.Step(0.1f);
            frames++;
        }
        // 5 s at 0.1 s a frame is 50 frames. One frame either way is allowed for the short 0.016 s
        // frames and for rounding in the summed times.
        Assert.InRange(frames, 49, 51);
        WaitFor(checker.PendingRequest.TransferTask);
        m_world.Step(0.016f);

        int mainThread = Environment.CurrentManagedThreadId;
        // Three checks ran but two changes are expected: the second Verified repeats the first and
        // is not announced. Matching thread ids show that the event was raised from within Step,
        // not from the pool thread that carried the answer.
        Assert.Equal(new[] { (ReachabilityStatus.Verified, mainThread), (ReachabilityStatus.Offline, mainThread) }, changes);
    }

    [Fact]
    public void Checks_run_on_unscaled_time()
    {
        ReachabilityChecker checker = NewChecker();
        RunCheck(checker);
        m_world.Time.TimeScale = 0f;

        // 51 frames give 5.1 s of real frame time but no scaled time. The test keeps the checker's
        // default interval, so it depends on exactly one further check falling due in that span.
        for (int i = 0; i < 51; i++) m_world.Step(0.1f);
        // The second request may still be on its way to the handler when the frames end, so the
        // count is read after the requests have settled.
        WaitFor(WebRequest.WhenIdle(m_world));

        Assert.Equal(2, m_handler.Calls);
    }

    [Fact]
    public void One_checker_per_world_and_dispose_stops_it()
    {
        ReachabilityChecker checker = NewChecker();
        Assert.Same(checker, ReachabilityChecker.For(m_world));
        m_world.Step(0.016f);

        checker.Dispose();
        // Ten seconds of frames would be long enough for further checks if the disposed checker
        // were still being stepped.
        for (int i = 0; i < 100; i++) m_world.Step(0.1f);

        Assert.False(checker.IsChecking);
        Assert.True(m_handler.Calls <= 1);               // the aborted first check, if it got that far
        Assert.NotSame(checker, ReachabilityChecker.For(m_world));
    }
}
