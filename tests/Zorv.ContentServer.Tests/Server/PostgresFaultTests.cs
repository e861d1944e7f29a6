/*
 * Checks that a report answered with 201 is still stored after PostgreSQL stops and returns, or
 * after one of three servers is killed. Both tests run posters in the background that note each
 * acknowledged id, wait for a batch of reports, cause the failure, wait for another batch, then
 * stop the posters and compare their notes with the database. The posters share the counters, the
 * id map and the fault queue with the test, hence the concurrent collections and interlocked
 * updates. The comparison has to wait until the posters have ended, or the notes would still be
 * growing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Zorv.ContentServer.Reports;
using Zorv.ContentServer.Storage;
using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>Servers on PostgreSQL under load while the database goes away, or while one of them is killed outright.</summary>
public sealed class PostgresFaultTests : IDisposable
{
    private const int POSTERS = 16;
    /// <summary>
    /// How many acknowledged reports must come before the failure, and how many more after it, so
    /// that both sides see real load.
    /// </summary>
    private const int BATCH_OF_ACKS = 400;

    private readonly string m_root = Directory.CreateTempSubdirectory("zorv-pg-faults-").FullName;
    /// <summary>
    /// Maps the id the server gave a report to the tag the poster sent in it, so the stored body
    /// can be checked as well as its presence.
    /// </summary>
    private readonly ConcurrentDictionary<long, int> m_acknowledged = new();
    /// <summary>
    /// Answers and errors other than 201 or a 503 with a retry time; each test decides which of
    /// them it tolerates.
    /// </summary>
    private readonly ConcurrentQueue<string> m_faults = new();
    private int m_refusedForLater;
    private int m_next;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public async Task While_postgres_is_away_reports_get_503_with_retry_after_and_once_it_is_back_none_acknowledged_is_lost()
    {
        // A cluster of this test's own: stopping the shared one would fail every other test.
        PostgresCluster cluster = PostgresCluster.Start();
        try
        {
            string database = cluster.CreateDatabase();
            await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                DataDirectory = Path.Combine(m_root, "data"), Port = 0, Database = database, DatabasePasswordFile = cluster.PasswordFile,
                CatalogueDirectory = FixtureCatalogue.Write(Path.Combine(m_root, "catalogue")), ConfigureLogging = _ => { },
            });
            // The limit is part of the check: a server that hangs while the database is away shows
            // up as a fault, not as a long wait.
            using var client = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            // ToArray starts the posters at once; without it the lazy query would start none until
            // it was enumerated.
            Task[] posters = Enumerable.Range(0, POSTERS).Select(_ => Task.Run(() => PostUntil(stop.Token, () => client))).ToArray();

            await WaitFor(() => m_acknowledged.Count >= BATCH_OF_ACKS, "reports before the stop");
            cluster.Stop();
            // Shows that the outage reached the posters before the database is brought back.
            await WaitFor(() => Volatile.Read(ref m_refusedForLater) > 0, "a 503 while the database is away");
            // What needs no database goes on being served from memory.
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("api/markers")).StatusCode);
            using (HttpResponseMessage summary = await client.GetAsync("reports/summary"))
            {
                Assert.Equal(HttpStatusCode.ServiceUnavailable, summary.StatusCode);
                Assert.Equal(TimeSpan.FromSeconds(1), summary.Headers.RetryAfter?.Delta);
            }
            cluster.StartAgain();
            // Read after the restart, so the next wait counts new reports: with 900 acknowledged
            // here it ends at 1,300.
            int atRestart = m_acknowledged.Count;
            await WaitFor(() => m_acknowledged.Count >= atRestart + BATCH_OF_ACKS, "reports after the database came back");
            stop.Cancel();
            // Lets each poster finish its last request, so no acknowledgement arrives while the
            // stored reports are being compared.
            await Task.WhenAll(posters);

            // Even the requests under way when the database stopped must have ended in 201 or in
            // 503 with a retry time.
            Assert.Empty(m_faults);
            AssertAllStored(server.Database);
        }
        finally
        {
            // Runs after the server and client declared in the try block are disposed, so the
            // server is gone before its cluster, and also when an assertion fails.
            cluster.Destroy();
        }
    }

    [Fact]
    public async Task When_one_of_three_servers_is_killed_the_others_carry_on_and_none_acknowledged_is_lost()
    {
        string database = PostgresCluster.Shared.CreateDatabase();
        string data = Path.Combine(m_root, "data");
        string catalogue = FixtureCatalogue.Write(Path.Combine(m_root, "catalogue"));
        var processes = new Process[3];
        var clients = new HttpClient[3];
        // Matches no index from 0 to 2, so Pick skips nobody until the kill.
        int killed = -1;
        try
        {
            for (int i = 0; i < processes.Length; i++)
            {
                int port = ServerProcess.FreePort();
                // The three processes share data folder, catalogue and database, and differ in
                // their port.
                processes[i] = ServerProcess.Start("--data", data, "--port", port.ToString(), "--catalogue", catalogue, "--database", database,
                    "--database-password-file", PostgresCluster.Shared.PasswordFile);
                clients[i] = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            }
            using var stop = new CancellationTokenSource();
            int turn = 0;
            // Round robin over the live servers, as a load balancer that has noticed the dead one.
            HttpClient Pick()
            {
                // Gives 0, 1 or 2 in turn. Once server 0 is marked dead its turns go to (0 + 1) %
                // 3 = 1, so server 1 takes two turns out of three.
                int n = Interlocked.Increment(ref turn) % clients.Length;
                return n == Volatile.Read(ref killed) ? clients[(n + 1) % clients.Length] : clients[n];
            }
            Task[] posters = Enumerable.Range(0, POSTERS).Select(_ => Task.Run(() => PostUntil(stop.Token, Pick))).ToArray();

            await WaitFor(() => m_acknowledged.Count >= BATCH_OF_ACKS, "reports before the kill");
            // Ends the process without an orderly shutdown, so it cannot finish or store anything
            // on its way out.
            processes[0].Kill();
            await processes[0].WaitForExitAsync();
            // Set after the process has gone. Posts sent to it before this moment fail and are
            // noted as connection faults.
            Volatile.Write(ref killed, 0);
            int atKill = m_acknowledged.Count;
            await WaitFor(() => m_acknowledged.Count >= atKill + BATCH_OF_ACKS, "reports after the kill");
            stop.Cancel();
            await Task.WhenAll(posters);

            // Requests cut short by the kill are the only failures, and none of them was acknowledged.
            Assert.All(m_faults, fault => Assert.Contains("connection", fault, StringComparison.OrdinalIgnoreCase));
            using ContentDatabase check = ContentDatabase.Open(data, database, PostgresCluster.Shared.PasswordFile);
            // Reads through a handle of the test's own, independent of the servers still running.
            AssertAllStored(check);
            string[] summaries = await Task.WhenAll(clients.Skip(1).Select(c => c.GetStringAsync("reports/summary")));
            // With the posters ended, nothing changes the reports, so both survivors must give the
            // same summary.
            Assert.Equal(summaries[0], summaries[1]);
        }
        finally
        {
            // Ends the servers before the database is dropped, so they hold no connection to it.
            // Entries are null where the test failed before starting them.
            foreach (Process process in processes.Where(p => p != null))
            {
                if (!process.HasExited)
                    process.Kill();
                process.WaitForExit();
                process.Dispose();
            }
            foreach (HttpClient client in clients.Where(c => c != null))
                client.Dispose();
            PostgresCluster.Shared.DropDatabase(database);
        }
    }

    /// <summary>Posts reports until stopped: 201 is acknowledged, 503 must say when to retry, anything else is a fault.</summary>
    private async Task PostUntil(CancellationToken stop, Func<HttpClient> client)
    {
        // Looked at between posts. A request under way is not cancelled, since that would be noted
        // as a fault and leave its outcome unknown.
        while (!stop.IsCancellationRequested)
        {
            // Unique across the posters, so each report can be told from the others by its body.
            int tag = Interlocked.Increment(ref m_next);
            // With two dollar signs, double braces insert a value and single ones are plain JSON.
            // Tag 9 gives id_marker 9 and event_int_value 2.
            string body = $$"""{"id_marker":{{tag}},"geolocation":"0,0","model":"fault","event":"visualizacao","botao_id":null,"event_int_value":{{tag % 7}}}""";
            try
            {
                using var content = new StringContent(body, Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await client().PostAsync("reports/create/", content, CancellationToken.None);
                if (response.StatusCode == HttpStatusCode.Created)
                {
                    using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
                    m_acknowledged[answer.RootElement.GetProperty("id").GetInt64()] = tag;
                }
                else if (response.StatusCode == HttpStatusCode.ServiceUnavailable && response.Headers.RetryAfter?.Delta != null)
                {
                    Interlocked.Increment(ref m_refusedForLater);
                    // A short pause in place of the full retry time: it keeps posters from
                    // spinning during the outage and finds the return quickly.
                    await Task.Delay(20, CancellationToken.None);
                }
                else
                {
                    // A 503 without a retry time lands here too.
                    m_faults.Enqueue($"{(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                }
            }
            catch (Exception e) when (e is HttpRequestException or System.Net.Sockets.SocketException or IOException)
            {
                // A connection the kill cut (the client may see it as any of these).
                m_faults.Enqueue("connection: " + e.Message);
            }
            catch (TaskCanceledException)
            {
                // Worded without "connection", so it also fails the check on faults in the kill
                // test.
                m_faults.Enqueue("no answer within the client's timeout");
            }
        }
    }

    private void AssertAllStored(ContentDatabase database)
    {
        var store = new ReportStore(database, TimeProvider.System);
        // Fails on a repeated id, as ToDictionary throws for a duplicate key.
        Dictionary<long, string> stored = store.List().ToDictionary(r => r.Id, r => r.Body);
        // Goes from acknowledged to stored and not back: a report may be stored although the kill
        // cut off its answer.
        foreach ((long id, int tag) in m_acknowledged)
        {
            Assert.True(stored.TryGetValue(id, out string body), $"report {id} was acknowledged and is gone");
            // The comma closes the number, so tag 12 is not found in a body with 123.
            Assert.Contains($"\"id_marker\":{tag},", body);
        }
        // Compared with the stored count, not the acknowledged one, which may be lower for the
        // same reason.
        Assert.Equal(stored.Count, store.Summarize().Total);
    }

    private async Task WaitFor(Func<bool> condition, string what)
    {
        var patience = Stopwatch.StartNew();
        while (!condition())
        {
            // Gives up after 60 seconds and shows the first three faults, which often tell why the
            // count stopped rising.
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(60), "waited too long for " + what + "; faults: " + string.Join(" / ", m_faults.Take(3)));
            await Task.Delay(10);
        }
    }
}
