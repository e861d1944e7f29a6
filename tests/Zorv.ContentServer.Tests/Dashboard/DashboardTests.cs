/*
 * Tests the dashboard's HTTP routes: who may open them, which periods they accept, and whether the
 * JSON figures and CSV tables agree with the stored reports. The tests sit in an abstract class,
 * and its two nested subclasses run them once on SQLite and once on Postgres. Most tests post
 * reports, ask through Get or Figures, and compare the answer with ReportHistory.From, which works
 * from the server's report list. Shown and Csv turn both formats into the same sorted dictionary,
 * so one expected value serves for both. Dates in the tests rest on the test server's clock, which
 * starts on 2026-03-14.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Zorv.ContentServer.Storage;
using Zorv.ContentServer.Tests.Server;
using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Dashboard;

/// <summary>
/// xUnit builds a new instance for each test case, so each has its own server and a clock that
/// another test cannot have moved.
/// </summary>
public abstract class DashboardTests(Backend backend) : IAsyncLifetime
{
    /// <summary>
    /// The page with and without its slash, the figures, the script and one CSV table: the key has
    /// to guard each kind of answer, not just the page.
    /// </summary>
    private static readonly string[] ROUTES = ["dashboard/", "dashboard", "dashboard/figures", "dashboard/dashboard.js", "dashboard/markers.csv"];
    /// <summary>
    /// These names are both the JSON properties and the CSV columns, so a renamed figure has to
    /// change here as well.
    /// </summary>
    private static readonly string[] FIGURES = ["views", "clicks", "seconds_watched", "interactions_3d", "counted", "uncounted"];

    private readonly TestServer m_server = new(backend) { OperatorKey = ReportHistory.KEY };

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    /// <summary>
    /// A null authorization sends no header at all. The request is disposed here once it is
    /// answered; the response belongs to the caller, who disposes it.
    /// </summary>
    private async Task<HttpResponseMessage> Get(string path, AuthenticationHeaderValue authorization)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = authorization;
        return await m_server.Client.SendAsync(request);
    }

    /// <summary>
    /// The shortcut for tests that are not about access: the right key as the Basic password.
    /// </summary>
    private Task<HttpResponseMessage> Get(string path) => Get(path, ReportHistory.Basic(ReportHistory.KEY));

    /// <summary>
    /// Insists on 200 before parsing, so a refusal fails here and not later as a missing property.
    /// Clone gives an element that does not depend on its JsonDocument.
    /// </summary>
    private async Task<JsonElement> Figures(string query)
    {
        using HttpResponseMessage response = await Get("dashboard/figures" + query);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Even the right key gets 404 here, not 401: with an empty operator key the routes do not show
    /// that a dashboard exists.
    /// </summary>
    [Fact]
    public async Task Without_a_key_set_the_dashboard_is_not_there()
    {
        // The key is changed while the server is down, so that the new start runs with the empty
        // one.
        await m_server.StopAsync();
        m_server.OperatorKey = "";
        await m_server.StartAsync();
        foreach (string route in ROUTES)
        {
            using HttpResponseMessage response = await Get(route);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
    }

    /// <summary>
    /// Scheme and parameter of the Authorization header; the null row sends none. The rows cover
    /// malformed Base64, the key in the wrong place, in the wrong case or one character short, an
    /// empty token, and the right key under a scheme that is not accepted.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { null, null },
        { "Basic", "b3BlcmFkb3I6ZXJyYWRh" },                                              // operador:errada
        { "Basic", "not base64!" },
        { "Basic", Convert.ToBase64String("operador-de-teste"u8.ToArray()) },               // the key without a colon
        { "Basic", Convert.ToBase64String("operador-de-teste:"u8.ToArray()) },              // the key as the user name
        { "Basic", Convert.ToBase64String("operador:OPERADOR-DE-TESTE"u8.ToArray()) },
        { "Basic", Convert.ToBase64String("operador:operador-de-test"u8.ToArray()) },
        { "Bearer", "errada" },
        { "Bearer", "" },
        { "Digest", "operador-de-teste" },
    };

    /// <summary>
    /// Runs each row against each route, so a route added without the check fails as soon as it is
    /// listed in ROUTES.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_missing_or_wrong_key_gets_401_and_no_figure(string scheme, string parameter)
    {
        // One stored view, so that there is a figure and a marker name that an answer could give
        // away.
        await ReportHistory.Post(m_server.Client, "reports/create/", ReportHistory.Usage(1, "visualizacao"));
        foreach (string route in ROUTES)
        {
            using HttpResponseMessage response = await Get(route, scheme == null ? null : new AuthenticationHeaderValue(scheme, parameter));
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            // The Basic challenge is what makes a browser ask for the password; with a bare 401 it
            // would only show the refusal.
            Assert.StartsWith("Basic", response.Headers.WwwAuthenticate.ToString());
            string body = await response.Content.ReadAsStringAsync();
            // Three signs of a leak: a figure's name, the start of the marker names (marker 1 is
            // cartaz-1) and the page's script.
            Assert.DoesNotContain("views", body);
            Assert.DoesNotContain("cartaz", body);
            Assert.DoesNotContain("<script", body);
        }
    }

    /// <summary>
    /// Both ways of sending the key must open the same routes with the right media type. The
    /// no-store check takes the route as its message, so a failure names the route.
    /// </summary>
    [Fact]
    public async Task The_key_opens_the_page_its_files_the_figures_and_the_csv_as_password_or_bearer_token()
    {
        foreach (AuthenticationHeaderValue authorization in new[] { ReportHistory.Basic(ReportHistory.KEY), new AuthenticationHeaderValue("Bearer", ReportHistory.KEY) })
        {
            foreach ((string route, string type) in new[]
            {
                ("dashboard/", "text/html"), ("dashboard", "text/html"), ("dashboard/dashboard.js", "text/javascript"),
                ("dashboard/dashboard.css", "text/css"), ("dashboard/figures", "application/json"), ("dashboard/days.csv", "text/csv"),
            })
            {
                using HttpResponseMessage response = await Get(route, authorization);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
                Assert.True(response.Headers.CacheControl?.NoStore, route);
            }
        }
        using HttpResponseMessage page = await Get("dashboard/");
        // The policy limits scripts to the server's own files, so script written into the page
        // itself would not run.
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        using HttpResponseMessage unknown = await Get("dashboard/reports.csv");
        // With the right key an unknown table is simply not found, so this 404 is not a matter of
        // access.
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
    }

    /// <summary>
    /// The rows fail for different reasons: years that are no date or lie too far out (0000, 12026,
    /// 1999, 2200), spans too long although both ends are in range (2000 to 2199, or ten years and
    /// a day), an end before its start, a day that does not exist, and other ways of writing a
    /// date. The last three rows give one end only, which is checked as well.
    /// </summary>
    [Theory]
    [InlineData("?from=0000-01-01&to=2026-03-14")]
    [InlineData("?from=0001-01-01&to=9999-12-31")]
    [InlineData("?from=2026-03-14&to=12026-03-14")]
    [InlineData("?from=1999-12-31&to=2026-03-14")]
    [InlineData("?from=2026-03-14&to=2200-01-01")]
    [InlineData("?from=2000-01-01&to=2199-12-31")]
    [InlineData("?from=2016-03-13&to=2026-03-14")]
    [InlineData("?from=2026-03-15&to=2026-03-14")]
    [InlineData("?from=2026-02-30&to=2026-03-14")]
    [InlineData("?from=14/03/2026")]
    [InlineData("?to=2026-3-14")]
    [InlineData("?from=2026-03-14T00:00:00")]
    public async Task Absurd_periods_get_400(string query)
    {
        // The JSON and CSV routes must refuse alike, and the CSV route also explains itself in
        // JSON.
        foreach (string route in new[] { "dashboard/figures", "dashboard/markers.csv" })
        {
            using HttpResponseMessage response = await Get(route + query);
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
        }
    }

    [Fact]
    public async Task A_period_without_reports_has_every_day_at_zero_and_the_catalogue_listed()
    {
        // The report is stamped with the server's clock, 2026-03-14, so it lies outside the period
        // asked for below.
        await ReportHistory.Post(m_server.Client, "reports/create/", ReportHistory.Usage(1, "visualizacao"));
        JsonElement figures = await Figures("?from=2025-02-01&to=2025-02-28");
        // February 2025 has 28 days, and each is listed although nothing happened on it.
        Assert.Equal(28, figures.GetProperty("days").GetArrayLength());
        Assert.All(FIGURES, name => Assert.Equal(0, figures.GetProperty("totals").GetProperty(name).GetInt64()));
        // Markers and collections are listed even at zero. Buttons have no rows here, as no click
        // was reported.
        Assert.Equal([1, 2, 3, 4], figures.GetProperty("markers").EnumerateArray().Select(m => m.GetProperty("id_marker").GetInt32()).Order());
        Assert.Equal(3, figures.GetProperty("collections").GetArrayLength());
        Assert.Equal(0, figures.GetProperty("buttons").GetArrayLength());
        using HttpResponseMessage csv = await Get("dashboard/buttons.csv?from=2025-02-01&to=2025-02-28");
        // An empty table still has its header line, with its line end.
        Assert.Equal("id_marker,marker_name,botao_id,clicks\r\n", await csv.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Thirty days with both ends counted: 13 to 28 February is 16 days, and 14 in March make 30.
    /// With only an end given, the start is counted back from it in the same way: 2 to 31 January.
    /// </summary>
    [Fact]
    public async Task Without_a_period_the_dashboard_shows_the_last_30_days_of_the_server_clock()
    {
        JsonElement figures = await Figures("");
        Assert.Equal("2026-02-13", figures.GetProperty("from").GetString());
        Assert.Equal("2026-03-14", figures.GetProperty("to").GetString());
        JsonElement ending = await Figures("?to=2026-01-31");
        Assert.Equal("2026-01-02", ending.GetProperty("from").GetString());
    }

    /// <summary>
    /// Periods that cut months and years in different places, so that a day lost or counted twice
    /// at a boundary shows up in at least one of them.
    /// </summary>
    public static TheoryData<string, string> Periods => new()
    {
        { "2026-03-16", "2026-03-16" },   // one day
        { "2026-03-01", "2026-07-31" },   // whole months only
        { "2026-03-20", "2026-04-09" },   // across one month end, no whole month
        { "2026-03-20", "2026-06-05" },   // partial, whole, whole, partial
        { "2026-04-01", "2026-05-17" },   // starts on a month's first day
        { "2026-03-17", "2026-05-31" },   // ends on a month's last day
        { "2026-01-01", "2026-12-31" },   // the whole history and more
        { "2025-12-20", "2026-03-15" },   // across a year end into the first days
    };

    /// <summary>
    /// Compares three views of the same data: the stored reports, the JSON and the CSV.
    /// </summary>
    [Theory]
    [MemberData(nameof(Periods))]
    public async Task The_figures_and_the_csv_of_a_period_agree_with_the_stored_reports(string from, string to)
    {
        await ReportHistory.PostMonths(m_server);
        ReportHistory.Expected expected = ReportHistory.From(m_server.Server.Reports.List(), DateOnly.Parse(from), DateOnly.Parse(to));
        // Guards the test itself: two empty results would be equal and prove nothing.
        Assert.NotEmpty(expected.Days);

        JsonElement figures = await Figures($"?from={from}&to={to}");
        // Both sides are sorted by key, so the order of the rows plays no part. A difference shows
        // as a key such as "2026-03-20:views".
        Assert.Equal(expected.Days, Shown(figures.GetProperty("days"), "day", FIGURES));
        Assert.Equal(expected.Markers, Shown(figures.GetProperty("markers"), "id_marker", FIGURES));
        Assert.Equal(expected.Collections, Shown(figures.GetProperty("collections"), "collection_id", FIGURES));
        // Buttons are keyed by marker and button together, as in "1/31:clicks", because two
        // markers may use the same button id.
        Assert.Equal(expected.Buttons, Shown(figures.GetProperty("buttons"), "button", ["clicks"]));
        foreach (string name in FIGURES)
        {
            // The totals must be the sum of the very days in the same answer, so a total worked
            // out over another range would fail.
            long total = figures.GetProperty("days").EnumerateArray().Sum(d => d.GetProperty(name).GetInt64());
            Assert.Equal(total, figures.GetProperty("totals").GetProperty(name).GetInt64());
        }

        Assert.Equal(expected.Days, await Csv($"days.csv?from={from}&to={to}", "day", FIGURES));
        Assert.Equal(expected.Markers, await Csv($"markers.csv?from={from}&to={to}", "id_marker", FIGURES));
        Assert.Equal(expected.Collections, await Csv($"collections.csv?from={from}&to={to}", "collection_id", FIGURES));
        Assert.Equal(expected.Buttons, await Csv($"buttons.csv?from={from}&to={to}", "button", ["clicks"]));
    }

    [Fact]
    public async Task A_report_stamped_before_the_last_day_of_its_marker_counts_in_every_later_period()
    {
        // The server's clock set back two days, as after a correction or from a second server on the same data.
        foreach (int days in new[] { 0, 3, -2, 1, -4 })
        {
            // The steps add up: the clock stands on 14, 17, 15, 16 and then 12 March, and the
            // values sent are 10, 13, 8, 11 and 6. From the third step on, reports are stamped
            // earlier than one already stored.
            m_server.Clock.Advance(TimeSpan.FromDays(days));
            await ReportHistory.Post(m_server.Client, "reports/create/", ReportHistory.Usage(1, "segundos_assistidos", value: 10 + days));
            await ReportHistory.Post(m_server.Client, "reports/create/", ReportHistory.Usage(1, "clique", button: "31"));
        }
        // One day, two ranges that contain reports that arrived out of order, and the whole month.
        // The range from 15 to 17 March must hold the values 8, 11 and 13, although 13 came first.
        foreach ((string from, string to) in new[] { ("2026-03-14", "2026-03-14"), ("2026-03-15", "2026-03-17"), ("2026-03-16", "2026-03-18"), ("2026-03-01", "2026-03-31") })
        {
            ReportHistory.Expected expected = ReportHistory.From(m_server.Server.Reports.List(), DateOnly.Parse(from), DateOnly.Parse(to));
            JsonElement figures = await Figures($"?from={from}&to={to}");
            Assert.Equal(expected.Markers, Shown(figures.GetProperty("markers"), "id_marker", FIGURES));
            Assert.Equal(expected.Buttons, Shown(figures.GetProperty("buttons"), "button", ["clicks"]));
        }
    }

    /// <summary>
    /// A phone that got no answer may send its report again, and the repeat must not raise the
    /// count.
    /// </summary>
    [Fact]
    public async Task A_report_sent_again_under_its_key_counts_once()
    {
        for (int i = 0; i < 3; i++)
        {
            // Built by hand because the key travels in a header. All three requests carry the same
            // one.
            using var content = new StringContent(ReportHistory.Usage(2, "clique", button: "31"), System.Text.Encoding.UTF8, "application/json");
            content.Headers.Add(Zorv.ContentServer.Reports.ReportEndpoints.IDEMPOTENCY_KEY_HEADER, "reenvio-1");
            using HttpResponseMessage response = await m_server.Client.PostAsync("reports/create/", content);
            // The repeats are answered with success too, so a sender has no cause to go on trying.
            Assert.True(response.IsSuccessStatusCode, response.StatusCode.ToString());
        }
        JsonElement figures = await Figures("?from=2026-03-14&to=2026-03-14");
        Assert.Equal(1, figures.GetProperty("totals").GetProperty("clicks").GetInt64());
        // Single also checks that the repeats left one button row and not three.
        Assert.Equal(1, Assert.Single(figures.GetProperty("buttons").EnumerateArray()).GetProperty("clicks").GetInt64());
    }

    /// <summary>
    /// Takes the database back by one schema version, starts the server on it again and expects the
    /// very same answer.
    /// </summary>
    [Fact]
    public async Task A_database_from_before_the_daily_counts_gets_them_from_its_reports()
    {
        await ReportHistory.PostMonths(m_server);
        // Taken before the tables are dropped, as the answer to restore.
        JsonElement before = await Figures("?from=2026-03-20&to=2026-06-05");
        await m_server.StopAsync();
        // As the schema version before the dashboard's tables left the database: without them, and never filled.
        static string Forget(int version) => $"""
            DROP TABLE report_count_keys; DROP TABLE report_running; DROP TABLE report_day_totals;
            DELETE FROM meta WHERE key = 'dashboard_counts_version';
            UPDATE meta SET value = '{version}' WHERE key = 'schema_version';
            """;
        // Run while the server is stopped. The version is the number of migrations less one,
        // counted for each backend on its own, so the next start finds the last migration still to
        // do. The marker in meta goes too, so the counts do not pass for filled.
        m_server.Execute(sqlite: Forget(SqliteSchema.Migrations.Length - 1), postgres: Forget(PostgresSchema.Migrations.Length - 1));
        await m_server.StartAsync();
        JsonElement after = await Figures("?from=2026-03-20&to=2026-06-05");
        // Compares the raw JSON, so even the order of rows and properties has to come back the
        // same.
        Assert.Equal(before.GetRawText(), after.GetRawText());
    }

    [Fact]
    public async Task Reports_through_two_servers_at_once_on_clocks_days_apart_count_as_stored()
    {
        // The twin works on the same data as m_server but has its own clock, which is set two days
        // on.
        await using TestServer twin = m_server.Twin();
        await twin.StartAsync();
        twin.Clock.Advance(TimeSpan.FromDays(2));
        TestServer[] servers = [m_server, twin];
        // Up to 32 of the 480 requests run at once. ForEachAsync returns only when all are done,
        // so the comparison below reads a complete list.
        await Parallel.ForEachAsync(Enumerable.Range(0, 480), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            // Even numbers go to m_server and odd ones to the twin. The multiples of 60, from 0 to
            // 420, are all even and divisible by four, so each moves m_server's clock on by one
            // day: eight days in all, from 14 to 22 March, past the date set on the twin.
            TestServer server = servers[i % 2];
            // Each server's clock moves on by days meanwhile, so either one stamps days before the other's last.
            if (i % 60 == 0)
                server.Clock.Advance(TimeSpan.FromDays(1 + i % 4));
            // Every third report is a click, the others carry a value from 0 to 6. For example, 9
            // is a click on button 32 of marker 2, and 8 sends the value 1 for marker 1. Even
            // numbers give markers 1 and 3, odd ones 2 and 4.
            string body = i % 3 == 0
                ? ReportHistory.Usage(1 + i % 4, "clique", button: i % 2 == 0 ? "31" : "32")
                : ReportHistory.Usage(1 + i % 4, "segundos_assistidos", value: i % 7);
            await ReportHistory.Post(server.Client, "reports/create/", body);
        });
        foreach ((string from, string to) in new[] { ("2026-03-14", "2026-03-20"), ("2026-03-17", "2026-03-25"), ("2026-03-22", "2026-04-30"), ("2026-03-01", "2026-04-30") })
        {
            // The list of one server is enough, as it also holds what came in through the twin.
            ReportHistory.Expected expected = ReportHistory.From(m_server.Server.Reports.List(), DateOnly.Parse(from), DateOnly.Parse(to));
            JsonElement figures = await Figures($"?from={from}&to={to}");
            Assert.Equal(expected.Days, Shown(figures.GetProperty("days"), "day", FIGURES));
            Assert.Equal(expected.Markers, Shown(figures.GetProperty("markers"), "id_marker", FIGURES));
            Assert.Equal(expected.Buttons, Shown(figures.GetProperty("buttons"), "button", ["clicks"]));
        }
    }

    [Fact]
    public async Task Csv_cells_from_the_phones_are_quoted_and_never_run_as_formulas()
    {
        // Three button ids as a phone might send them: a spreadsheet formula with quotes and a
        // comma, a plain comma, and a negative number.
        await ReportHistory.Post(m_server.Client, "reports/create/", ReportHistory.Usage(1, "clique", button: "=HYPERLINK(\"http://x\",\"y\")"));
        await ReportHistory.Post(m_server.Client, "reports/create/", ReportHistory.Usage(1, "clique", button: "a,b"));
        await ReportHistory.Post(m_server.Client, "reports/create/", ReportHistory.Usage(1, "clique", button: "-7"));
        using HttpResponseMessage response = await Get("dashboard/buttons.csv?from=2026-03-14&to=2026-03-14");
        Assert.StartsWith("attachment; filename=\"zorv-buttons-2026-03-14-2026-03-14.csv\"", response.Content.Headers.ContentDisposition?.ToString());
        string[] lines = (await response.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The rows come sorted by button id, not in the order sent. The formula gets an apostrophe
        // in front, its quotes are doubled and the cell is quoted; "a,b" is only quoted. "-7"
        // stays as it is: it starts like a formula but is a number.
        Assert.Equal(
            ["id_marker,marker_name,botao_id,clicks", "1,cartaz-1,-7,1", "1,cartaz-1,\"'=HYPERLINK(\"\"http://x\"\",\"\"y\"\")\",1", "1,cartaz-1,\"a,b\",1"],
            lines);
    }

    /// <summary>The non-zero figures of a JSON table, keyed as <see cref="ReportHistory.Expected"/> keys them.</summary>
    private static SortedDictionary<string, long> Shown(JsonElement rows, string key, string[] names)
    {
        var shown = new SortedDictionary<string, long>();
        foreach (JsonElement row in rows.EnumerateArray())
        {
            // A button row has no single key column, so its key is put together from marker and
            // button, as in "1/31".
            string id = key == "button"
                ? $"{row.GetProperty("id_marker").GetInt32()}/{row.GetProperty("botao_id").GetString()}"
                : row.GetProperty(key).ToString();
            foreach (string name in names)
            {
                long value = row.GetProperty(name).GetInt64();
                // Markers and days are listed even at zero; without this test they would add keys
                // that the expected figures do not have.
                if (value != 0)
                    shown[$"{id}:{name}"] = value;
            }
        }
        return shown;
    }

    /// <summary>The non-zero figures of a CSV table (cells here hold no commas or quotes).</summary>
    private async Task<SortedDictionary<string, long>> Csv(string path, string key, string[] names)
    {
        using HttpResponseMessage response = await Get("dashboard/" + path);
        // A split on CRLF drops the empty piece after the last line end, which would otherwise be
        // read as a row.
        string[] lines = (await response.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] header = lines[0].Split(',');
        var shown = new SortedDictionary<string, long>();
        foreach (string line in lines[1..])
        {
            string[] cells = line.Split(',');
            // Finds the cell by its column's name, so a change in the order of the columns does
            // not break the comparison.
            string Cell(string name) => cells[Array.IndexOf(header, name)];
            string id = key == "button" ? $"{Cell("id_marker")}/{Cell("botao_id")}" : Cell(key);
            // A figure whose column is missing is skipped, not thrown on; if it was expected, the
            // dictionaries differ and the test fails there.
            foreach (string name in names.Where(header.Contains))
            {
                long value = long.Parse(Cell(name));
                if (value != 0)
                    shown[$"{id}:{name}"] = value;
            }
        }
        return shown;
    }

    /// <summary>
    /// xUnit does not run the abstract class itself; this subclass inherits its tests and runs them
    /// on SQLite.
    /// </summary>
    public sealed class OnSqlite() : DashboardTests(Backend.Sqlite);

    /// <summary>
    /// The same tests on Postgres, so a query that works on one backend alone fails here or there.
    /// </summary>
    public sealed class OnPostgres() : DashboardTests(Backend.Postgres);
}
