using System.Diagnostics;
using System.Net;
using Zorv.ContentServer;

// Requests per second and latency percentiles of GET /api/markers/{id} at 64 concurrent
// keep-alive connections on loopback, against a server seeded with the sample catalogue.
// Usage: Zorv.Bench.Server [--connections N] [--seconds S] [--max-requests N] [--url URL]
// With --url it loads an already running server instead of starting one in this process.
int connections = 64;
double seconds = 10;
long maxRequests = 2_000_000;
string url = null;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--connections": connections = int.Parse(args[i + 1]); break;
        case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
        case "--max-requests": maxRequests = long.Parse(args[i + 1]); break;
        case "--url": url = args[i + 1]; break;
        default: Console.Error.WriteLine($"Unknown argument {args[i]}"); return 2;
    }
}

string data = Path.Combine(Path.GetTempPath(), "zorv-bench-server-" + Guid.NewGuid().ToString("N"));
RunningContentServer server = null;
if (url == null)
{
    server = await ContentServerHost.StartAsync(new ContentServerOptions { DataDirectory = data, Port = 0, ConfigureLogging = _ => { } });
    url = new Uri(server.BaseAddress, "api/markers/1?format=json").ToString();
}

using var client = new HttpClient(new SocketsHttpHandler
{
    MaxConnectionsPerServer = connections,
    PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    UseProxy = false,
    AutomaticDecompression = DecompressionMethods.None,
});
using (HttpResponseMessage probe = await client.GetAsync(url))
{
    probe.EnsureSuccessStatusCode();
    Console.WriteLine($"GET {url} -> {(int)probe.StatusCode}, {(await probe.Content.ReadAsByteArrayAsync()).Length} bytes");
}

Console.WriteLine($"Warming up for 2 s on {connections} connections...");
await Run(TimeSpan.FromSeconds(2), long.MaxValue, record: false);
Console.WriteLine($"Measuring for {seconds} s (at most {maxRequests} requests)...");
(List<long> latencies, long failures, TimeSpan elapsed) = await Run(TimeSpan.FromSeconds(seconds), maxRequests, record: true);

latencies.Sort();
double Percentile(double p) => latencies.Count == 0 ? double.NaN
    : latencies[Math.Min(latencies.Count - 1, (int)Math.Ceiling(p / 100 * latencies.Count) - 1)] * 1000.0 / Stopwatch.Frequency;
Console.WriteLine($"requests: {latencies.Count}, failures: {failures}, elapsed: {elapsed.TotalSeconds:0.00} s");
Console.WriteLine($"throughput: {latencies.Count / elapsed.TotalSeconds:0} req/s   (goal >= 20000)");
Console.WriteLine($"latency ms: p50 {Percentile(50):0.000}  p90 {Percentile(90):0.000}  p99 {Percentile(99):0.000}  max {Percentile(100):0.000}   (goal p99 <= 5)");

if (server != null)
{
    await server.DisposeAsync();
    Directory.Delete(data, recursive: true);
}
return 0;

async Task<(List<long> Latencies, long Failures, TimeSpan Elapsed)> Run(TimeSpan duration, long limit, bool record)
{
    long issued = 0, failures = 0;
    var perWorker = new List<long>[connections];
    var clock = Stopwatch.StartNew();
    var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
    {
        var mine = new List<long>(1 << 16);
        perWorker[w] = mine;
        while (clock.Elapsed < duration && Interlocked.Increment(ref issued) <= limit)
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                using HttpResponseMessage response = await client.GetAsync(url, HttpCompletionOption.ResponseContentRead);
                if (!response.IsSuccessStatusCode)
                    Interlocked.Increment(ref failures);
            }
            catch (HttpRequestException)
            {
                Interlocked.Increment(ref failures);
            }
            if (record)
                mine.Add(Stopwatch.GetTimestamp() - start);
        }
    })).ToArray();
    await Task.WhenAll(workers);
    clock.Stop();
    return (perWorker.SelectMany(l => l).ToList(), failures, clock.Elapsed);
}
