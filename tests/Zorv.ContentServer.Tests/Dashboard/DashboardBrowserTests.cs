/*
 * Drives the dashboard in headless Chromium against a live server and compares what the page draws
 * with sums taken from the stored reports. xUnit creates a new instance of the class for each
 * test, so InitializeAsync gives a test its own server and browser and DisposeAsync ends them. A
 * test posts reports, opens a page through Context and waits until the page marks itself as drawn
 * or refused before it reads any figure. Expected recomputes the figures from the server's report
 * list, and Check holds the charts, totals and tables against them.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Playwright;
using Xunit.Abstractions;
using Zorv.ContentServer.Tests.Server;

namespace Zorv.ContentServer.Tests.Dashboard;

/// <summary>The dashboard's page in a real browser, against a real server holding the reports the test posted.</summary>
public sealed class DashboardBrowserTests : IAsyncLifetime
{
    /// <summary>
    /// Both ends count: 12 days of March, 30 of April and 10 of May, so the series must show 52
    /// points for this period.
    /// </summary>
    private const string FROM = "2026-03-20";
    private const string TO = "2026-05-10";

    private readonly TestServer m_server = new() { OperatorKey = ReportHistory.KEY };
    private readonly ITestOutputHelper m_output;
    /// <summary>
    /// A fixed folder under the temporary directory. DisposeAsync leaves it alone, so the pictures
    /// can be looked at after a run, and the next run overwrites those of the same name.
    /// </summary>
    private readonly string m_pictures = Path.Combine(Path.GetTempPath(), "zorv-dashboard-pictures");
    private HeadlessChromium m_chromium;

    public DashboardBrowserTests(ITestOutputHelper output)
    {
        m_output = output;
    }

    /// <summary>
    /// Server and browser must both be up before a test calls Context, which takes the address from
    /// the one and the browser from the other. Creating the picture folder again when it exists
    /// does nothing.
    /// </summary>
    public async Task InitializeAsync()
    {
        await m_server.InitializeAsync();
        m_chromium = await HeadlessChromium.LaunchAsync();
        Directory.CreateDirectory(m_pictures);
    }

    /// <summary>
    /// The browser goes first, so that no open page is still talking to the server when it stops.
    /// </summary>
    public async Task DisposeAsync()
    {
        await m_chromium.DisposeAsync();
        await m_server.DisposeAsync();
    }

    /// <summary>
    /// A null password leaves the credentials out, so the browser has no answer to a 401; otherwise
    /// it answers the Basic challenge with this pair. BaseURL lets the tests use relative paths
    /// such as "/dashboard/". A new context shares no cookies or cache with an earlier one.
    /// </summary>
    private async Task<IBrowserContext> Context(string password) => await m_chromium.Browser.NewContextAsync(new BrowserNewContextOptions
    {
        BaseURL = m_server.Server.BaseAddress.ToString(),
        ViewportSize = new ViewportSize { Width = 1280, Height = 900 },
        HttpCredentials = password == null ? null : new HttpCredentials { Username = "operador", Password = password },
        AcceptDownloads = true,
    });

    /// <summary>
    /// FullPage also takes in what lies below the 900 pixels of the viewport; the path goes to the
    /// test output so that the picture can be found.
    /// </summary>
    private async Task Screenshot(IPage page, string name)
    {
        string path = Path.Combine(m_pictures, name + ".png");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
        m_output.WriteLine($"screenshot: {path}");
    }

    /// <summary>
    /// Waits for state and period together. The drawn state alone could still be that of the
    /// previous period while the new figures are on their way, and the test would then read old
    /// values.
    /// </summary>
    private static async Task WaitForPeriod(IPage page, string from, string to) =>
        await page.WaitForSelectorAsync($"body[data-state=drawn][data-period='{from}/{to}']");

    /// <summary>
    /// Tries no password and then a wrong one, each in a fresh context so that neither attempt can
    /// reuse anything from the other.
    /// </summary>
    [Fact]
    public async Task Without_the_key_the_page_is_refused_and_shows_no_figure()
    {
        // Reports are stored first, so that missing figures mean a refusal and not an empty
        // database.
        await ReportHistory.PostMonths(m_server);
        foreach (string password in new[] { null, "errada" })
        {
            await using IBrowserContext context = await Context(password);
            IPage page = await context.NewPageAsync();
            var answers = new List<int>();
            // Subscribed before the navigation, or the first answers would be missed. The statuses
            // are compared as a distinct set, so repeated attempts by the browser are fine as long
            // as each one got 401.
            page.Response += (_, response) => answers.Add(response.Status);
            try
            {
                await page.GotoAsync("/dashboard/");
            }
            catch (PlaywrightException e) when (e.Message.Contains("ERR_INVALID_AUTH_CREDENTIALS"))
            {
                // Its key refused, the browser has nobody to ask for another and gives up on the page.
            }
            // The page was refused, and nothing of it (script, figures) was ever served.
            Assert.Equal([401], answers.Distinct());
            // Asks for the figures directly with the context's credentials, because a refused page
            // may never have requested them itself.
            IAPIResponse figures = await context.APIRequest.GetAsync("/dashboard/figures");
            Assert.Equal(401, figures.Status);
            Assert.DoesNotContain("views", await figures.TextAsync());
        }
    }

    /// <summary>
    /// One long walk through a single page: first period, new period, sorting, CSV, months, empty
    /// period, refused period. The steps build on each other; the sorting and CSV steps rely on the
    /// April dates set before them.
    /// </summary>
    [Fact]
    public async Task The_charts_tables_period_filter_and_csv_show_what_the_database_holds()
    {
        await ReportHistory.PostMonths(m_server);
        await using IBrowserContext context = await Context(ReportHistory.KEY);
        IPage page = await context.NewPageAsync();
        // Gathers console errors and uncaught script errors over the whole walk. The browser also
        // logs failed loads here, which is why the last assertion lets through messages containing
        // 400.
        var errors = new List<string>();
        page.Console += (_, message) =>
        {
            if (message.Type == "error")
                errors.Add($"{message.Text} ({message.Location})");
        };
        page.PageError += (_, error) => errors.Add(error);

        IResponse response = await page.GotoAsync($"/dashboard/?from={FROM}&to={TO}");
        Assert.Equal(200, response.Status);
        await WaitForPeriod(page, FROM, TO);
        await Screenshot(page, "dashboard-period");
        await Check(page, FROM, TO);

        // The period filter: new dates in the form redraw everything for the new period.
        const string from = "2026-04-01", to = "2026-04-30";
        await page.FillAsync("#from", from);
        await page.FillAsync("#to", to);
        await page.ClickAsync("button[type=submit]");
        await WaitForPeriod(page, from, to);
        // The form also puts the period into the address, so the view can be reloaded or shared.
        Assert.EndsWith($"/dashboard/?from={from}&to={to}", page.Url);
        await Check(page, from, to);

        // The tables sort by the header clicked, one way and then the other.
        await page.ClickAsync("#markers th[data-key=views]");
        // The first click must sort by views from high to low. Comparing the column with its own
        // sorted copy checks the order alone and accepts equal neighbours.
        long[] descending = await Column(page, "markers", "views");
        Assert.Equal(descending.OrderDescending(), descending);
        await page.ClickAsync("#markers th[data-key=views]");
        long[] ascending = await Column(page, "markers", "views");
        Assert.Equal(ascending.Order(), ascending);
        Assert.Equal("ascending", await page.GetAttributeAsync("#markers th[data-key=views]", "aria-sort"));

        // The CSV link of the markers table downloads the same figures for the same period.
        IDownload download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("a.csv[data-table=markers]"));
        // The file name carries the table and the period, here
        // zorv-markers-2026-04-01-2026-04-30.csv.
        Assert.Equal($"zorv-markers-{from}-{to}.csv", download.SuggestedFilename);
        string csv = await File.ReadAllTextAsync(await download.PathAsync());
        ReportHistory.Expected expected = Expected(from, to);
        // Keys have the form "3:views"; the part before the colon is the marker, as it stands in
        // the first CSV column.
        var markerViews = expected.Markers.Where(e => e.Key.EndsWith(":views")).ToDictionary(e => e.Key.Split(':')[0], e => e.Value);
        foreach (string line in csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            // Cell 0 is the marker and cell 3 its views. The plain split works only while no cell
            // before the views holds a comma. A marker without views in the period is expected at
            // 0.
            string[] cells = line.Split(',');
            Assert.Equal(markerViews.GetValueOrDefault(cells[0]), long.Parse(cells[3], CultureInfo.InvariantCulture));
        }

        // Beyond a year the series counts views by month.
        await page.FillAsync("#from", "2025-06-01");
        await page.FillAsync("#to", "2026-12-31");
        await page.ClickAsync("button[type=submit]");
        await WaitForPeriod(page, "2025-06-01", "2026-12-31");
        Assert.Equal("month", await page.GetAttributeAsync("#series svg", "data-bucket"));
        var months = new Dictionary<string, long>();
        foreach (IElementHandle point in await page.QuerySelectorAllAsync("#series circle.series-point"))
            months[await point.GetAttributeAsync("data-key")] = long.Parse(await point.GetAttributeAsync("data-value"));
        // Seven months of 2025 and twelve of 2026, those without reports included.
        Assert.Equal(19, months.Count);
        var expectedMonths = Expected("2025-06-01", "2026-12-31").Days.Where(e => e.Key.EndsWith(":views"))
            .GroupBy(e => e.Key[..7]).ToDictionary(g => g.Key, g => g.Sum(e => e.Value));
        // Day keys such as "2026-04-07:views" were grouped by their first seven characters,
        // "2026-04". This loop sees only months that were drawn; the sum after it catches views of
        // a month that was not.
        Assert.All(months, m => Assert.Equal(expectedMonths.GetValueOrDefault(m.Key), m.Value));
        Assert.Equal(expectedMonths.Values.Sum(), months.Values.Sum());
        await Screenshot(page, "dashboard-months");

        // A period without reports: empty charts, no error.
        await page.FillAsync("#from", "2025-01-01");
        await page.FillAsync("#to", "2025-01-31");
        await page.ClickAsync("button[type=submit]");
        await WaitForPeriod(page, "2025-01-01", "2025-01-31");
        Assert.True(await page.IsHiddenAsync("#error"));
        Assert.Equal(0, await page.Locator("#top rect.bar").CountAsync());
        Assert.Equal(1, await page.Locator("#series text.empty").CountAsync());
        // The line still has a point for each day of January, although no bar is drawn and the
        // series shows its empty text.
        Assert.Equal(31, await page.Locator("#series circle.series-point").CountAsync());
        await Screenshot(page, "dashboard-empty");

        // An absurd period is refused by the server and said so on the page.
        await page.EvaluateAsync("() => { document.getElementById('from').value = '2026-05-01'; document.getElementById('to').value = '2026-04-01'; }");
        await page.ClickAsync("button[type=submit]");
        // A refused period never reaches the drawn state, so WaitForPeriod would time out here.
        await page.WaitForSelectorAsync("body[data-state=refused]");
        Assert.Contains("Período inválido", await page.TextContentAsync("#error"));
        await Screenshot(page, "dashboard-refused");

        // The refused period is the only failed load the console may show.
        Assert.DoesNotContain(errors, e => !e.Contains("400"));
    }

    /// <summary>
    /// Reads the stored reports at the moment of the call, so it must run after the reports are
    /// posted.
    /// </summary>
    private ReportHistory.Expected Expected(string from, string to) =>
        ReportHistory.From(m_server.Server.Reports.List(), DateOnly.Parse(from, CultureInfo.InvariantCulture), DateOnly.Parse(to, CultureInfo.InvariantCulture));

    /// <summary>The drawn charts, the totals and the tables against the stored reports of the period.</summary>
    private async Task Check(IPage page, string from, string to)
    {
        ReportHistory.Expected expected = Expected(from, to);
        var dayViews = expected.Days.Where(e => e.Key.EndsWith(":views")).ToDictionary(e => e.Key.Split(':')[0], e => e.Value);
        // Without any views the comparisons below would hold for a page of zeros.
        Assert.NotEmpty(dayViews);

        // The time series: one point a day, at the day's views.
        IReadOnlyList<IElementHandle> points = await page.QuerySelectorAllAsync("#series circle.series-point");
        // Both ends count: 1 to 30 April is a difference of 29, plus 1.
        int days = DateOnly.Parse(to, CultureInfo.InvariantCulture).DayNumber - DateOnly.Parse(from, CultureInfo.InvariantCulture).DayNumber + 1;
        Assert.Equal(days, points.Count);
        foreach (IElementHandle point in points)
            Assert.Equal(dayViews.GetValueOrDefault(await point.GetAttributeAsync("data-key")), long.Parse(await point.GetAttributeAsync("data-value")));
        // Higher counts are drawn higher.
        var heights = new List<(long Value, double Y)>();
        foreach (IElementHandle point in points)
            heights.Add((long.Parse(await point.GetAttributeAsync("data-value")), double.Parse(await point.GetAttributeAsync("cy"), CultureInfo.InvariantCulture)));
        // In SVG y grows downwards, so of two points the one with the higher value needs the
        // smaller cy. Equal values are not compared.
        Assert.All(heights, a => Assert.All(heights, b => Assert.True(a.Value <= b.Value || a.Y < b.Y)));

        // The bar chart: the most viewed markers, most first, at their views.
        var markerViews = expected.Markers.Where(e => e.Key.EndsWith(":views")).ToDictionary(e => int.Parse(e.Key.Split(':')[0]), e => e.Value);
        var bars = new List<(int Marker, long Value, double Width)>();
        foreach (IElementHandle bar in await page.QuerySelectorAllAsync("#top rect.bar"))
            bars.Add((int.Parse(await bar.GetAttributeAsync("data-marker")), long.Parse(await bar.GetAttributeAsync("data-value")),
                double.Parse(await bar.GetAttributeAsync("width"), CultureInfo.InvariantCulture)));
        // The chart stops at ten bars; with fewer viewed markers there is one for each.
        Assert.Equal(Math.Min(10, markerViews.Count), bars.Count);
        // The indexer throws for a bar whose marker has no expected views, which fails the test
        // too.
        Assert.All(bars, b => Assert.Equal(markerViews[b.Marker], b.Value));
        Assert.Equal(bars.Select(b => b.Value).OrderDescending(), bars.Select(b => b.Value));
        Assert.Equal(bars.Select(b => b.Width).OrderDescending(), bars.Select(b => b.Width));

        // The totals and the per-day table.
        foreach (string name in new[] { "views", "clicks", "seconds_watched", "interactions_3d", "counted", "uncounted" })
        {
            // The colon in the suffix matters: without it "counted" would also match the keys of
            // "uncounted".
            long total = expected.Days.Where(e => e.Key.EndsWith(":" + name)).Sum(e => e.Value);
            Assert.Equal(total.ToString(CultureInfo.InvariantCulture), await page.GetAttributeAsync($"#totals [data-total={name}]", "data-value"));
        }
        Assert.Equal(days, await page.Locator("#days tbody tr").CountAsync());
        var collectionsShown = JsonSerializer.Deserialize<string[]>(await page.EvaluateAsync<string>(
            "() => JSON.stringify([...document.querySelectorAll('#collections tbody tr')].map(r => r.querySelector('[data-key=collection_id]').textContent + ':' + r.querySelector('[data-key=counted]').textContent))"));
        foreach (string shown in collectionsShown)
        {
            string[] parts = shown.Split(':');
            // The page groups thousands with dots, so "1.234" must lose its dot before it is
            // parsed as 1234.
            Assert.Equal(expected.Collections.GetValueOrDefault($"{parts[0]}:counted"), long.Parse(parts[1].Replace(".", ""), CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Reads a whole column in one script call, so all cells come from the same state of the table,
    /// in the order shown. The dots that group thousands are removed before parsing.
    /// </summary>
    private static async Task<long[]> Column(IPage page, string table, string key)
    {
        string json = await page.EvaluateAsync<string>(
            $"() => JSON.stringify([...document.querySelectorAll('#{table} tbody td[data-key={key}]')].map(c => c.textContent))");
        return JsonSerializer.Deserialize<string[]>(json).Select(t => long.Parse(t.Replace(".", ""), CultureInfo.InvariantCulture)).ToArray();
    }
}
