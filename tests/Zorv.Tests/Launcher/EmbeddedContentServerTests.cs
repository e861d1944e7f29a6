/*
 * Exercises the content server that the launcher starts inside the app when the configured
 * endpoint is on this machine. Most tests call StartIfLocalAsync with an endpoint and a fresh data
 * directory, then look at BaseAddress: set when a server was started, null when the endpoint is
 * remote or already served. Where one runs, real HTTP requests or raw sockets confirm that it
 * answers, and ApplyTo is checked for rewriting the configuration to the address in use.
 * ForeignServer at the end plays an unrelated program that holds the wanted port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorv.ContentServer;
using Zorv.ContentServer.Recognition;
using Zorv.ContentServer.Tests.Server;
using Zorv.Engine.Platform;
using Zorv.Launcher;
using Zorv.Tracking.Cloud;

namespace Zorv.Tests.Launcher
{
    // Applying a configuration points the process-wide reachability check at the server, which
    // the shell's tests would then see offline once it stops: they take turns, and it is put back.
    [Collection("Shell")]
    public class EmbeddedContentServerTests : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the test body, and xUnit makes a new instance for each
        /// test, so these hold the values from before ApplyTo could change them.
        /// </summary>
        readonly string m_previousVerificationUrl = ReachabilityChecker.DefaultVerificationUrl;
        readonly string m_previousExpectedText = ReachabilityChecker.DefaultExpectedText;
        /// <summary>
        /// Only a name at this point: nothing creates the directory here, so tests can take its
        /// absence as proof that no server was started.
        /// </summary>
        readonly string m_dataDirectory = Path.Combine(Path.GetTempPath(), "zorv-embedded-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            ReachabilityChecker.DefaultVerificationUrl = m_previousVerificationUrl;
            ReachabilityChecker.DefaultExpectedText = m_previousExpectedText;
            // Tests that start no server leave no directory, and Directory.Delete throws on a
            // missing one.
            if (Directory.Exists(m_dataDirectory)) Directory.Delete(m_dataDirectory, recursive: true);
        }

        [Theory]
        [InlineData("http://127.0.0.1:5080/api/", true)]
        [InlineData("http://127.8.0.1/api/", true)]
        [InlineData("http://localhost:5080/api/", true)]
        [InlineData("http://[::1]:5080/api/", true)]
        [InlineData("https://content.example.com/api/", false)]
        [InlineData("http://10.0.0.5/api/", false)]
        public void Only_loopback_endpoints_get_an_embedded_server(string endpoint, bool loopback)
        {
            Assert.Equal(loopback, EmbeddedContentServer.IsLoopback(new Uri(endpoint)));
        }

        [Fact]
        public async Task A_loopback_endpoint_starts_a_server_that_answers_the_api()
        {
            // Port 0 lets the system pick a free port, so tests don't collide; the real one is
            // read from BaseAddress.
            await using var embedded = await EmbeddedContentServer.StartIfLocalAsync("http://127.0.0.1:0/api/", m_dataDirectory, catalogueDirectory: null);

            Assert.NotNull(embedded.BaseAddress);
            Assert.Equal(Path.Combine(m_dataDirectory, EmbeddedContentServer.DATA_FOLDER_NAME), embedded.DataDirectory);
            using var client = new HttpClient { BaseAddress = embedded.BaseAddress };
            Assert.Equal(ContentServerHost.ROOT_TEXT, await client.GetStringAsync("/"));
            // An opening bracket is enough to tell a JSON list from an error page, whatever the
            // list holds.
            Assert.StartsWith("[", await client.GetStringAsync("/api/collections_group?format=json"));
        }

        [Fact]
        public async Task The_embedded_servers_key_pair_reaches_the_recogniser_in_memory()
        {
            await using var embedded = await EmbeddedContentServer.StartIfLocalAsync("http://127.0.0.1:0/api/", m_dataDirectory, catalogueDirectory: null);
            // Gone from the disk once the server is up: the app must not need to read it back.
            File.Delete(RecognitionModule.CredentialsPath(embedded.DataDirectory));

            // Built from the address and the key pair held by the embedded server, with the file
            // already deleted, so a recogniser that went back to the disk would fail here.
            CloudRecognizerSettings settings = RecognitionSettings.For(embedded.BaseAddress, embedded.RecognitionCredentials);

            Assert.True(settings.IsComplete);
            using var client = new CloudRecognitionClient(settings.ServiceAddress, settings.Credentials);
            using var grey = new OpenCvSharp.Mat(120, 160, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(128, 128, 128));
            // A flat grey picture against a fresh data directory has nothing to match, so an empty
            // list is the expected answer. What counts is that the query completes with these
            // credentials.
            Assert.Empty(await client.QueryAsync(grey.ImEncode(".jpg")));
        }

        [Fact]
        public async Task A_flood_of_connections_is_refused_past_the_cap_and_the_app_served_again_once_it_goes()
        {
            await using var embedded = await EmbeddedContentServer.StartIfLocalAsync("http://127.0.0.1:0/api/", m_dataDirectory, catalogueDirectory: null);
            int port = embedded.BaseAddress.Port;
            var flood = new List<Socket>();
            try
            {
                // Fills the server exactly to its cap. The sockets stay open in the list, because
                // a closed one would free its place.
                for (int i = 0; i < EmbeddedContentServer.MAX_CONNECTIONS; i++)
                    flood.Add(await RawConnections.Connect(port));
                // One of the connections within the cap, asked before and after the excess arrives
                // to show that those already admitted keep being served.
                Socket held = flood[0];
                Assert.StartsWith("HTTP/1.1 200", await RawConnections.Ask(held));

                var excess = new List<Socket>();
                for (int i = 0; i < 2_000; i++)
                    excess.Add(await RawConnections.Connect(port));
                // Joined to the main list before the checks, so the finally block also disposes
                // these when an assertion fails.
                flood.AddRange(excess);
                bool[] closed = await Task.WhenAll(excess.Select(RawConnections.ClosedByServer));
                Assert.All(closed, Assert.True);
                Assert.StartsWith("HTTP/1.1 200", await RawConnections.Ask(held));
            }
            finally
            {
                foreach (Socket socket in flood)
                    socket.Dispose();
            }

            // Must come after the sockets are disposed, since they fill the cap until then. It
            // waits rather than asking once because the server notices the closed connections in
            // its own time.
            await RawConnections.WaitUntilServed(port);
        }

        [Fact]
        public async Task A_port_held_by_another_program_moves_the_server_to_a_free_port_the_app_then_uses()
        {
            // Takes its port before the embedded server starts, so the configured address is
            // surely occupied.
            using var foreign = new ForeignServer();
            string prefix = $"http://127.0.0.1:{foreign.Port}/api/";
            using LogCapture log = Log.Capture();

            await using var embedded = await EmbeddedContentServer.StartIfLocalAsync(prefix, m_dataDirectory, catalogueDirectory: null);

            Assert.NotNull(embedded.BaseAddress);
            Assert.NotEqual(foreign.Port, embedded.BaseAddress.Port);
            var configuration = new ZorvConfiguration { EndpointPrefix = prefix, ReportBaseURL = $"http://localhost:{foreign.Port}/" };
            embedded.ApplyTo(configuration);
            Assert.Equal($"http://127.0.0.1:{embedded.BaseAddress.Port}/api/", configuration.EndpointPrefix);
            Assert.Equal($"http://127.0.0.1:{embedded.BaseAddress.Port}/", configuration.ReportBaseURL);

            using var client = new HttpClient();
            Assert.StartsWith("[", await client.GetStringAsync(configuration.EndpointPrefix + "collections_group?format=json"));
            // The other program keeps its port and still answers there.
            Assert.Equal("not ours", await client.GetStringAsync($"http://127.0.0.1:{foreign.Port}/"));
            // The move is told in a single line that names both the old and the new address, and
            // it is not logged as an error.
            string line = Assert.Single(log.Entries, e => e.Message.StartsWith("Content server -> ", StringComparison.Ordinal)).Message;
            Assert.Contains($"127.0.0.1:{foreign.Port}", line);
            Assert.Contains(embedded.BaseAddress.ToString(), line);
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }

        [Fact]
        public async Task A_port_holding_a_content_server_is_used_as_it_is()
        {
            // Lies beside m_dataDirectory, not inside it, so the check that m_dataDirectory was
            // never created stays meaningful. Dispose doesn't cover it, so the test deletes it
            // itself.
            string otherData = m_dataDirectory + "-other";
            await using RunningContentServer running = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                DataDirectory = otherData, Port = 0, ConfigureLogging = _ => { },
            });
            string prefix = $"http://127.0.0.1:{running.Port}/api/";
            try
            {
                await using var embedded = await EmbeddedContentServer.StartIfLocalAsync(prefix, m_dataDirectory, catalogueDirectory: null);

                // Null means that no second server was started. ApplyTo then leaves the
                // configuration alone, as the prefix already leads to a working server.
                Assert.Null(embedded.BaseAddress);
                Assert.False(Directory.Exists(m_dataDirectory));
                var configuration = new ZorvConfiguration { EndpointPrefix = prefix };
                embedded.ApplyTo(configuration);
                Assert.Equal(prefix, configuration.EndpointPrefix);
            }
            finally
            {
                // Stopped by hand because the await using on the server only takes effect after
                // this block, and the directory should not be deleted while the server is still
                // running on it.
                await running.StopAsync();
                Directory.Delete(otherData, recursive: true);
            }
        }

        [Fact]
        public async Task An_unreadable_database_does_not_stop_the_app_and_goes_to_its_log_once()
        {
            string serverData = Path.Combine(m_dataDirectory, EmbeddedContentServer.DATA_FOLDER_NAME);
            Directory.CreateDirectory(serverData);
            string database = Path.Combine(serverData, "content.db");
            // Repeatable junk in place of a database: 0, 31, 62 and so on, wrapping at 256, so the
            // tenth byte is 279 - 256 = 23.
            File.WriteAllBytes(database, Enumerable.Range(0, 8192).Select(i => (byte)(i * 31 % 256)).ToArray());
            // A concurrent queue, since log lines can be raised from the server's threads as well
            // as the test's.
            var lines = new System.Collections.Concurrent.ConcurrentQueue<LogEntry>();
            void Record(LogEntry entry) => lines.Enqueue(entry);
            Log.LineLogged += Record;
            try
            {
                await using var embedded = await EmbeddedContentServer.StartIfLocalAsync("http://127.0.0.1:0/api/", m_dataDirectory, catalogueDirectory: null);

                Assert.NotNull(embedded.BaseAddress);
                using var client = new HttpClient { BaseAddress = embedded.BaseAddress };
                Assert.StartsWith("[", await client.GetStringAsync("/api/markers?format=json"));
            }
            finally
            {
                // The event is static, so a handler left behind would go on collecting lines from
                // later tests.
                Log.LineLogged -= Record;
            }
            // The bad file is kept under a new name while the server carries on and answers with a
            // list. Its log line must appear once, as a warning carrying that path.
            Assert.True(File.Exists(database + ".corrupt"));
            LogEntry line = Assert.Single(lines, e => e.Message.Contains(database + ".corrupt"));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.StartsWith("Content server -> ", line.Message);
        }

        [Fact]
        public async Task A_remote_endpoint_starts_nothing()
        {
            await using var embedded = await EmbeddedContentServer.StartIfLocalAsync("https://content.example.com/api/", m_dataDirectory, catalogueDirectory: null);

            // A remote endpoint still yields an object, only an empty one, so await using and
            // ApplyTo need no special case in the caller.
            Assert.Null(embedded.BaseAddress);
            Assert.Null(embedded.RecognitionCredentials);
            Assert.False(Directory.Exists(m_dataDirectory));
        }
    }

    /// <summary>A program on a loopback port that speaks HTTP but is no content server: it answers "not ours" to everything.</summary>
    sealed class ForeignServer : IDisposable
    {
        readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
        readonly CancellationTokenSource m_stop = new();

        public ForeignServer()
        {
            m_listener.Start();
            // The accept loop runs unobserved in the background until Dispose ends it.
            _ = Task.Run(ServeAsync);
        }

        /// <summary>
        /// The port was requested as 0, so the real number is known only after Start; the
        /// constructor has called it by the time anyone can ask.
        /// </summary>
        public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

        async Task ServeAsync()
        {
            while (!m_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    // Cancelling the token or stopping the listener makes this throw, which is how
                    // the loop normally ends; the catch turns it into a plain return.
                    client = await m_listener.AcceptTcpClientAsync(m_stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                // Each connection gets its own task, so a client that connects and sends nothing
                // doesn't keep the next one from being accepted.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        NetworkStream stream = client.GetStream();
                        var buffer = new byte[4096];
                        try
                        {
                            // The request itself does not matter: whatever is asked, the answer is the same.
                            _ = await stream.ReadAsync(buffer, m_stop.Token);
                            // Content-Length must match the body, and "not ours" is 8 bytes. The
                            // connection closes after one answer, so there is no loop for further
                            // requests.
                            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: 8\r\nConnection: close\r\n\r\nnot ours"));
                        }
                        catch (Exception e) when (e is IOException or OperationCanceledException)
                        {
                        }
                    }
                });
            }
        }

        public void Dispose()
        {
            // Cancelling comes first, so that pending accepts and reads end through the token; the
            // source is disposed last because the loop still uses it until then.
            m_stop.Cancel();
            m_listener.Stop();
            m_stop.Dispose();
        }
    }
}
