using System.Globalization;
using Zorv.Bench.Server;

// The content server under load on loopback, run by hand (Release). It needs wrk and nginx:
// scripts/install-bench-deps installs both. Parts:
//   static   the server beside nginx serving the same bytes as static files (wrk at 8 and 64 connections)
//   hosts    /api/markers/{id} with the usual host and with 100 different hosts
//   reports  report POSTs at 1, 8 and 64 connections
//   summary  /reports/summary at 10^4, 10^5 and 10^6 stored reports
//   flood    idle connections past the server's file-descriptor limit (needs prlimit)
//   cluster  servers on PostgreSQL, one and three behind nginx (scripts/run-cluster), against one on SQLite
// Usage: Zorv.Bench.Server [--seconds S] [--only static|hosts|reports|summary|flood|cluster] [--max-reports N]
double seconds = 5;
string only = null;
int maxReports = 1_000_000;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--only": only = args[i + 1]; break;
        case "--max-reports": maxReports = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"Unknown argument {args[i]}"); return 2;
    }
}

string folder = Path.Combine(Path.GetTempPath(), "zorv-bench-server-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
Console.WriteLine($"Machine: {Environment.ProcessorCount} cores, load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
try
{
    if (only is null or "static" or "hosts" or "reports" or "cluster")
    {
        using BenchProcess server = ContentServerProcess.Start(Path.Combine(folder, "server"));
        if (only is null or "static")
            StaticComparison.Run(server, Path.Combine(folder, "nginx"), seconds);
        if (only is null or "hosts")
            HostComparison.Run(server, seconds);
        if (only is null or "reports")
            ReportLoad.Run(server, seconds);
        if (only is null or "cluster")
            ClusterComparison.Run(server, Path.Combine(folder, "cluster"), seconds);
    }
    if (only is null or "summary")
        await SummaryScale.Run(Path.Combine(folder, "summary"), maxReports);
    if (only is null or "flood")
        ConnectionFlood.Run(Path.Combine(folder, "flood"));
}
finally
{
    Directory.Delete(folder, recursive: true);
}
return 0;
