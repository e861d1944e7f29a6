/*
 * Runs the content server as a separate process, floods it with usage reports and kills it, for
 * three rounds on one data directory, then checks that no report answered 201 is missing. The
 * posters note the id and marker of each 201 answer they have read in full, in a dictionary that
 * all rounds share. After the last kill the test process opens the database itself and compares
 * the stored bodies, and the total from the kept counts, with what it finds there.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using Zorv.ContentServer.Reports;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>Reports answered 201 are on disk: a server killed outright in the middle of writes loses none of them.</summary>
public sealed class ReportDurabilityTests : IDisposable
{
    private const int POSTERS = 16;
    private const int KILL_AFTER = 1_500;

    private readonly string m_root = Path.Combine(Path.GetTempPath(), "zorv-durability-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_root))
            Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public async Task No_acknowledged_report_is_lost_across_kill_9()
    {
        string data = Path.Combine(m_root, "data");
        string catalogue = FixtureCatalogue.Write(Path.Combine(m_root, "catalogue"));
        // Report id to marker, kept across the rounds. An id handed out twice would replace its
        // entry rather than raise the count.
        var acknowledged = new ConcurrentDictionary<long, int>();
        int next = 0;
        for (int round = 0; round < 3; round++)
        {
            int port = ServerProcess.FreePort();
            using Process server = ServerProcess.Start("--data", data, "--port", port.ToString(), "--catalogue", catalogue);
            try
            {
                using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
                using var enough = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                int before = acknowledged.Count;
                Task[] posters = Enumerable.Range(0, POSTERS).Select(_ => Task.Run(async () =>
                {
                    while (!enough.IsCancellationRequested)
                    {
                        // Markers are unique over all posters and rounds, so a stored body can be
                        // traced to the one request that carried it.
                        int tag = Interlocked.Increment(ref next);
                        string body = $$"""{"id_marker":{{tag}},"geolocation":"0,0","model":"kill","event":"visualizacao","botao_id":null,"event_int_value":{{tag % 7}}}""";
                        try
                        {
                            using var content = new StringContent(body, Encoding.UTF8, "application/json");
                            using HttpResponseMessage response = await client.PostAsync("reports/create/", content, enough.Token);
                            if (response.StatusCode != HttpStatusCode.Created)
                                continue;
                            using JsonDocument answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(enough.Token));
                            acknowledged[answer.RootElement.GetProperty("id").GetInt64()] = tag;
                            if (acknowledged.Count - before >= KILL_AFTER)
                                enough.Cancel();
                        }
                        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                        {
                            // The kill cuts requests short; only answered ones count.
                        }
                    }
                })).ToArray();
                // Ends on the round's quota or on the 60 second deadline; the assertion after the
                // posters have finished tells the two apart.
                while (acknowledged.Count - before < KILL_AFTER && !enough.IsCancellationRequested)
                    await Task.Delay(5);
                // SIGKILL while the posters still write: no shutdown, no flush.
                server.Kill();
                await server.WaitForExitAsync();
                enough.Cancel();
                // Posters that are still finishing may add entries, so the count is judged after
                // all of them have returned.
                await Task.WhenAll(posters);
                Assert.True(acknowledged.Count - before >= KILL_AFTER, $"round {round}: only {acknowledged.Count - before} reports answered");
            }
            finally
            {
                // Disposing a Process releases its handle but does not end it, so a round that
                // throws before the kill must stop the server here.
                if (!server.HasExited)
                    server.Kill();
            }
        }

        var database = new SqliteContentDatabase(data);
        Assert.Null(database.RecoveryNote);
        await using var store = new ReportStore(database, TimeProvider.System);
        Dictionary<long, string> stored = store.List().ToDictionary(r => r.Id, r => r.Body);
        // The store may hold more than was acknowledged, since the kill can cut off the answer to
        // a report already committed. So each acknowledged report is looked up, and the two sets
        // are not compared for equality.
        foreach ((long id, int tag) in acknowledged)
        {
            Assert.True(stored.TryGetValue(id, out string body), $"report {id} was acknowledged and is gone");
            // The comma closes the number: marker 12 must not match a body that holds 123.
            Assert.Contains($"\"id_marker\":{tag},", body);
        }
        // The counts were written with the reports, so they agree with what survived.
        Assert.Equal(stored.Count, store.Summarize().Total);
    }
}
