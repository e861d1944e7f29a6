/*
 * Tests how ConnectionManager turns the status of the world's ReachabilityChecker into the
 * isOnline flag and the IsOnLine event. A fake server supplies the answers, SettleChecker brings
 * the checker to a wanted status, and CreateMonitor then adds the manager under test. Flag and
 * event are static, so the test subscribes in its constructor and unsubscribes in Dispose. Time
 * advances in steps of 0.1 s, which makes the half-second delay before the event five frames.
 */
using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Zorv.Tests.Content
{
    public class ConnectionManagerTests : IDisposable
    {
        private const string ROOT = "http://content.test/";
        private const float FRAME = 0.1f;

        private readonly World m_world = new World();
        private readonly FakeContentServer m_server = new FakeContentServer();
        private readonly ReachabilityChecker m_checker;
        private int m_onlineCalls;

        public ConnectionManagerTests()
        {
            // Registered before the checker is obtained, so that its requests go to the fake
            // server.
            m_world.Services.Set<HttpMessageHandler>(m_server);
            m_checker = ReachabilityChecker.For(m_world);
            m_checker.VerificationUrl = ROOT;
            ConnectionManager.IsOnLine += CountOnline;
        }

        public void Dispose()
        {
            // The event is static and outlives the test; without this it would keep the instance
            // alive and go on calling its counter.
            ConnectionManager.IsOnLine -= CountOnline;
            m_world.Dispose();
        }

        private void CountOnline() => m_onlineCalls++;

        // Steps frames until the checker has filed an answer; the answer itself comes from the fake server.
        private void SettleChecker(ReachabilityStatus expected)
        {
            // Each round steps a frame so that a request can start, waits in real time for the
            // transfer, then steps zero seconds to deliver the answer without moving game time.
            // Twenty rounds bound the loop, and the assertion reports a status that was not
            // reached.
            m_checker.CheckNow();
            for (int i = 0; i < 20 && m_checker.Status != expected; i++)
            {
                m_world.Step(FRAME);
                WebRequest.WhenIdle(m_world).Wait(TimeSpan.FromSeconds(10));
                m_world.Step(0f);
            }
            Assert.Equal(expected, m_checker.Status);
        }

        private ConnectionManager CreateMonitor() => new SceneObject("Connection").AddComponent<ConnectionManager>();

        [Fact]
        public void Verified_from_the_start_announces_online_once_half_a_second_later()
        {
            m_server.Answer(ROOT, "ok");
            SettleChecker(ReachabilityStatus.Verified);
            CreateMonitor();

            // The flag rises in the very first frame; the event has to wait.
            m_world.Step(FRAME);
            Assert.True(ConnectionManager.isOnline);
            Assert.Equal(0, m_onlineCalls);

            // Four frames make 0.4 s, still too early; the fifth reaches 0.5 s and raises the
            // event.
            for (int i = 0; i < 4; i++) m_world.Step(FRAME);
            Assert.Equal(0, m_onlineCalls);
            m_world.Step(FRAME);
            Assert.Equal(1, m_onlineCalls);

            // Three more seconds, to show that the event is not repeated while the connection
            // lasts.
            for (int i = 0; i < 30; i++) m_world.Step(FRAME);
            Assert.Equal(1, m_onlineCalls);
            Assert.Equal(0, ConnectionManager.isUptodate);
        }

        [Theory]
        [InlineData(HttpStatusCode.InternalServerError, ReachabilityStatus.Error)]
        [InlineData(HttpStatusCode.OK, ReachabilityStatus.Mismatch)]
        public void Error_or_mismatch_keeps_polling_until_verified(HttpStatusCode status, ReachabilityStatus expected)
        {
            // With this text expected, a 200 reply reading "captive portal" is a Mismatch, while
            // the 500 reply is an Error whatever its body. The later "zorv content server" passes,
            // so the body need not equal the text.
            m_checker.ExpectedText = "zorv";
            m_server.Answer(ROOT, "captive portal", status);
            SettleChecker(expected);
            CreateMonitor();

            for (int i = 0; i < 30; i++) m_world.Step(FRAME);
            Assert.False(ConnectionManager.isOnline);
            Assert.Equal(0, m_onlineCalls);

            m_server.Answer(ROOT, "zorv content server");
            SettleChecker(ReachabilityStatus.Verified);
            // One second leaves room for the next poll to see the change and for the half-second
            // delay after it.
            for (int i = 0; i < 10; i++) m_world.Step(FRAME);

            Assert.True(ConnectionManager.isOnline);
            Assert.Equal(1, m_onlineCalls);
        }

        [Fact]
        public void A_second_monitor_removes_itself_and_the_first_stays()
        {
            // No frame runs between creation and the checks, so the second monitor must give way
            // while it is being added.
            ConnectionManager first = CreateMonitor();
            ConnectionManager second = CreateMonitor();

            Assert.True(second.SceneObject.IsDestroyed);
            Assert.False(first.SceneObject.IsDestroyed);
            Assert.Same(first, ConnectionManager.Instance);
            Assert.True(first.SceneObject.IsMarkedDontDestroyOnLoad);
        }

        [Fact]
        public void Reset_after_online_polls_again_and_announces_again()
        {
            m_server.Answer(ROOT, "ok");
            SettleChecker(ReachabilityStatus.Verified);
            ConnectionManager monitor = CreateMonitor();
            for (int i = 0; i < 10; i++) m_world.Step(FRAME);
            Assert.Equal(1, m_onlineCalls);

            monitor.ResetStatus();
            // The reset's first poll runs at once and sees the connection again.
            Assert.True(ConnectionManager.isOnline);
            // Resetting also rearms the event, so after another half second the count goes from 1
            // to 2.
            for (int i = 0; i < 10; i++) m_world.Step(FRAME);

            Assert.Equal(2, m_onlineCalls);
        }
    }
}
