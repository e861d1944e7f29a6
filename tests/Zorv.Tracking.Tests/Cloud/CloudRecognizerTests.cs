using System.Net;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;

namespace Zorv.Tracking.Tests.Cloud;

public sealed class CloudRecognizerTests : IDisposable
{
    readonly KitRig m_kit = new();

    public void Dispose() => m_kit.Dispose();

    /// <summary>
    /// Only the distance is chosen by the caller; the corners stay zero because these tests do not
    /// read them.
    /// </summary>
    static TargetPose PoseAt(float z) => new(new Vector3(0, 0, z), Quaternion.Identity, 0.21f, new Vector2[4], 0, 0);

    [Fact]
    public async Task NeverSendsASecondQueryWhileOneIsOut()
    {
        // Must come before the step that sends the query, otherwise the service would answer it at
        // once.
        m_kit.Service.Hold();
        m_kit.Camera.ShowTexture(1);
        m_kit.World.Step(KitRig.FRAME);
        Task first = m_kit.Recognizer.PendingQuery;

        // Three seconds of new, sharp frames while the service sits on the first query.
        for (int i = 0; i < 90; i++)
        {
            m_kit.Camera.ShowTexture(100 + i);
            m_kit.World.Step(KitRig.FRAME);
        }
        // The same Task object shows that no later frame replaced the query still in progress.
        Assert.Same(first, m_kit.Recognizer.PendingQuery);
        Assert.True(m_kit.Service.Queries <= 1);

        m_kit.Service.Release();
        await first;
        Assert.Equal(1, m_kit.Service.Queries);
        // A picture not seen before, so that the next query is not skipped as a view already asked
        // about.
        m_kit.Camera.ShowTexture(500);
        await m_kit.FrameAndSettle();
        Assert.Equal(2, m_kit.Service.Queries);
    }

    [Fact]
    public async Task AsksAFewTimesPerSecondAtMost()
    {
        // Ten seconds at 30 frames per second, every frame new and sharp, answered at once.
        for (int i = 0; i < 300; i++)
        {
            m_kit.Camera.ShowTexture(i);
            await m_kit.FrameAndSettle();
        }
        double interval = m_kit.Recognizer.Settings.QueryInterval;
        // The upper bound allows for the query sent at the very start. At 0.4 s between queries,
        // ten seconds would allow 23 to 26.
        Assert.InRange(m_kit.Service.Queries, (int)(10 / interval) - 2, (int)(10 / interval) + 1);
    }

    [Fact]
    public async Task AsksMoreSeldomWhileACloudTargetIsTrackedAndFindsASecondPrintBesideIt()
    {
        m_kit.Service.Answer.Add(ScriptedService.Target("u1", "poster"));
        m_kit.Camera.ShowTexture(1);
        await m_kit.FrameAndSettle();
        // By the end of the second settled frame the target has been loaded and has the engine id
        // that the next line reads.
        await m_kit.FrameAndSettle();
        int id = m_kit.Engine.IdsByName["poster"];
        // The report is made by hand, since no real tracking runs here; it is what moves the
        // recognizer to its slower pace.
        m_kit.Engine.Reports.Found(id, PoseAt(1));
        int queriesWhenFound = m_kit.Service.Queries;

        // Three seconds of a changing view while tracked: about one query a second, not 2.5.
        m_kit.Service.Answer.Add(ScriptedService.Target("u2", "second"));
        for (int i = 0; i < 90; i++)
        {
            m_kit.Camera.ShowTexture(10 + i);
            await m_kit.FrameAndSettle();
        }
        int whileTracked = m_kit.Service.Queries - queriesWhenFound;
        Assert.InRange(whileTracked, 2, 4);
        // Slower must not mean stopped: a second print has to be recognized while the first is
        // still tracked.
        Assert.Contains("second", m_kit.Engine.IdsByName.Keys);

        m_kit.Engine.Reports.Lost(id);
        int queriesWhenLost = m_kit.Service.Queries;
        for (int i = 0; i < 90; i++)
        {
            m_kit.Camera.ShowTexture(200 + i);
            await m_kit.FrameAndSettle();
        }
        // Three seconds at the normal 2.5 queries per second give about 7, which clears the
        // largest allowed tracked count of 4 plus 2.
        Assert.True(m_kit.Service.Queries - queriesWhenLost > whileTracked + 2);
    }

