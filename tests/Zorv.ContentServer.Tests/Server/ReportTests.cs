/*
 * Exercises the report paths over HTTP and checks the outcome both in the answers and in the
 * server's report store: what is stored, what is refused, and how the summary adds it up. The
 * tests sit in an abstract class that takes the storage backend, and the two nested classes at the
 * end run the whole set on SQLite and on Postgres. Each test gets its own server, started before
 * it and disposed after it. Some tests go behind the server's back with SQL to age the database or
 * make commits fail, and so carry a statement for each backend.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Zorv.ContentServer.Reports;

using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Server;

public abstract class ReportTests(Backend backend) : IAsyncLifetime
{
    /// <summary>
    /// Several tests derive their bodies from this text by string replacement, on "Desktop",
    /// visualizacao and "event_int_value":0. A replacement that finds nothing returns the text
    /// unchanged without an error, so keep those parts spelled as they are.
    /// </summary>
    private const string VIEW = """{"id_marker":12,"geolocation":"-23.5,-46.6","model":"Desktop","event":"visualizacao","botao_id":null,"event_int_value":0}""";

    /// <summary>
    /// Fresh for each test, as xUnit creates a new instance per case; totals and ids from one test
    /// cannot reach another.
    /// </summary>
    private readonly TestServer m_server = new(backend);

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    /// <summary>
    /// The response goes back undisposed, so the caller owns it. The request content can be
    /// disposed here because the post has completed by then.
    /// </summary>
    private async Task<HttpResponseMessage> Post(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        return await m_server.Client.PostAsync(path, content);
    }

    [Fact]
    public async Task A_usage_event_is_stored_as_it_came_with_its_arrival_time()
    {
        // Moves the clock away from its start, so that a stored time of start plus five minutes
        // can come only from the moment of arrival and not from server start.
        m_server.Clock.Advance(TimeSpan.FromMinutes(5));
        using HttpResponseMessage response = await Post("reports/create/", VIEW);

        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        StoredReport stored = Assert.Single(m_server.Server.Reports.List());
        Assert.Equal(ReportKind.Create, stored.Kind);
        // Compared as text, not as parsed JSON: reordering members or changing white space on the
        // way to the store would fail here.
        Assert.Equal(VIEW, stored.Body);
        Assert.Equal(m_server.Clock.Start.AddMinutes(5), stored.ReceivedAt);
        long id = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64();
        Assert.Equal(stored.Id, id);
    }

    /// <summary>
    /// Each key becomes a value of the Idempotency-Key header, so two keys make a request with two
    /// values and none leaves the header out. Adding them without validation lets malformed keys
    /// reach the server.
    /// </summary>
    private async Task<HttpResponseMessage> PostWithKey(string path, string body, params string[] keys)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        foreach (string key in keys) request.Headers.TryAddWithoutValidation("Idempotency-Key", key);
        return await m_server.Client.SendAsync(request);
    }

    [Fact]
    public async Task A_report_sent_again_under_its_key_is_stored_and_counted_once_and_answered_with_the_same_id()
    {
        const string FAVOURITE = """{"collection_id":12}""";
        var ids = new List<long>();
        // Six posts under four different keys: a1 and c3 are each sent twice with the same path
        // and body. So ids 0 and 1 must match, and ids 3 and 4.
        foreach ((string path, string body, string key) in new[]
        {
            ("reports/create/", VIEW, "a1"), ("reports/create/", VIEW, "a1"), ("reports/create/", VIEW, "b2"),
            ("reports/count/", FAVOURITE, "c3"), ("reports/count/", FAVOURITE, "c3"), ("reports/uncount/", FAVOURITE, "d4"),
        })
        {
            using HttpResponseMessage response = await PostWithKey(path, body, key);
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            ids.Add(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64());
        }
        // Without a key every post is a report of its own, as before.
        using (HttpResponseMessage plain = await Post("reports/create/", VIEW)) Assert.Equal(HttpStatusCode.Created, plain.StatusCode);

        Assert.Equal(ids[0], ids[1]);
        Assert.Equal(ids[3], ids[4]);
        // Four distinct ids came from the keyed posts, and the one added stands for the post
        // without a key, whose id is not collected. The store must hold the same five.
        Assert.Equal(5, ids.Distinct().Count() + 1);
        Assert.Equal(5, m_server.Server.Reports.List().Count);
        ReportSummary summary = m_server.Server.Reports.Summarize();
        // The three views are a1 once, b2 and the post without a key. Had the repeat of a1 been
        // counted, this would be 4.
        Assert.Equal(3, summary.Events["visualizacao"]);
        // The count stays at 1 although c3 was posted twice. The uncount under d4 concerns the
        // same collection and is kept as a separate figure, so it does not lower this one.
        Assert.Equal(1, Assert.Single(summary.Collections).Count);
    }

    /// <summary>
    /// An empty key is malformed, not the same as sending none, and two keys on one request are
    /// refused even though each would do alone.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("semi;colon")]
    [InlineData("two", "keys")]
    public async Task A_malformed_key_gets_400_and_stores_nothing(params string[] keys)
    {
        using HttpResponseMessage response = await PostWithKey("reports/create/", VIEW, keys);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(m_server.Server.Reports.List());
    }

    /// <summary>
    /// Beyond text that is not JSON or not an object, the cases differ from a valid event in one
    /// respect each: a member missing, extra or repeated, a wrong type, a fraction, a null, an
    /// unknown event name. 99999999999 is a whole number but exceeds the 32-bit maximum of
    /// 2147483647. Since one fault per body is what shows that its rule is enforced, keep new cases
    /// otherwise valid.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("""{"id_marker":1,""")]
    [InlineData("[]")]
    [InlineData("12")]
    [InlineData("null")]
    [InlineData("""{"id_marker":1,"geolocation":"0,0","model":"m","event":"clique","botao_id":"3"}""")]
    [InlineData("""{"id_marker":1,"geolocation":"0,0","model":"m","event":"clique","botao_id":"3","event_int_value":0,"extra":1}""")]
    [InlineData("""{"id_marker":"1","geolocation":"0,0","model":"m","event":"clique","botao_id":"3","event_int_value":0}""")]
    [InlineData("""{"id_marker":1.5,"geolocation":"0,0","model":"m","event":"clique","botao_id":"3","event_int_value":0}""")]
    [InlineData("""{"id_marker":null,"geolocation":"0,0","model":"m","event":"clique","botao_id":"3","event_int_value":0}""")]
    [InlineData("""{"id_marker":1,"geolocation":"0,0","model":"m","event":"clique","botao_id":"3","event_int_value":99999999999}""")]
    [InlineData("""{"id_marker":1,"geolocation":"0,0","model":"m","event":"clique","botao_id":3,"event_int_value":0}""")]
    [InlineData("""{"id_marker":1,"geolocation":["0,0"],"model":"m","event":"clique","botao_id":"3","event_int_value":0}""")]
    [InlineData("""{"id_marker":1,"geolocation":"0,0","model":"m","event":"dança","botao_id":"3","event_int_value":0}""")]
    [InlineData("""{"id_marker":1,"geolocation":"0,0","model":"m","event":null,"botao_id":"3","event_int_value":0}""")]
    [InlineData("""{"id_marker":1,"id_marker":2,"geolocation":"0,0","model":"m","event":"clique","botao_id":"3","event_int_value":0}""")]
    [InlineData("""{"id_marker":1,"geolocation":{"a":{"b":{"c":{"d":{"e":1}}}}},"model":"m","event":"clique","botao_id":"3","event_int_value":0}""")]
    public async Task A_bad_usage_event_gets_400_and_stores_nothing(string body)
    {
        using HttpResponseMessage response = await Post("reports/create/", body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, m_server.Server.Reports.Count());
    }

    /// <summary>
    /// The favourite body is as strict as the usage event: the member name must match exactly, no
    /// other member may stand beside it, and the id must be a number in integer range, which 3.0e40
    /// is not.
    /// </summary>
    [Theory]
    [InlineData("reports/count/", "")]
    [InlineData("reports/count/", """{"collection_id":"3"}""")]
    [InlineData("reports/count/", """{"collection_id":3,"event":"x"}""")]
    [InlineData("reports/uncount/", """{"collectionId":3}""")]
    [InlineData("reports/uncount/", """[{"collection_id":3}]""")]
    [InlineData("reports/uncount/", """{"collection_id":3.0e40}""")]
    public async Task A_bad_favourite_report_gets_400_and_stores_nothing(string path, string body)
    {
        using HttpResponseMessage response = await Post(path, body);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(0, m_server.Server.Reports.Count());
    }

    [Fact]
    public async Task Bodies_are_limited_to_16_KiB()
    {
        // Builds a valid event of exactly the given size by emptying the model and filling it with
        // as many x as the rest leaves over. The text is all ASCII, so characters equal bytes. A
        // total below the length of the emptied event would make the string constructor throw.
        string Padded(int total)
        {
            string shell = VIEW.Replace("\"Desktop\"", "\"\"");
            return shell.Replace("\"model\":\"\"", "\"model\":\"" + new string('x', total - shell.Length) + "\"");
        }

        using HttpResponseMessage atLimit = await Post("reports/create/", Padded(16 * 1024));
        Assert.Equal(HttpStatusCode.Created, atLimit.StatusCode);
        using HttpResponseMessage over = await Post("reports/create/", Padded(16 * 1024 + 1));
        // One byte more, 16385 against 16384, and the answer is 400, the same as for any other bad
        // body.
        Assert.Equal(HttpStatusCode.BadRequest, over.StatusCode);

        // Without a declared length (chunked) the limit holds the same.
        using var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(Padded(40_000))));
        chunked.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, "reports/create/") { Content = chunked };
        // Without this the client would take the length from the seekable memory stream and
        // declare it, and the case would test the same thing as the one before.
        request.Headers.TransferEncodingChunked = true;
        using HttpResponseMessage streamed = await m_server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, streamed.StatusCode);

        // The one report is the body exactly at the limit; neither of the oversized ones left
        // anything.
        Assert.Equal(1, m_server.Server.Reports.Count());
    }

    [Fact]
    public async Task The_summary_counts_by_event_marker_and_collection()
    {
        // Serializes a null button as JSON null, which the server accepts for botao_id, and keeps
        // all six members so that each body is a complete event.
        string Event(int marker, string name, string button, int value) => JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["id_marker"] = marker, ["geolocation"] = "0,0", ["model"] = "Desktop", ["event"] = name, ["botao_id"] = button,
            ["event_int_value"] = value,
        });

        string[] events =
        [
            Event(1, "visualizacao", null, 0), Event(1, "visualizacao", null, 0), Event(1, "segundos_assistidos", null, 12),
            Event(1, "segundos_assistidos", null, 3), Event(0, "clique", "31", 0), Event(2, "interacao_3d", null, 0),
        ];
        foreach (string body in events)
            Assert.Equal(HttpStatusCode.Created, (await Post("reports/create/", body)).StatusCode);
        // The last path has no trailing slash and must be taken just the same.
        foreach ((string path, int collection) in new[] { ("reports/count/", 3), ("reports/count/", 3), ("reports/uncount/", 3), ("reports/count", 1) })
            Assert.Equal(HttpStatusCode.Created, (await Post(path, $"{{\"collection_id\":{collection}}}")).StatusCode);

        JsonElement summary = JsonDocument.Parse(await m_server.Client.GetStringAsync("reports/summary")).RootElement;
        // Six usage events and four favourite reports; the total covers both kinds.
        Assert.Equal(10, summary.GetProperty("total").GetInt32());
        JsonElement byEvent = summary.GetProperty("events");
        Assert.Equal(2, byEvent.GetProperty("visualizacao").GetInt32());
        // Counts the events, not the seconds in them: two reports, of 12 and 3 seconds, give 2
        // here and 15 in the marker's seconds_watched below.
        Assert.Equal(2, byEvent.GetProperty("segundos_assistidos").GetInt32());
        Assert.Equal(1, byEvent.GetProperty("clique").GetInt32());

        JsonElement marker1 = summary.GetProperty("markers").EnumerateArray().Single(m => m.GetProperty("id_marker").GetInt32() == 1);
        Assert.Equal(2, marker1.GetProperty("events").GetProperty("visualizacao").GetInt32());
        Assert.Equal(15, marker1.GetProperty("seconds_watched").GetInt64());
        // The markers come in ascending order, although marker 1 was reported first, and marker 0
        // is listed like any other.
        Assert.Equal([0, 1, 2], summary.GetProperty("markers").EnumerateArray().Select(m => m.GetProperty("id_marker").GetInt32()));

        JsonElement collection3 = summary.GetProperty("collections").EnumerateArray().Single(c => c.GetProperty("collection_id").GetInt32() == 3);
        Assert.Equal(2, collection3.GetProperty("count").GetInt32());
        Assert.Equal(1, collection3.GetProperty("uncount").GetInt32());
        // Favourites are counts less uncounts: 2 - 1 = 1.
        Assert.Equal(1, collection3.GetProperty("favorites").GetInt32());
    }

    [Fact]
    public async Task Many_reports_at_once_are_all_stored_and_counted()
    {
        const int REPORTS = 3_000;
        // The number alone decides the report, so the expected figures can be worked out again
        // afterwards. Numbers ending in 9 are favourites, 300 of the 3000, and the others are
        // usage events: even ones are views, odd ones are seconds watched.
        string Event(int i) => i % 10 == 9
            ? $"{{\"collection_id\":{i % 4}}}"
            : $$"""{"id_marker":{{i % 5}},"geolocation":"0,0","model":"m","event":"{{(i % 2 == 0 ? "visualizacao" : "segundos_assistidos")}}","botao_id":null,"event_int_value":{{i % 3}}}""";
        // Filled from up to 64 posts at a time, hence a concurrent collection.
        var ids = new System.Collections.Concurrent.ConcurrentBag<long>();
        await Parallel.ForEachAsync(Enumerable.Range(0, REPORTS), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            using HttpResponseMessage response = await Post(i % 10 == 9 ? (i % 20 == 9 ? "reports/count/" : "reports/uncount/") : "reports/create/", Event(i));
            Assert.Equal(HttpStatusCode.Created, response.StatusCode);
            ids.Add(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetInt64());
        });

        // An id given to two reports under load would make this fall short of 3000.
        Assert.Equal(REPORTS, ids.Distinct().Count());
        Assert.Equal(REPORTS, m_server.Server.Reports.Count());
        JsonElement summary = JsonDocument.Parse(await m_server.Client.GetStringAsync("reports/summary")).RootElement;
        Assert.Equal(REPORTS, summary.GetProperty("total").GetInt32());
        int[] usage = Enumerable.Range(0, REPORTS).Where(i => i % 10 != 9).ToArray();
        // No even number ends in 9, so all 1500 even numbers are views.
        Assert.Equal(usage.Count(i => i % 2 == 0), summary.GetProperty("events").GetProperty("visualizacao").GetInt32());
        JsonElement marker3 = summary.GetProperty("markers").EnumerateArray().Single(m => m.GetProperty("id_marker").GetInt32() == 3);
        // Marker 3 gets its seconds from the numbers ending in 3: 300 of them, with values running
        // 0, 1, 2 in turn, which sums to 300. Numbers ending in 8 also go to marker 3 and carry
        // values, but as views they must add no seconds.
        Assert.Equal(usage.Where(i => i % 5 == 3 && i % 2 == 1).Sum(i => i % 3), marker3.GetProperty("seconds_watched").GetInt64());
        int[] favourites = Enumerable.Range(0, REPORTS).Where(i => i % 10 == 9).ToArray();
        JsonElement collection1 = summary.GetProperty("collections").EnumerateArray().Single(c => c.GetProperty("collection_id").GetInt32() == 1);
        // Numbers with i % 20 == 9, such as 9, 29 and 49, all leave 1 when divided by 4, so
        // collection 1 gets all 150 counts. The uncounts, 19, 39 and so on, leave 3, so the
        // expected uncount of collection 1 is 0.
        Assert.Equal(favourites.Count(i => i % 4 == 1 && i % 20 == 9), collection1.GetProperty("count").GetInt32());
        Assert.Equal(favourites.Count(i => i % 4 == 1 && i % 20 != 9), collection1.GetProperty("uncount").GetInt32());
    }

    [Fact]
    public async Task A_database_from_before_the_kept_counts_gets_them_from_its_reports()
    {
        // Two views and one report of 40 seconds, all for marker 12. The nonzero value matters: a
        // rebuild that counted events but lost their seconds would otherwise pass.
        foreach (string body in new[] { VIEW, VIEW, VIEW.Replace("visualizacao", "segundos_assistidos").Replace("\"event_int_value\":0", "\"event_int_value\":40") })
            Assert.Equal(HttpStatusCode.Created, (await Post("reports/create/", body)).StatusCode);
        Assert.Equal(HttpStatusCode.Created, (await Post("reports/count/", """{"collection_id":7}""")).StatusCode);
        string before = await m_server.Client.GetStringAsync("reports/summary");
        // The server is stopped before its tables are changed, so that the next start finds the
        // old state and has to deal with it.
        await m_server.StopAsync();
        // What an older server left: the reports, and no counts beside them (on SQLite no table for
        // them either, nor a schema version).
        m_server.Execute(
            sqlite: "DROP TABLE report_counts; DELETE FROM meta WHERE key IN ('report_counts_version', 'schema_version');",
            postgres: "DELETE FROM report_counts; DELETE FROM meta WHERE key = 'report_counts_version';");

        await m_server.StartAsync();

        // With the counts deleted, the stored reports are what the figures can be rebuilt from.
        // Comparing the whole answer as text also covers the order of its entries.
        Assert.Equal(before, await m_server.Client.GetStringAsync("reports/summary"));
        JsonElement marker = JsonDocument.Parse(before).RootElement.GetProperty("markers")[0];
        // Checks the summary taken before the restart, to make sure the replacements above took
        // effect and the comparison was not between zeros.
        Assert.Equal(40, marker.GetProperty("seconds_watched").GetInt64());
    }

    [Fact]
    public async Task Report_paths_take_only_posts()
    {
        using HttpResponseMessage response = await m_server.Client.GetAsync("reports/create/");
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    /// <summary>
    /// The triggers cover both inserts and updates of the counts, so the fault strikes whether a
    /// count row is new or already there. SQLite needs a trigger for each; Postgres takes both in
    /// one.
    /// </summary>
    [Fact]
    public async Task A_commit_that_fails_refuses_its_reports_whole_and_the_next_report_is_stored()
    {
        // The counts are written after the rows, in the same transaction: a fault there must take the rows back too.
        m_server.Execute(
            sqlite: """
                CREATE TRIGGER refuse_new_counts BEFORE INSERT ON report_counts BEGIN SELECT RAISE(ABORT, 'the disk said no'); END;
                CREATE TRIGGER refuse_counts BEFORE UPDATE ON report_counts BEGIN SELECT RAISE(ABORT, 'the disk said no'); END;
                """,
            postgres: """
                CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN RAISE EXCEPTION 'the disk said no'; END $$;
                CREATE TRIGGER refuse_counts BEFORE INSERT OR UPDATE ON report_counts FOR EACH ROW EXECUTE FUNCTION refuse();
                """);

        // Sent together, so that reports may share a commit. Each sender must hear of the failure,
        // whether or not its report was written with others.
        HttpResponseMessage[] refused = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Post("reports/create/", VIEW)));

        Assert.All(refused, response => Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode));
        foreach (HttpResponseMessage response in refused)
            response.Dispose();
        // Neither the rows nor the summary may keep a trace of the refused reports; a total above
        // zero here would mean that the two had drifted apart.
        Assert.Equal(0, m_server.Server.Reports.Count());
        Assert.Equal(0, m_server.Server.Reports.Summarize().Total);

        m_server.Execute(sqlite: "DROP TRIGGER refuse_new_counts; DROP TRIGGER refuse_counts;",
            postgres: "DROP TRIGGER refuse_counts ON report_counts;");
        // A new client has its own connections, so this post does not depend on those that carried
        // the failed ones.
        using var fresh = new HttpClient { BaseAddress = m_server.Server.BaseAddress };
        using var content = new StringContent(VIEW, Encoding.UTF8, "application/json");
        using HttpResponseMessage stored = await fresh.PostAsync("reports/create/", content);

        Assert.Equal(HttpStatusCode.Created, stored.StatusCode);
        Assert.Equal(VIEW, Assert.Single(m_server.Server.Reports.List()).Body);
        // Exactly one: a refused report that was still waiting somewhere and got written with this
        // commit would raise the total.
        Assert.Equal(1, m_server.Server.Reports.Summarize().Total);
    }

    /// <summary>
    /// xUnit does not run the abstract class itself, but runs its inherited tests once for each of
    /// these classes. A test added above therefore has to hold on both backends.
    /// </summary>
    public sealed class OnSqlite() : ReportTests(Backend.Sqlite);

    public sealed class OnPostgres() : ReportTests(Backend.Postgres);
}
