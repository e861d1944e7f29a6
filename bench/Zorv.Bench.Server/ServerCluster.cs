using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zorv.Bench.Server;

/// <summary>
/// scripts/run-cluster as the benchmark's process: this build's servers on a PostgreSQL cluster of
/// their own (durable settings, as deployed), behind nginx on a free port.
/// </summary>
public sealed partial class ServerCluster : IDisposable
{
    private readonly Process m_script;

    private ServerCluster(Process script, int nginxPort, int[] serverPorts, string database, string folder)
    {
        m_script = script;
        Nginx = new Uri($"http://127.0.0.1:{nginxPort}/");
        Servers = serverPorts.Select(p => new Uri($"http://127.0.0.1:{p}/")).ToArray();
        Database = database;
        Folder = folder;
    }

    /// <summary>nginx's address, where the app would point.</summary>
    public Uri Nginx { get; }

    /// <summary>Each server's own address.</summary>
    public Uri[] Servers { get; }

    public string Database { get; }

    public string Folder { get; }

    public string MediaFolder => Path.Combine(Folder, "media");

    public string PasswordFile => Path.Combine(Folder, "pg", "password");

    public static ServerCluster Start(string folder, int instances)
    {
        // Made with the usual modes, so PostgreSQL's own user (under root) can reach the cluster in it.
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(RepositoryScript.PathOf("run-cluster")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string arg in new[] { "--instances", instances.ToString(), "--port", BenchProcess.FreePort().ToString(), "--data", folder })
            start.ArgumentList.Add(arg);
        start.Environment["ZORV_SERVER_DLL"] = Path.Combine(AppContext.BaseDirectory, "Zorv.ContentServer.dll");
        Process script = Process.Start(start)!;
        script.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
                Console.Error.WriteLine($"  [run-cluster] {e.Data}");
        };
        script.BeginErrorReadLine();
        string line;
        while ((line = script.StandardOutput.ReadLine()) != null && !line.StartsWith("Zorv cluster on", StringComparison.Ordinal))
        {
        }
        if (line == null)
            throw new InvalidOperationException("scripts/run-cluster ended before the cluster answered");
        _ = script.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        Match m = Banner().Match(line);
        int[] ports = m.Groups["servers"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(u => new Uri(u).Port).ToArray();
        return new ServerCluster(script, new Uri(m.Groups["nginx"].Value).Port, ports, m.Groups["database"].Value, folder);
    }

    public void Dispose()
    {
        RepositoryScript.Terminate(m_script);
        m_script.Dispose();
    }

    [GeneratedRegex(@"^Zorv cluster on (?<nginx>\S+) \(servers:(?<servers>[^;]+); database (?<database>\S+);")]
    private static partial Regex Banner();
}