    [Fact]
    public async Task SkipsBlurredFramesAndAViewAlreadyAskedAbout()
    {
        // An even picture has no detail and counts as blurred, so two seconds of it must not cause
        // a query.
        m_kit.Camera.ShowBlank();
        for (int i = 0; i < 60; i++)
        {
            m_kit.Camera.Repeat();
            await m_kit.FrameAndSettle();
        }
        Assert.Equal(0, m_kit.Service.Queries);

        m_kit.Camera.ShowTexture(7);
        await m_kit.FrameAndSettle();
        for (int i = 0; i < 60; i++)
        {
            // New frames with an unchanged picture. The query interval passes several times in
            // these two seconds, yet the view is not sent again.
            m_kit.Camera.Repeat();
            await m_kit.FrameAndSettle();
        }
        Assert.Equal(1, m_kit.Service.Queries);
    }

    [Fact]
    public async Task DisablingStopsRecognitionAndDropsAnAnswerStillOnItsWay()
    {
        m_kit.Service.Answer.Add(ScriptedService.Target("u1", "poster"));
        m_kit.Service.Hold();
        m_kit.Camera.ShowTexture(1);
        m_kit.World.Step(KitRig.FRAME);
        // Switched off while the query is out, so the answer reaches a disabled recognizer and
        // must create nothing.
        m_kit.Recognizer.Enabled = false;
        m_kit.Service.Release();
        // Waits until the answer has come in; without this the empty result below could merely
        // mean that it was still on its way.
        await m_kit.Recognizer.PendingQuery;

        for (int i = 0; i < 60; i++)
        {
            m_kit.Camera.ShowTexture(10 + i);
            await m_kit.FrameAndSettle();
        }
        Assert.Equal(1, m_kit.Service.Queries);
        Assert.Empty(m_kit.Recognizer.CreatedObjects);

        m_kit.Recognizer.Enabled = true;
        m_kit.Camera.ShowTexture(99);
        await m_kit.FrameAndSettle();
        Assert.Equal(2, m_kit.Service.Queries);
    }

    [Fact]
    public async Task AnAnswerArrivingWhileTheSessionIsPausedIsDroppedAndTheViewAskedAgainAfterResume()
    {
        m_kit.Service.Answer.Add(ScriptedService.Target("u1", "poster"));
        m_kit.Service.Hold();
        m_kit.Camera.ShowTexture(1);
        m_kit.World.Step(KitRig.FRAME);
        // Paused before the held answer is released, so it arrives during the pause.
        m_kit.Session.Pause();
        m_kit.Service.Release();
        await m_kit.Recognizer.PendingQuery;
        await m_kit.FrameAndSettle();
        Assert.Empty(m_kit.Recognizer.CreatedObjects);

        // The same view as before the pause, for a second: it was never answered, so it is asked again.
        m_kit.Session.Resume();
        for (int i = 0; i < 30; i++)
        {
            m_kit.Camera.Repeat();
            await m_kit.FrameAndSettle();
        }
        // A dropped answer must not mark its view as asked about. One query before the pause and
        // one after make two, and only the second creates an object.
        Assert.Equal(2, m_kit.Service.Queries);
        Assert.Single(m_kit.Recognizer.CreatedObjects);
    }

