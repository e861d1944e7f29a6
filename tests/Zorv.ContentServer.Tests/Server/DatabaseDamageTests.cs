using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// Pages of one kind damaged in a database full of reports, found at start or by a running
/// server: what the other pages hold is still served and counted.
/// </summary>
public sealed class DatabaseDamageTests : IAsyncLifetime
{
    private const int REPORTS = 3_000;
    private static readonly TimeSpan PATIENCE = TimeSpan.FromSeconds(60);

    private const string OPERATOR_KEY = "operador";

    private readonly TestServer m_server = new() { OperatorKey = OPERATOR_KEY };

    private string DatabasePath => Path.Combine(m_server.DataDirectory, SqliteContentDatabase.FILE_NAME);

    // A seed catalogue that does not exist: a server that lost the imported one and tried to seed would fail to start.
    private string NoSeed => Path.Combine(m_server.Root, "no-such-catalogue");

    public Task InitializeAsync() => Task.CompletedTask;

    public Task DisposeAsync() => m_server.DisposeAsync();

    public static TheoryData<string> Kinds => new() { "report pages", "index pages", "recognition target pages", "meta page" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Damage_found_at_start_costs_only_the_rows_on_the_damaged_pages(string kind)
    {
        await m_server.StartAsync();
        await Fill();
        await m_server.StopAsync();
        DatabasePages.Checkpoint(DatabasePath);
        int lost = Damage(kind);

        await m_server.StartAsync(NoSeed);

        Assert.True(File.Exists(DatabasePath + ".corrupt"));
        string warning = Assert.Single(m_server.Log.At(LogLevel.Warning), line => line.Contains("moved aside"));
        Assert.Contains($"Saved: {REPORTS - lost} reports", warning);
        Assert.Contains(kind switch
        {
            "report pages" => $"Lost: {lost} reports (IDs ",
            "meta page" => "Lost: meta: every row.",
            _ => "Lost: nothing.",
        }, warning);
        await AssertServedAndCounted(kept: REPORTS - lost, counted: REPORTS);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Damage_met_while_running_is_answered_503_and_put_right_without_a_restart(string kind)
    {
        await m_server.StartAsync();
        await Fill();
        DatabasePages.Checkpoint(DatabasePath);
        int lost = Damage(kind);

        await Touch(kind);
        var statuses = new List<HttpStatusCode>();
        using var waited = new CancellationTokenSource(PATIENCE);
        while (!m_server.Log.At(LogLevel.Warning).Any(line => line.Contains("moved aside")))
        {
            statuses.Add(await PostView(1));
            await Task.Delay(20, waited.Token);
        }
        // The file is moved aside before the salvage ends, so the first reports after it may still
        // be refused: post until one is taken, and a few more.
        for (int i = 0; i < 5 || statuses[^1] != HttpStatusCode.Created; i++)
        {
            statuses.Add(await PostView(2));
            if (statuses[^1] != HttpStatusCode.Created) await Task.Delay(20, waited.Token);
        }

        Assert.All(statuses, status => Assert.True(status is HttpStatusCode.Created or HttpStatusCode.ServiceUnavailable, $"{status}"));
        Assert.Equal(HttpStatusCode.Created, statuses[^1]);
        if (kind is "report pages" or "index pages")
            Assert.Equal(HttpStatusCode.ServiceUnavailable, statuses[0]);
        int accepted = statuses.Count(s => s == HttpStatusCode.Created);
        Assert.True(File.Exists(DatabasePath + ".corrupt"));
        await AssertServedAndCounted(kept: REPORTS - lost + accepted, counted: REPORTS + accepted);
    }

    /// <summary>The imported catalogue with its media, the reports that were on sound pages, and all their counts.</summary>
    private async Task AssertServedAndCounted(int kept, int counted)
    {
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/markers/1")).StatusCode);
        Assert.Equal(FixtureCatalogue.Content(500), await m_server.Client.GetByteArrayAsync("media/targets/t1.jpg"));
        Assert.Equal(kept, m_server.Server.Reports.Count());
        JsonElement summary = JsonDocument.Parse(await m_server.Client.GetStringAsync("reports/summary")).RootElement;
        Assert.Equal(counted, summary.GetProperty("total").GetInt32());
        // The dashboard's counts were saved with the summary's, or counted again with them.
        using var request = new HttpRequestMessage(HttpMethod.Get, "dashboard/figures?from=2026-03-14&to=2026-03-14");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", OPERATOR_KEY);
        using HttpResponseMessage answer = await m_server.Client.SendAsync(request);
        JsonElement figures = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        JsonElement totals = figures.GetProperty("totals");
        Assert.Equal(counted, totals.GetProperty("views").GetInt32() + totals.GetProperty("counted").GetInt32() + totals.GetProperty("uncounted").GetInt32());
        Assert.Equal(totals.GetProperty("views").GetInt32(), figures.GetProperty("markers").EnumerateArray().Sum(m => m.GetProperty("views").GetInt32()));
        Assert.Empty(m_server.Log.WithStackTraces);
    }

    /// <summary>Reports of every kind, for markers and collections, so every report index has pages.</summary>
    private async Task Fill()
    {
        await Parallel.ForEachAsync(Enumerable.Range(0, REPORTS), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
        {
            HttpStatusCode status = i % 5 == 0
                ? await Post(i % 2 == 0 ? "reports/count/" : "reports/uncount/", $$"""{"collection_id":{{i % 3 + 1}}}""")
                : await PostView(i % 4 + 1);
            Assert.Equal(HttpStatusCode.Created, status);
        });
    }

    private Task<HttpStatusCode> PostView(int marker) => Post("reports/create/",
        $$"""{"id_marker":{{marker}},"geolocation":"-23.5,-46.6","model":"Desktop","event":"visualizacao","botao_id":null,"event_int_value":0}""");

    private async Task<HttpStatusCode> Post(string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await m_server.Client.PostAsync(path, content);
        return response.StatusCode;
    }

    /// <summary>Damages the pages of a kind; returns how many reports were on them.</summary>
    private int Damage(string kind)
    {
        var pages = new List<int>();
        int lost = 0;
        switch (kind)
        {
            case "report pages":
                // One in the middle, and the last, where new reports go.
                List<int> leaves = DatabasePages.Of(DatabasePath, "reports").Leaves;
                pages.Add(leaves[leaves.Count / 2]);
                pages.Add(leaves[^1]);
                lost = pages.Sum(page => DatabasePages.CellsOn(DatabasePath, page));
                break;
            case "index pages":
                pages.AddRange(AllPages("reports_by_marker").Concat(AllPages("reports_by_collection")));
                break;
            case "recognition target pages":
                pages.AddRange(AllPages("recognition_targets"));
                break;
            case "meta page":
                pages.AddRange(AllPages("meta"));
                break;
        }
        DatabasePages.Damage(DatabasePath, pages);
        return lost;
    }

    private IEnumerable<int> AllPages(string name)
    {
        (List<int> leaves, List<int> interior) = DatabasePages.Of(DatabasePath, name);
        return leaves.Concat(interior);
    }

    /// <summary>What a running server does that reads pages of the kind.</summary>
    private async Task Touch(string kind)
    {
        switch (kind)
        {
            case "recognition target pages":
                // Read when a catalogue is imported, to bring the targets in line with it.
                await m_server.Server.ImportCatalogueAsync(m_server.CatalogueDirectory);
                break;
            case "meta page":
                // The once-a-second look for imports by another process reads it; the catalogue is served from memory meanwhile.
                m_server.Clock.Advance(TimeSpan.FromSeconds(2));
                Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/markers")).StatusCode);
                break;
        }
    }
}
