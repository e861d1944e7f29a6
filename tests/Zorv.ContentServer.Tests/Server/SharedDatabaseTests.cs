/*
 * Runs three content servers in the test process on one PostgreSQL database and one data folder,
 * and checks that clients get consistent answers whichever server they ask. xUnit builds the class
 * anew for each test, so every test starts with three fresh servers at catalogue version 1. The
 * first server owns the database and folder and the other two borrow them, which fixes the order
 * of starting and disposing. The tests send requests concurrently through the servers' own HTTP
 * clients, then compare the answers and the stored totals.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>Several servers on one PostgreSQL database and one media folder, as behind a load balancer.</summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    private readonly TestServer m_first = new(Backend.Postgres);
    /// <summary>
    /// In starting order, with m_first at index 0 and the twins at 1 and 2; the tests pick servers
    /// by index and disposal walks the list backwards.
    /// </summary>
    private readonly List<TestServer> m_servers = new();

    public async Task InitializeAsync()
    {
        await m_first.StartAsync();
        m_servers.Add(m_first);
        for (int i = 0; i < 2; i++)
        {
            // A twin copies the first server's folder and database address but gets a port, clock
            // and HTTP client of its own.
            TestServer twin = m_first.Twin();
            await twin.StartAsync();
            m_servers.Add(twin);
        }
    }

    public async Task DisposeAsync()
    {
        // The twins go first because disposing them only stops them, while disposing m_first also
        // drops the database and deletes the folder they still use.
        foreach (TestServer server in Enumerable.Reverse(m_servers))
            await server.DisposeAsync();
    }

    [Fact]
    public async Task An_import_through_one_server_reaches_the_others_whole_while_they_serve()
    {
        // Each server's first start on the shared, new database: one seed, not three.
        Assert.All(m_servers, s => Assert.Equal(1, s.Server.Catalogue.Version));
        // Two edits tell the versions apart: version 1 has "cartaz-1" first and 4 markers, the
        // next has "nova" first and 3. A mixed answer, such as "nova" with 4 markers, matches
        // neither pair and is recorded.
        string next = FixtureCatalogue.Write(Path.Combine(m_first.Root, "next"), m =>
        {
            m.Markers[0].Name = "nova";
            m.Markers.RemoveAt(3);
        });
        var seen = new ConcurrentQueue<string>();
        using var done = new CancellationTokenSource();
        // Readers on the other servers see either version whole: marker 1's name and the marker list agree.
        Task[] readers = m_servers.Skip(1).Select(server => Task.Run(async () =>
        {
            while (!done.IsCancellationRequested)
            {
                using HttpResponseMessage response = await server.Client.GetAsync("api/markers");
                JsonElement markers = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
                string first = markers[0].GetProperty("name").GetString();
                int count = markers.GetArrayLength();
                if (response.StatusCode != HttpStatusCode.OK || !((first == "cartaz-1" && count == 4) || (first == "nova" && count == 3)))
                    seen.Enqueue($"{response.StatusCode}: {first} with {count} markers");
                using HttpResponseMessage media = await server.Client.GetAsync("media/videos/v1.mp4");
                // The video must be served before, during and after the switch, whichever version
                // the server is on.
                if (media.StatusCode != HttpStatusCode.OK)
                    seen.Enqueue($"media: {media.StatusCode}");
            }
        })).ToArray();

        // The import goes through server 1, which is also being read; servers 0 and 2 learn of it
        // only through what they share.
        int version = await m_servers[1].Server.ImportCatalogueAsync(next);
        foreach (TestServer server in m_servers)
            await server.CatchUpAsync(version);
        // Readers stop only after every server has reached the new version, so their requests span
        // the whole switch. Awaiting them also surfaces any exception thrown in a reader.
        done.Cancel();
        await Task.WhenAll(readers);

        Assert.Empty(seen);
        foreach (TestServer server in m_servers)
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("api/marker/nova")).StatusCode);
    }

    [Fact]
    public async Task A_report_sent_again_under_its_key_through_other_servers_is_stored_and_counted_once()
    {
        const string VIEW = """{"id_marker":7,"geolocation":"0,0","model":"m","event":"visualizacao","botao_id":null,"event_int_value":0}""";
        // Each key sent four times at once through every server, as an outbox that lost the answers would.
        string[] keys = Enumerable.Range(0, 40).Select(i => "outbox-" + i).ToArray();
        var answers = new ConcurrentBag<(string Key, long Id)>();
        // 40 keys with 4 copies make 160 sends. Copy % 3 sends copies 0 and 3 to server 0, copy 1
        // to server 1 and copy 2 to server 2, so a key repeats both within one server and across
        // servers.
        await Parallel.ForEachAsync(keys.SelectMany(k => Enumerable.Range(0, 4).Select(copy => (k, copy))),
            new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (send, _) =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "reports/create/")
                {
                    Content = new StringContent(VIEW, Encoding.UTF8, "application/json"),
                };
                request.Headers.Add("Idempotency-Key", send.k);
                using HttpResponseMessage response = await m_servers[send.copy % m_servers.Count].Client.SendAsync(request);
                Assert.Equal(HttpStatusCode.Created, response.StatusCode);
                answers.Add((send.k, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64()));
            });

        // A repeat is answered 201 like the first send, so only the id shows that all four answers
        // mean the same stored report.
        Assert.All(answers.GroupBy(a => a.Key), sends => Assert.Single(sends.Select(a => a.Id).Distinct()));
        // 40 reports rather than 160, asked of two different servers so that the count and the
        // summary do not rest on one server's view.
        Assert.Equal(keys.Length, m_first.Server.Reports.Count());
        Assert.Equal(keys.Length, m_servers[2].Server.Reports.Summarize().Total);
    }

    [Fact]
    public async Task Reports_taken_by_any_server_are_stored_once_and_counted_alike_everywhere()
    {
        const int REPORTS = 600;
        var ids = new ConcurrentBag<long>();
        await Parallel.ForEachAsync(Enumerable.Range(0, REPORTS), new ParallelOptions { MaxDegreeOfParallelism = 48 }, async (i, _) =>
        {
            // Marker and server both follow i % 3, so each marker's 200 reports all arrive through
            // a single server. A summary that covered only a server's own reports would miss two
            // markers entirely.
            string body = $$"""{"id_marker":{{i % 3}},"geolocation":"0,0","model":"m","event":"segundos_assistidos","botao_id":null,"event_int_value":2}""";
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using HttpResponseMessage response = await m_servers[i % m_servers.Count].Client.PostAsync("reports/create/", content);
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            ids.Add(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64());
        });

        Assert.Equal(REPORTS, ids.Distinct().Count());
        string[] summaries = await Task.WhenAll(m_servers.Select(s => s.Client.GetStringAsync("reports/summary")));
        // Compared as raw text, so order and formatting must match too, not just the totals.
        Assert.All(summaries, summary => Assert.Equal(summaries[0], summary));
        JsonElement parsed = JsonDocument.Parse(summaries[0]).RootElement;
        Assert.Equal(REPORTS, parsed.GetProperty("total").GetInt32());
        // Each report carries 2 seconds, so 600 reports add up to 1200 over the three markers.
        Assert.Equal(REPORTS * 2, parsed.GetProperty("markers").EnumerateArray().Sum(m => m.GetProperty("seconds_watched").GetInt64()));
    }
}
