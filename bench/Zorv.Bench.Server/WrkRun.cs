/*
 * Starts wrk as a child process, waits for it to finish and turns its result into typed figures.
 * Start writes a temporary Lua script made of the caller's request code and a closing hook; the
 * hook prints one tagged line, which Start finds in the output and parses by position. Rates and
 * the printed text are derived from those parsed figures.
 */
using System.Diagnostics;
using System.Globalization;

namespace Zorv.Bench.Server;

/// <summary>
/// One run of the wrk load generator against a loopback address, bounded by its duration, with
/// its figures read from a Lua summary line (wrk's own text rounds the percentiles).
/// </summary>
public sealed class WrkRun
{
    /// <summary>
    /// wrk calls done once at the end, with the duration and latencies in microseconds. The order
    /// of the seven numbers is a contract with the parsing in Start.
    /// </summary>
    private const string SUMMARY = """
        done = function(summary, latency, requests)
          io.write(string.format("ZORV-SUMMARY %d %d %d %d %d %d %d\n", summary.requests, summary.duration,
            latency:percentile(50), latency:percentile(99), latency.max,
            summary.errors.connect + summary.errors.read + summary.errors.write + summary.errors.timeout, summary.errors.status))
        end
        """;

    public long Requests { get; private init; }
    public double Seconds { get; private init; }
    public double P50Ms { get; private init; }
    public double P99Ms { get; private init; }
    public double MaxMs { get; private init; }
    public long SocketErrors { get; private init; }
    public long BadStatuses { get; private init; }
    public double RequestsPerSecond => Requests / Seconds;

    /// <summary>Runs wrk with <paramref name="connections"/> keep-alive connections; <paramref name="script"/> shapes the requests (Lua, may be empty).</summary>
    public static WrkRun Start(Uri url, int connections, double seconds, string script = "")
    {
        // Checked before anything is written or started, so a wrong address sends no load at all.
        if (!url.IsLoopback)
            throw new ArgumentException("Load goes to this machine only.", nameof(url));
        string scriptPath = Path.Combine(Path.GetTempPath(), "zorv-wrk-" + Guid.NewGuid().ToString("N") + ".lua");
        // The hook comes after the caller's script, so a done function defined there would be
        // replaced. The newline keeps the script's last line apart from it.
        File.WriteAllText(scriptPath, script + "\n" + SUMMARY);
        try
        {
            // wrk wants at least one connection per thread: 1 connection gets 1 thread, 8 and 64
            // get 4.
            int threads = Math.Clamp(connections, 1, 4);
            var start = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string arg in new[] { "-t", threads.ToString(CultureInfo.InvariantCulture), "-c", connections.ToString(CultureInfo.InvariantCulture),
                         "-d", seconds.ToString("0.###", CultureInfo.InvariantCulture) + "s", "--timeout", "5s", "-s", scriptPath, url.ToString() })
                start.ArgumentList.Add(arg);
            using Process wrk = Process.Start(start) ?? throw new InvalidOperationException("wrk did not start");
            string output = wrk.StandardOutput.ReadToEnd();
            string errors = wrk.StandardError.ReadToEnd();
            wrk.WaitForExit();
            // wrk prints its own report too, so the line is found by its tag. Without one, the
            // exception carries both output streams to show why.
            string line = output.Split('\n').FirstOrDefault(l => l.StartsWith("ZORV-SUMMARY ", StringComparison.Ordinal))
                ?? throw new InvalidOperationException("wrk gave no summary: " + output + errors);
            // Skipping the tag leaves the numbers: "ZORV-SUMMARY 50000 5000000 800 2500 9000 0 0"
            // becomes 50000 requests in 5 s, so 10000 a second, with p50 0.8 ms, p99 2.5 ms and
            // maximum 9 ms.
            long[] f = line.Split(' ').Skip(1).Select(long.Parse).ToArray();
            return new WrkRun
            {
                Requests = f[0], Seconds = f[1] / 1e6, P50Ms = f[2] / 1000.0, P99Ms = f[3] / 1000.0, MaxMs = f[4] / 1000.0,
                SocketErrors = f[5], BadStatuses = f[6],
            };
        }
        finally
        {
            // Runs on failure as well, so no script is left in the temporary folder.
            File.Delete(scriptPath);
        }
    }

    /// <summary>
    /// The error counts are appended only when at least one is above zero.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{RequestsPerSecond,9:0} req/s  p50 {P50Ms,6:0.000} ms  p99 {P99Ms,7:0.000} ms{(SocketErrors + BadStatuses > 0 ? $"  errors {SocketErrors}, bad statuses {BadStatuses}" : "")}");
}
