using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorv.Bench.Server;

/// <summary>
/// The content server beyond one machine, on this machine's loopback: report POSTs at 64 and 256
/// connections on one server on SQLite, one on PostgreSQL and three behind nginx on PostgreSQL;
/// catalogue GETs through nginx to three servers against one; and an import of 10 000 markers
/// while readers load the servers, timed until every server serves it.
/// </summary>
public static class ClusterComparison
{
    private const int IMPORTED_MARKERS = 10_000;
    private static readonly int[] CONNECTIONS = [64, 256];

    public static void Run(BenchProcess sqlite, string folder, double seconds)
    {
        using ServerCluster one = ServerCluster.Start(Path.Combine(folder, "one"), 1);
        using ServerCluster three = ServerCluster.Start(Path.Combine(folder, "three"), 3);

        Console.WriteLine();
        Console.WriteLine("== POST /reports/create/ (goal: three behind nginx >= 2.5 x one on PostgreSQL, p99 <= 10 ms, every answered report stored)");
        var onPostgres = new Dictionary<int, double>();
        foreach (int connections in CONNECTIONS)
        {
            Reports("one, SQLite", sqlite.Url(""), connections, seconds);
            onPostgres[connections] = Reports("one, PostgreSQL", one.Servers[0], connections, seconds).RequestsPerSecond;
            Reports("one behind nginx, PostgreSQL", one.Nginx, connections, seconds);
            WrkRun run = Reports("three behind nginx, PostgreSQL", three.Nginx, connections, seconds);
            double ratio = run.RequestsPerSecond / onPostgres[connections];
            Console.WriteLine($"   {connections,3} conn  three / one on PostgreSQL: {ratio:0.00}x{(ratio >= 2.5 && run.P99Ms <= 10 ? "   met" : "   NOT met")}");
        }

        Console.WriteLine();
        Console.WriteLine("== GET /api/markers/{id}, 64 connections (goal: three behind nginx >= 2.5 x one)");
        WrkRun single = Gets("one, direct", one.Servers[0], seconds);
        Gets("one behind nginx", one.Nginx, seconds);
        WrkRun all = Gets("three behind nginx", three.Nginx, seconds);
        double getRatio = all.RequestsPerSecond / single.RequestsPerSecond;
        Console.WriteLine($"   three behind nginx / one: {getRatio:0.00}x{(getRatio >= 2.5 ? "   met" : "   NOT met")}");

        ImportWhileServing(three, folder);
    }

    private static WrkRun Reports(string label, Uri server, int connections, double seconds)
    {
        Uri url = new(server, "reports/create/");
        long before = StoredReports(server);
        WrkRun.Start(url, connections, 1, ReportLoad.POST);
        WrkRun run = WrkRun.Start(url, connections, seconds, ReportLoad.POST);
        long stored = StoredReports(server) - before;
        // wrk counts the warm-up's and the run's answers; requests cut short at the end may be stored unanswered.
        Console.WriteLine($"   {connections,3} conn  {label,-31} {run}  load {Load()}");
        Console.WriteLine($"             stored during both runs: {stored} (the run alone answered {run.Requests - run.BadStatuses} with 201)");
        return run;
    }

    private static WrkRun Gets(string label, Uri server, double seconds)
    {
        Uri url = new(server, "api/markers/1");
        WrkRun.Start(url, 64, 1, HostComparison.ONE_HOST);
        WrkRun run = WrkRun.Start(url, 64, seconds, HostComparison.ONE_HOST);
        Console.WriteLine($"   {label,-20} {run}  load {Load()}");
        return run;
    }

    /// <summary>
    /// Readers load the three servers through nginx (markers present before and after) while the
    /// command-line import writes 10 000 markers into the shared database; then the time until each
    /// server serves the new catalogue, and what the readers saw.
    /// </summary>
    private static void ImportWhileServing(ServerCluster cluster, string folder)
    {
        Console.WriteLine();
        Console.WriteLine($"== Import of {IMPORTED_MARKERS} markers while serving (goal: 0 x 404, 0 x 500 seen by readers)");
        string catalogue = BigCatalogue(Path.Combine(folder, "big-catalogue"));
        const double READ_SECONDS = 40;
        Task<WrkRun> readers = Task.Run(() => WrkRun.Start(new Uri(cluster.Nginx, "api/markers/1"), 64, READ_SECONDS, HostComparison.ONE_HOST));
        Thread.Sleep(2000);

        var clock = Stopwatch.StartNew();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Zorv.ContentServer.dll"), "import", catalogue,
                     "--data", cluster.MediaFolder, "--database", cluster.Database, "--database-password-file", cluster.PasswordFile })
            start.ArgumentList.Add(arg);
        using (Process import = Process.Start(start)!)
        {
            string errors = import.StandardError.ReadToEnd();
            import.WaitForExit();
            if (import.ExitCode != 0)
                throw new InvalidOperationException("the import failed: " + errors);
        }
        TimeSpan imported = clock.Elapsed;
        using var client = new HttpClient();
        var served = new List<TimeSpan>();
        foreach (Uri server in cluster.Servers)
        {
            while (client.GetAsync(new Uri(server, $"api/markers/{IMPORTED_MARKERS}")).GetAwaiter().GetResult().StatusCode != HttpStatusCode.OK)
                Thread.Sleep(5);
            served.Add(clock.Elapsed - imported);
        }
        WrkRun reads = readers.GetAwaiter().GetResult();
        Console.WriteLine($"   import committed after {imported.TotalSeconds:0.00} s; every server served it {served.Max().TotalMilliseconds:0} ms later"
            + $" (each: {string.Join(", ", served.Select(t => $"{t.TotalMilliseconds:0} ms"))})  load {Load()}");
        Console.WriteLine($"   readers through nginx during it: {reads}");
        Console.WriteLine($"   answers other than 200: {reads.BadStatuses}, socket errors: {reads.SocketErrors}{(reads.BadStatuses + reads.SocketErrors == 0 ? "   met" : "   NOT met")}");
    }

    /// <summary>The sample catalogue with markers added up to the count, each with the first marker's target and video.</summary>
    private static string BigCatalogue(string folder)
    {
        string sample = Path.GetDirectoryName(RepositoryScript.PathOf("run-cluster"))!;
        string source = Path.Combine(sample, "..", "assets", "sample-catalogue");
        CopyFolder(Path.Combine(source, "media"), Path.Combine(folder, "media"));
        JsonNode manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(source, "catalogue.json")))!;
        JsonArray markers = manifest["markers"]!.AsArray();
        JsonNode model = markers[0]!;
        int augmentation = 1_000_000;
        for (int id = markers.Count + 1; id <= IMPORTED_MARKERS; id++)
        {
            JsonNode marker = model.DeepClone();
            marker["id"] = id;
            marker["name"] = $"bench-{id}";
            marker["cloud_id"] = $"bench-{id}";
            foreach (JsonNode a in marker["augmentations"]!.AsArray())
                a!["id"] = augmentation++;
            markers.Add(marker);
        }
        File.WriteAllText(Path.Combine(folder, "catalogue.json"), manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        return folder;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static long StoredReports(Uri server)
    {
        using var client = new HttpClient();
        using JsonDocument summary = JsonDocument.Parse(client.GetStringAsync(new Uri(server, "reports/summary")).GetAwaiter().GetResult());
        return summary.RootElement.GetProperty("total").GetInt64();
    }

    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
