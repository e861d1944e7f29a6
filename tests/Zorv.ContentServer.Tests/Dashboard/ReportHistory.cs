/*
 * Fills a test server with a repeatable run of reports and recomputes, from the stored reports,
 * the figures the dashboard should show for a period. PostMonths moves the server's clock and
 * sends bodies, many built by Usage, through Post; From later walks the stored reports, keeps
 * those in the period and sums them into an Expected. The two sides agree only through shared
 * marker ids and event names, so a new event or marker in PostMonths needs its counterpart in From
 * or COLLECTION_OF.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Zorv.ContentServer.Reports;
using Zorv.ContentServer.Tests.Server;

namespace Zorv.ContentServer.Tests.Dashboard;

/// <summary>
/// Reports posted over some months of the test clock, and the dashboard's figures worked out
/// again from the stored reports themselves, to check the counts the dashboard reads against.
/// </summary>
public static class ReportHistory
{
    public const string KEY = "operador-de-teste";

    /// <summary>
    /// Marker id to collection id. Marker 4 is present with null, and ids such as 0 and 77 are
    /// absent; both read back as null, so their usage reaches no collection row.
    /// </summary>
    private static readonly Dictionary<int, int?> COLLECTION_OF = new() { [1] = 1, [2] = 1, [3] = 3, [4] = null };

    public static AuthenticationHeaderValue Basic(string password, string user = "operador") =>
        new("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes($"{user}:{password}")));

    public static async Task Post(HttpClient client, string path, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await client.PostAsync(path, content);
        // Stops at the first refused report, which would otherwise show up only later as a
        // mismatch in the figures.
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// Writes all six fields whatever the event, so a view still carries a null botao_id and an
    /// event_int_value of 0.
    /// </summary>
    public static string Usage(int marker, string name, string button = null, int value = 0) =>
        JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["id_marker"] = marker, ["geolocation"] = "0,0", ["model"] = "teste", ["event"] = name, ["botao_id"] = button, ["event_int_value"] = value,
        });

    /// <summary>
    /// About 240 reports of every kind over 4 months from the clock's start (mid-March), a few
    /// hours apart, crossing month ends; with markers outside the catalogue and a marker 0.
    /// </summary>
    public static async Task PostMonths(TestServer server)
    {
        // The fixed seed makes each run post the same reports. All choices draw from this one
        // generator, so adding or reordering a draw changes every report after it.
        var random = new Random(23);
        int[] markers = [1, 2, 3, 4, 0, 77];
        for (int i = 0; i < 240; i++)
        {
            server.Clock.Advance(TimeSpan.FromHours(random.Next(1, 20)));
            int marker = markers[random.Next(markers.Length)];
            // Six equally likely values with two of them for views, so about a third of the
            // reports are views and a sixth falls to each other case.
            switch (random.Next(6))
            {
                case 0 or 1:
                    await Post(server.Client, "reports/create/", Usage(marker, "visualizacao"));
                    break;
                case 2:
                    await Post(server.Client, "reports/create/", Usage(marker, "clique", button: random.Next(2) == 0 ? "31" : "32"));
                    break;
                case 3:
                    // The value can be 0: such a report is stored but must add no figure, which
                    // Add takes care of.
                    await Post(server.Client, "reports/create/", Usage(marker, "segundos_assistidos", value: random.Next(0, 90)));
                    break;
                case 4:
                    await Post(server.Client, "reports/create/", Usage(marker, "interacao_3d"));
                    break;
                default:
                    // Collection ids run from 1 to 4, so 2 and 4 get count figures although
                    // COLLECTION_OF leads no marker to them.
                    await Post(server.Client, random.Next(3) == 0 ? "reports/uncount/" : "reports/count/", $"{{\"collection_id\":{random.Next(1, 5)}}}");
                    break;
            }
        }
    }

    /// <summary>The figures of a period worked out from the stored reports, in the dashboard's JSON shape.</summary>
    public static Expected From(IReadOnlyList<StoredReport> reports, DateOnly from, DateOnly to)
    {
        var expected = new Expected();
        foreach (StoredReport report in reports)
        {
            // Days are cut at midnight UTC, whatever the time zone of the machine, and both ends
            // of the period are included.
            var day = DateOnly.FromDateTime(report.ReceivedAt.UtcDateTime);
            if (day < from || day > to)
                continue;
            string dayText = day.ToString("yyyy-MM-dd");
            using JsonDocument body = JsonDocument.Parse(report.Body);
            JsonElement root = body.RootElement;
            // Count and uncount bodies hold only collection_id, so they must be finished here;
            // reading id_marker from one would throw.
            if (report.Kind != ReportKind.Create)
            {
                int collection = root.GetProperty("collection_id").GetInt32();
                string figure = report.Kind == ReportKind.Count ? "counted" : "uncounted";
                expected.Add(expected.Collections, collection, figure, 1);
                expected.Add(expected.Days, dayText, figure, 1);
                continue;
            }
            // Each event adds 1 to its figure, except seconds watched, which adds its value:
            // reports of 40 and 25 seconds give 65, not 2.
            int marker = root.GetProperty("id_marker").GetInt32();
            (string name, long amount) = root.GetProperty("event").GetString() switch
            {
                "visualizacao" => ("views", 1L),
                "clique" => ("clicks", 1L),
                "segundos_assistidos" => ("seconds_watched", root.GetProperty("event_int_value").GetInt64()),
                _ => ("interactions_3d", 1L),
            };
            expected.Add(expected.Markers, marker, name, amount);
            expected.Add(expected.Days, dayText, name, amount);
            if (COLLECTION_OF.GetValueOrDefault(marker) is int of)
                expected.Add(expected.Collections, of, name, amount);
            // The button row joins marker and button, so button 31 on markers 1 and 2 stays apart
            // as "1/31" and "2/31".
            if (name == "clicks")
                expected.Add(expected.Buttons, $"{marker}/{root.GetProperty("botao_id").GetString()}", "clicks", 1);
        }
        return expected;
    }

    /// <summary>Non-zero figures by row and name: what a period's JSON or CSV must show, and nothing else.</summary>
    public sealed class Expected
    {
        public SortedDictionary<string, long> Days { get; } = new();
        public SortedDictionary<string, long> Markers { get; } = new();
        public SortedDictionary<string, long> Collections { get; } = new();
        public SortedDictionary<string, long> Buttons { get; } = new();

        public void Add<T>(SortedDictionary<string, long> table, T row, string figure, long amount)
        {
            // Row and figure share one flat key, such as "3:views", or "1/31:clicks" for a button.
            string key = $"{row}:{figure}";
            table[key] = table.GetValueOrDefault(key) + amount;
            // Keeps the tables free of zeros: 0 seconds on a new row leaves no entry, while 0
            // added to 40 leaves 40.
            if (table[key] == 0)
                table.Remove(key);
        }
    }
}
