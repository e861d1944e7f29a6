using System.Diagnostics;

namespace Zorv.Bench.Server;

/// <summary>The repository's own scripts (scripts/pg-cluster, scripts/run-cluster), found above the benchmark's folder.</summary>
public static class RepositoryScript
{
    public static string PathOf(string name)
    {
        for (DirectoryInfo d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string script = Path.Combine(d.FullName, "scripts", name);
            if (File.Exists(script))
                return script;
        }
        throw new InvalidOperationException($"scripts/{name} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>Sends SIGTERM, so a script's own trap stops what it started, and waits for it.</summary>
    public static void Terminate(Process process)
    {
        if (process.HasExited)
            return;
        using Process kill = Process.Start("kill", ["-TERM", process.Id.ToString()])!;
        kill.WaitForExit();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
            process.Kill(entireProcessTree: true);
    }
}
