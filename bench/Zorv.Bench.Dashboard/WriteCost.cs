/*
 * Times AddUsageAsync by calling the server's report store directly, without HTTP, each call
 * awaited before the next. Three rounds share one database, so the later ones write beside the
 * reports of the earlier ones, and each prints its own figures. The given folder belongs to the
 * run and is deleted at its end.
 */
using System.Diagnostics;
using System.Text;
using Zorv.ContentServer;
using Zorv.ContentServer.Reports;

/// <summary>
/// One client's reports stored one after another, each its own commit: what the writer's counts
/// (the summary's, the per-day totals and the dashboard's running totals) add to a lone report.
/// </summary>
internal static class WriteCost
{
    public static async Task Run(string dataDirectory, int writes)
    {
        try
        {
            await using RunningContentServer server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                DataDirectory = dataDirectory, Port = 0, ConfigureLogging = _ => { },
            });
            string[] events = ["visualizacao", "clique", "segundos_assistidos"];
            for (int round = 0; round < 3; round++)
            {
                var times = new double[writes];
                for (int i = 0; i < writes; i++)
                {
                    var report = new UsageReport { MarkerId = i % 50 + 1, Geolocation = "0,0", Model = "bench", Event = events[i % 3], ButtonId = i % 3 == 1 ? "31" : null, EventIntValue = i % 60 };
                    byte[] body = Encoding.UTF8.GetBytes($"{{\"id_marker\":{report.MarkerId},\"geolocation\":\"0,0\",\"model\":\"bench\",\"event\":\"{report.Event}\",\"botao_id\":null,\"event_int_value\":{report.EventIntValue}}}");
                    // The report and its body are made before the clock starts, so only the
                    // storing is timed.
                    long start = Stopwatch.GetTimestamp();
                    await server.Reports.AddUsageAsync(report, body);
                    times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
                Array.Sort(times);
                // At least one write is needed for these indexes; the caller only comes here with
                // a positive number. With 1000 writes they are 500 and 990.
                Console.WriteLine($"   {writes} lone reports: median {times[writes / 2],6:0} µs  p99 {times[writes * 99 / 100],6:0} µs  (load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]})");
            }
        }
        finally
        {
            // The server is declared inside the try block, so it has been disposed before its
            // folder is removed, also after an exception.
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
