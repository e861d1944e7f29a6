/*
 * Times the reports summary over HTTP while the store grows tenfold from step to step. Unlike the
 * benchmarks that use BenchProcess, it hosts the content server inside this process, which lets
 * Fill write straight to its ReportStore instead of posting reports. Run tops the store up to the
 * next size, then takes its samples one after another and prints the median and p99.
 */
using System.Diagnostics;
using System.Text;
using Zorv.ContentServer;
using Zorv.ContentServer.Reports;

namespace Zorv.Bench.Server;

/// <summary>/reports/summary at 10^4, 10^5 and 10^6 stored reports (goal: <= 5 ms at a million).</summary>
public static class SummaryScale
{
    private static readonly string[] EVENTS = ["visualizacao", "clique", "segundos_assistidos", "interacao_3d"];
    private const int SAMPLES = 200;

    public static async Task Run(string dataDirectory, int maxReports)
    {
        Console.WriteLine();
        Console.WriteLine("== GET /reports/summary by stored reports (goal: <= 5 ms at 10^6)");
        await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            DataDirectory = dataDirectory, Port = 0, ConfigureLogging = _ => { },
        });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        int stored = 0;
        // A limit between two steps stops at the lower one: 500,000 measures 10,000 and 100,000.
        // Below 10,000 nothing is measured.
        for (int target = 10_000; target <= maxReports; target *= 10)
        {
            var fill = Stopwatch.StartNew();
            // Adds only what is missing, as earlier reports stay in the store: the second step
            // writes 90,000, not 100,000.
            await Fill(server.Reports, stored, target);
            stored = target;
            fill.Stop();
            var times = new List<double>();
            for (int i = 0; i < SAMPLES; i++)
            {
                long start = Stopwatch.GetTimestamp();
                await client.GetStringAsync("reports/summary");
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            times.Sort();
            // With 200 sorted samples these are index 100, the upper of the two middle values, and
            // index 198, the second slowest.
            Console.WriteLine($"   {stored,9} reports (filled in {fill.Elapsed.TotalSeconds:0.0} s)  median {times[SAMPLES / 2]:0.000} ms  p99 {times[SAMPLES * 99 / 100]:0.000} ms");
        }
    }

    /// <summary>Reports of 200 markers and 20 collections, many in flight at once as from many clients.</summary>
    private static async Task Fill(ReportStore store, int from, int to)
    {
        // Caps the unfinished writes. A full batch is awaited whole before the next one starts,
        // which also surfaces a failed write early.
        const int IN_FLIGHT = 512;
        var pending = new List<Task<long>>(IN_FLIGHT);
        for (int i = from; i < to; i++)
        {
            // One number in ten becomes a favourite, the rest usage reports. Since i ends in 9
            // here, the collection is 9 or 19: i = 9 is an Uncount for 9, i = 19 a Count for 19.
            if (i % 10 == 9)
            {
                int collection = i % 20;
                pending.Add(store.AddFavouriteAsync(i % 3 == 0 ? ReportKind.Uncount : ReportKind.Count, collection,
                    Encoding.UTF8.GetBytes($"{{\"collection_id\":{collection}}}")));
            }
            else
            {
                var report = new UsageReport
                {
                    MarkerId = i % 200, Geolocation = "0,0", Model = "bench", Event = EVENTS[i % EVENTS.Length], EventIntValue = i % 60,
                };
                // The raw JSON repeats the object's values, so a change to one must be made in the
                // other.
                pending.Add(store.AddUsageAsync(report, Encoding.UTF8.GetBytes(
                    $"{{\"id_marker\":{report.MarkerId},\"geolocation\":\"0,0\",\"model\":\"bench\",\"event\":\"{report.Event}\",\"botao_id\":null,\"event_int_value\":{report.EventIntValue}}}")));
            }
            if (pending.Count == IN_FLIGHT)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        // Awaits the last, partly filled batch; 10,000 reports leave 272 after 19 full ones.
        await Task.WhenAll(pending);
    }
}