    /// <summary>
    /// Factories rather than ready responses: a query may need to throw, and each one needs a
    /// response whose content has not been read yet.
    /// </summary>
    public static TheoryData<string, Func<HttpResponseMessage>> BrokenServices() => new()
    {
        { "down", () => throw new HttpRequestException("connection refused") },
        { "server error", () => new HttpResponseMessage(HttpStatusCode.InternalServerError) },
        { "html", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>oops</html>") } },
        { "wrong shape", () => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"results\":[{\"uid\":\"\"}]}") } },
    };

    [Theory]
    [MemberData(nameof(BrokenServices))]
    public async Task ABrokenServiceIsLoggedOnceAndAskedAgainAtTheNormalPace(string kind, Func<HttpResponseMessage> answer)
    {
        m_kit.Service.Override = answer;
        using LogCapture log = Log.Capture();
        for (int i = 0; i < 60; i++)
        {
            m_kit.Camera.ShowTexture(i);
            await m_kit.FrameAndSettle();
        }

        // Two seconds at the normal pace allow about five queries, so a recognizer that backed off
        // or gave up after a failure would fall short.
        Assert.True(m_kit.Service.Queries >= 4, kind);
        // Every query fails here, but the log must not fill up with repeats of the same message.
        Assert.Equal(1, log.Messages.Count(m => m.StartsWith("Cloud recogniser -> query failed")));
        Assert.Empty(m_kit.Recognizer.CreatedObjects);
    }

    [Fact]
    public async Task CredentialsThereFromTheStartAreNamedOnceByTheirAccessKey()
    {
        using LogCapture log = Log.Capture();
        // A second kit is built after capture begins, because the one in the field was constructed
        // before the test method ran.
        using var kit = new KitRig();
        for (int i = 0; i < 10; i++)
        {
            kit.Camera.ShowTexture(i);
            await kit.FrameAndSettle();
        }
        Assert.Equal("Cloud recogniser -> credentials read, access key zk_test",
            Assert.Single(log.Messages, m => m.Contains("credentials")));
        Assert.DoesNotContain(log.Messages, m => m.Contains("test-secret"));
    }

    [Fact]
    public async Task WithoutCredentialsNothingIsSentUntilTheyAreHandedOver()
    {
        using LogCapture log = Log.Capture();
        // Removed before the first step, so the kit's own credentials are not used for any query.
        m_kit.Recognizer.Settings.Credentials = null;
        for (int i = 0; i < 30; i++)
        {
            m_kit.Camera.ShowTexture(i);
            await m_kit.FrameAndSettle();
        }
        Assert.Empty(m_kit.Service.Requests);
        // One line for thirty frames: the missing settings are reported once and not per frame.
        Assert.Single(log.Messages, m => m.Contains("no service address or credentials set"));

        // The service this process runs hands its key pair over once it is up, from its own thread.
        await Task.Run(() => m_kit.Recognizer.Settings.Credentials = new CloudCredentials("zk_late", "late-secret"));
        for (int i = 0; i < 60; i++)
        {
            m_kit.Camera.ShowTexture(100 + i);
            await m_kit.FrameAndSettle();
        }
        Assert.NotEmpty(m_kit.Service.Requests);
        // The first request already carries the new access key, so setting the credentials is
        // enough and no restart is needed.
        Assert.Contains("zk_late:", m_kit.Service.Requests[0].Headers.Authorization.Parameter);
        string handedOver = Assert.Single(log.Messages, m => m.StartsWith("Cloud recogniser -> credentials set"));
        Assert.Contains("zk_late", handedOver);
        Assert.DoesNotContain(log.Messages, m => m.Contains("late-secret"));
    }

    [Fact]
    public async Task FinishedLoadsAreForgottenSoManyRecognitionsLeaveNothingBehind()
    {
        // Rounds of new targets, as a long session over a large catalogue brings them, some failing.
        m_kit.Service.MissingImages.Add("u3");
        // Uids run from u0 to u199 without repeats, so each round starts ten new loads. The
        // missing image of u3 falls in the first round.
        for (int round = 0; round < 20; round++)
        {
            m_kit.Recognizer.OnRecognitionResults(Enumerable.Range(0, 10)
                .Select(i => ScriptedService.Target($"u{round * 10 + i}", $"poster {round * 10 + i}")).ToList());
            Assert.Equal(10, m_kit.Recognizer.LoadsUnderWay);
            await m_kit.FrameAndSettle();
            m_kit.World.Step(KitRig.FRAME);
            // The load that fails in round 0 must be forgotten like the successful ones, or this
            // count would stay at 1.
            Assert.Equal(0, m_kit.Recognizer.LoadsUnderWay);
        }
        // Objects are created per recognized target, so the one whose image is missing is counted
        // as well.
        Assert.Equal(200, m_kit.Recognizer.CreatedObjects.Count);
    }

    [Fact]
    public async Task ALoadWhoseTargetHasGoneIsNotWaitedFor()
    {
        // Images are held back so that both loads are still unfinished when one target is
        // destroyed.
        m_kit.Service.HoldImages();
        m_kit.Recognizer.OnRecognitionResults(new[] { ScriptedService.Target("u1", "gone"), ScriptedService.Target("u2", "kept") });
        Assert.Equal(2, m_kit.Recognizer.LoadsUnderWay);

        // Index 0 belongs to "gone", the first result handed in.
        SceneObject.Destroy(m_kit.Recognizer.CreatedObjects[0]);
        m_kit.World.Step(KitRig.FRAME);
        m_kit.World.Step(KitRig.FRAME);
        // The abandoned load leaves the count although its image never arrived, while the other is
        // still waited for.
        Assert.Equal(1, m_kit.Recognizer.LoadsUnderWay);

        m_kit.Service.ReleaseImages();
        await m_kit.FrameAndSettle();
        m_kit.World.Step(KitRig.FRAME);
        Assert.Equal(0, m_kit.Recognizer.LoadsUnderWay);
        // Losing one target must not disturb the other, whose load completes once the images are
        // released.
        Assert.Contains("kept", m_kit.Engine.IdsByName.Keys);
    }
}
