using System.Globalization;

namespace Zorv.Bench.Server;

/// <summary>
/// The content server beside nginx serving the same bytes as static files, in one run: requests
/// a second, latency and CPU per request, for a marker, the marker list and a media file.
/// </summary>
public static class StaticComparison
{
    private static readonly string[] PATHS = ["api/markers/1", "api/markers", "media/images/selo.png"];
    private static readonly int[] CONNECTIONS = [8, 64];
    private const double WARM_UP_SECONDS = 8;

    public static void Run(BenchProcess server, string folder, double seconds)
    {
        Console.WriteLine();
        Console.WriteLine("== Beside nginx (same bytes as static files; goal: >= 0.80x its req/s, p99 <= 2x its p99)");
        using var client = new HttpClient();
        var files = PATHS.ToDictionary(path => path, path => client.GetByteArrayAsync(server.Url(path)).GetAwaiter().GetResult());
        using BenchProcess nginx = NginxServer.Start(folder, files);

        // A server at its steady state: the runtime recompiles hot code for several seconds after a
        // path is first loaded, and each swap of compiled code stops every thread for a moment.
        foreach (string path in PATHS)
            WrkRun.Start(server.Url(path), CONNECTIONS[^1], WARM_UP_SECONDS);

        foreach (int connections in CONNECTIONS)
        {
            foreach (string path in PATHS)
            {
                // Warm both, then measure them back to back so they meet the same machine.
                WrkRun.Start(server.Url(path), connections, 1);
                WrkRun.Start(nginx.Url(path), connections, 1);
                (WrkRun ours, double oursCpu) = Measure(server, path, connections, seconds);
                (WrkRun theirs, double theirCpu) = Measure(nginx, path, connections, seconds);
                double throughput = ours.RequestsPerSecond / theirs.RequestsPerSecond;
                double tail = ours.P99Ms / theirs.P99Ms;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path,-24} {connections,2} conn  {files[path].Length,6} B"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   server {ours}  cpu {oursCpu,5:0.0} us/req"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"   nginx  {theirs}  cpu {theirCpu,5:0.0} us/req"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"   ratio  req/s {throughput:0.00}x {(throughput >= 0.8 ? "met" : "NOT met")}   p99 {tail:0.00}x {(tail <= 2 ? "met" : "NOT met")}   cpu {oursCpu / theirCpu:0.00}x"));
            }
        }
    }

    private static (WrkRun Run, double CpuMicrosecondsPerRequest) Measure(BenchProcess target, string path, int connections, double seconds)
    {
        TimeSpan before = target.Cpu;
        WrkRun run = WrkRun.Start(target.Url(path), connections, seconds);
        double cpu = (target.Cpu - before).TotalMicroseconds / Math.Max(1, run.Requests);
        return (run, cpu);
    }
}
