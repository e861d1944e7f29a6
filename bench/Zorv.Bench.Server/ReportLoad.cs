/*
 * Drives wrk's report POSTs at one connection count after another against a single running server,
 * then reads that server's summary once. The two counts are only printed side by side, so a
 * mismatch throws nothing and must be spotted by the reader.
 */
using System.Text.Json;

namespace Zorv.Bench.Server;

/// <summary>Usage reports posted at 1, 8 and 64 connections, and a check that every answered one was stored.</summary>
public static class ReportLoad
{
    /// <summary>Usage events for the sample catalogue's markers, each body different.</summary>
    public const string POST = """
        wrk.method = "POST"
        wrk.headers["Content-Type"] = "application/json"
        local n = 0
        request = function()
          n = n + 1
          local body = string.format('{"id_marker":%d,"geolocation":"-23.55,-46.63","model":"bench","event":"visualizacao","botao_id":null,"event_int_value":%d}', (n % 12) + 1, n % 30)
          return wrk.format(nil, "/reports/create/", nil, body)
        end
        """;

    public static void Run(BenchProcess server, double seconds)
    {
        Console.WriteLine();
        Console.WriteLine("== POST /reports/create/ (goal at 64 connections: >= 20000 req/s, p99 <= 10 ms)");
        // Summed over all the runs, because the stored total is read only after the last one.
        long answered = 0;
        foreach (int connections in new[] { 1, 8, 64 })
        {
            WrkRun run = WrkRun.Start(server.Url("reports/create/"), connections, seconds, POST);
            // Answers with a bad status are not expected in the store: 1000 requests with 3 bad
            // ones add 997.
            answered += run.Requests - run.BadStatuses;
            // Both limits must hold, bounds included: 20000 req/s with a p99 of 10 ms is met, with
            // 10.1 ms it is not.
            string goal = connections == 64 ? (run.RequestsPerSecond >= 20_000 && run.P99Ms <= 10 ? "   met" : "   NOT met") : "";
            Console.WriteLine($"   {connections,2} conn  {run}{goal}");
        }
        using var client = new HttpClient();
        using JsonDocument summary = JsonDocument.Parse(client.GetStringAsync(server.Url("reports/summary")).GetAwaiter().GetResult());
        long stored = summary.RootElement.GetProperty("total").GetInt64();
        Console.WriteLine($"   answered 201: {answered}, stored: {stored} (requests cut short at the end may be stored unanswered)");
    }
}
