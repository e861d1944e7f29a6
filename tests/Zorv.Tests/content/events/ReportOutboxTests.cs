/*
 * Checks the outbox that stores reports on disk until a server has taken them. One test uses a
 * real content server on a local port and several app runs in a row over the same outbox file; the
 * others use the fake server or the outbox alone. A run ends when its outbox is disposed, and this
 * must happen before the file is opened again, because a second outbox on a file in use keeps its
 * reports in memory. What matters at the end is which reports are pending, what the server
 * received and what the file holds.
 */
using System.Net;
using System.Net.Sockets;
using Zorv.ContentServer;
using Zorv.ContentServer.Reports;
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Tests.Content
{
    /// <summary>Reports made while the server cannot take them are kept in the data folder and sent later, in order, once each.</summary>
    public sealed class ReportOutboxTests : IDisposable
    {
        /// <summary>
        /// xUnit creates a new instance of the class for each test, so each gets a folder and an
        /// outbox file of its own.
        /// </summary>
        private readonly string m_folder = Directory.CreateTempSubdirectory("zorv-outbox-").FullName;

        private string OutboxFile => Path.Combine(m_folder, ReportOutbox.FILE_NAME);

        public void Dispose() => Directory.Delete(m_folder, recursive: true);

        /// <summary>
        /// The same text serves as the report sent and as the body expected, so reports are
        /// compared character by character; the marker number tells them apart.
        /// </summary>
        private static string View(int marker) =>
            $@"{{""id_marker"":{marker},""geolocation"":""0,0"",""model"":""Test"",""event"":""visualizacao"",""botao_id"":null,""event_int_value"":0}}";

        private static int FreePort()
        {
            // Port 0 asks the system to pick a free port. The listener is closed on return, which
            // leaves the port for the server to take.
            using var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            return ((IPEndPoint)listener.LocalEndpoint).Port;
        }

        private static Task<RunningContentServer> StartServer(string dataDirectory, int port) => ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = dataDirectory,
            Port = port,
            Address = "127.0.0.1",
            ConfigureLogging = _ => { },
        });

        [Fact]
        public async Task Reports_made_offline_and_cut_off_mid_send_reach_the_server_once_each_in_order()
        {
            // Chosen before any server runs, because the offline run must already use the address
            // at which the server will appear later.
            int port = FreePort();
            string root = $"http://127.0.0.1:{port}/";
            string serverData = Path.Combine(m_folder, "server");
            string[] made = { View(1), View(2), View(3) };

            // No server: every report stays in the outbox file.
            using (var offline = new ContentTestApp(root, ReportOutbox.Open(OutboxFile)))
            {
                foreach (string report in made) offline.Web.SendZorvEventData(report);
                offline.Web.SendFavoriteCollectionData(12, true);
                offline.Settle();
                // Three event reports and one favourite make four; both kinds wait in the same
                // line.
                Assert.Equal(4, offline.Web.Outbox.Pending.Count);
                offline.Web.Outbox.Dispose();
            }

            await using (RunningContentServer server = await StartServer(serverData, port))
            {
                // The next run sends; it ends, as a killed app does, right after the server has stored the
                // first report and before the app has read the answer, so nothing is marked sent.
                using (var cut = new ContentTestApp(root, ReportOutbox.Open(OutboxFile)))
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    // The time limit turns a report that never arrives into a failed count below
                    // instead of an endless loop.
                    while (server.Reports.Count() == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
                    {
                        // The app moves forward by one frame at a time, so the loop can stop soon
                        // after the server has stored something. The short sleep gives the network
                        // time between frames.
                        cut.World.Step(ContentTestApp.FRAME);
                        Thread.Sleep(5);
                    }
                    // Exactly one report is stored although four were waiting, since the next is
                    // not sent before the first has been answered.
                    Assert.Equal(1, server.Reports.Count());
                    // Nothing is marked sent unless the answer was read (the kill can come a moment late).
                    Assert.InRange(cut.Web.Outbox.Pending.Count, 3, 4);
                    cut.Web.Outbox.Dispose();
                }

                using (var back = new ContentTestApp(root, ReportOutbox.Open(OutboxFile)))
                {
                    // The first report may go out a second time here, as its answer may not have
                    // been read. The list below must still show it once.
                    back.Settle();
                    Assert.Empty(back.Web.Outbox.Pending);
                    back.Web.Outbox.Dispose();
                }

                IReadOnlyList<StoredReport> stored = server.Reports.List();
                // The favourite is stored last, in the order it was made, with a body that carries
                // just the collection id and with the kind Count instead of Create.
                Assert.Equal(made.Append(@"{""collection_id"":12}"), stored.Select(r => r.Body));
                Assert.Equal(new[] { ReportKind.Create, ReportKind.Create, ReportKind.Create, ReportKind.Count }, stored.Select(r => r.Kind));
            }

            // Everything sent: a new run finds nothing left, and the file holds nothing.
            using ReportOutbox reopened = ReportOutbox.Open(OutboxFile);
            Assert.Empty(reopened.Pending);
            // An empty list could also come from a file full of finished entries, so the length
            // shows that those are cleared away too.
            Assert.Equal(0, new FileInfo(OutboxFile).Length);
        }

        [Fact]
        public void A_busy_server_keeps_the_report_first_in_line_and_a_refused_one_does_not_hold_the_rest()
        {
            using var app = new ContentTestApp(outbox: ReportOutbox.Open(OutboxFile));
            string events = ContentTestApp.REPORTS + "reports/create/";
            app.Server.Answer(events, "busy", HttpStatusCode.ServiceUnavailable);

            app.Web.SendZorvEventData(View(1));
            app.Web.SendZorvEventData(View(2));
            app.Settle();
            Assert.Equal(new[] { View(1), View(2) }, app.Web.Outbox.Pending.Select(r => r.Body));
            // While the first report is answered with 503, the second is not tried at all; sending
            // it would break the order.
            Assert.All(app.Server.Requests, r => Assert.Equal(View(1), r.Body));

            // The server is back but refuses the first report for good: it goes, the second is taken.
            app.Server.Answer(events, "bad", HttpStatusCode.BadRequest);
            app.Web.SendReportsNow();
            app.Settle();
            app.Server.Answer(events, "{}", HttpStatusCode.Created);
            app.Web.SendReportsNow();
            app.Settle();

            Assert.Empty(app.Web.Outbox.Pending);
            // An empty outbox alone would not show that the second report was ever sent, so the
            // last request is checked as well.
            FakeContentServer.SeenRequest last = app.Server.Requests.Last();
            Assert.Equal(View(2), last.Body);
            app.Web.Outbox.Dispose();
        }

        [Fact]
        public void A_second_copy_of_the_app_on_the_same_folder_keeps_its_reports_in_memory()
        {
            using ReportOutbox first = ReportOutbox.Open(OutboxFile);
            first.Add("reports/create/", View(1));

            using LogCapture log = Log.Capture();
            using ReportOutbox second = ReportOutbox.Open(OutboxFile);
            // The second outbox still accepts and lists the report even though it can't use the
            // file.
            second.Add("reports/create/", View(2));

            Assert.True(log.Contains("reports are kept in memory only", LogLevel.Error));
            Assert.Equal(new[] { View(2) }, second.Pending.Select(r => r.Body));
            // Closed by hand so that the file can be opened again; the using declaration disposes
            // it once more at the end of the test.
            first.Dispose();
            using ReportOutbox reopened = ReportOutbox.Open(OutboxFile);
            // Just the first outbox's report is in the file. The second one's would be lost when
            // its process ends.
            Assert.Equal(new[] { View(1) }, reopened.Pending.Select(r => r.Body));
        }

        [Fact]
        public void Every_send_of_a_report_carries_its_own_key_and_the_line_a_kill_cut_short_is_skipped()
        {
            using (ReportOutbox outbox = ReportOutbox.Open(OutboxFile))
            {
                outbox.Add("reports/create/", View(1));
                outbox.Add("reports/create/", View(2));
            }
            // Appends an entry that breaks off inside a string and has no line end, as a write
            // stopped halfway would leave it. The two whole entries before it must still load.
            File.AppendAllText(OutboxFile, "{\"op\":\"add\",\"key\":\"abc\",\"pa");

            using var app = new ContentTestApp(outbox: ReportOutbox.Open(OutboxFile));
            // Read before settling, because the reports leave the pending list once they are sent.
            string[] keys = app.Web.Outbox.Pending.Select(r => r.Key).ToArray();
            Assert.Equal(2, keys.Distinct().Count());
            app.Server.Answer(ContentTestApp.REPORTS + "reports/create/", "{}", HttpStatusCode.Created);
            // No send is asked for: reports left over from an earlier run go out as the app runs.
            app.Settle();

            Assert.Empty(app.Web.Outbox.Pending);
            Assert.Equal(new[] { View(1), View(2) }, app.Server.Requests.Select(r => r.Body));
            // The key stored with a report is the one sent in its header, and it belongs to the
            // report rather than to the attempt.
            Assert.Equal(keys, app.Server.Requests.Select(r => r.IdempotencyKey));
            app.Web.Outbox.Dispose();
        }
    }
}
