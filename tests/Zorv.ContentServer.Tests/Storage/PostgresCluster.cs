using System.Diagnostics;
using Npgsql;

namespace Zorv.ContentServer.Tests.Storage;

/// <summary>
/// The PostgreSQL cluster the tests use: the one scripts/test started (ZORV_PG_URL and
/// ZORV_PG_PASSWORD_FILE), else one of this test run's own, made by scripts/pg-cluster in a
/// temporary folder and removed when the run ends. Each test server gets a database of its own.
/// </summary>
public sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster> s_shared = new(() => Start(removeAtExit: true));

    private PostgresCluster(string folder, string url, string passwordFile)
    {
        Folder = folder;
        Url = url;
        PasswordFile = passwordFile;
    }

    /// <summary>The run's cluster, started on first use.</summary>
    public static PostgresCluster Shared => s_shared.Value;

    /// <summary>The cluster's folder when this run made it (null for the one scripts/test started).</summary>
    public string Folder { get; }

    /// <summary>postgres://zorv@127.0.0.1:PORT/postgres, without the password.</summary>
    public string Url { get; }

    public string PasswordFile { get; }

    /// <summary>
    /// A cluster of the caller's own, for a test that restarts it; the caller destroys it. The
    /// shared one comes from scripts/test when it set one up.
    /// </summary>
    public static PostgresCluster Start(bool removeAtExit = false)
    {
        string url = Environment.GetEnvironmentVariable("ZORV_PG_URL");
        string passwordFile = Environment.GetEnvironmentVariable("ZORV_PG_PASSWORD_FILE");
        if (removeAtExit && !string.IsNullOrEmpty(url) && !string.IsNullOrEmpty(passwordFile))
            return new PostgresCluster(null, url, passwordFile);

        string folder = Directory.CreateTempSubdirectory("zorv-pg-").FullName;
        // The run's own cluster goes when this process does, even one the runner ends without a word.
        Dictionary<string, string> printed = Script("start", folder, owner: removeAtExit ? Environment.ProcessId : null);
        return new PostgresCluster(folder, printed["ZORV_PG_URL"], printed["ZORV_PG_PASSWORD_FILE"]);
    }

    /// <summary>Stops the cluster the fast way (sessions are cut) and starts it again on the same port.</summary>
    public void Restart() => Script("restart", Folder);

    public void Stop() => Script("stop", Folder);

    public void StartAgain() => Script("start", Folder);

    public void Destroy()
    {
        if (Folder != null)
            Script("destroy", Folder);
    }

    /// <summary>A new empty database; its address (no password) for --database.</summary>
    public string CreateDatabase()
    {
        string name = "zorv_" + Guid.NewGuid().ToString("N");
        Administer($"CREATE DATABASE {name}");
        return Url[..(Url.LastIndexOf('/') + 1)] + name;
    }

    public void DropDatabase(string url)
    {
        string name = url[(url.LastIndexOf('/') + 1)..];
        Administer($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    /// <summary>SQL on a database through a connection of its own, as another program would.</summary>
    public void Execute(string url, string sql)
    {
        using NpgsqlConnection connection = Connect(url);
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    public NpgsqlConnection Connect(string url)
    {
        var uri = new Uri(url);
        var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host, Port = uri.Port, Database = uri.AbsolutePath.TrimStart('/'), Username = uri.UserInfo,
            Password = File.ReadAllText(PasswordFile).Trim(), Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    private void Administer(string sql) => Execute(Url, sql);

    private static Dictionary<string, string> Script(string command, string folder, int? owner = null)
    {
        var start = new ProcessStartInfo(Path.Combine(RepositoryRoot(), "scripts", "pg-cluster"))
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        };
        // Test data never outlives the run: no syncing to disk.
        start.Environment["PG_CLUSTER_OPTIONS"] = "-c fsync=off";
        if (owner != null)
            start.Environment["PG_CLUSTER_OWNER"] = owner.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.ArgumentList.Add(command);
        start.ArgumentList.Add(folder);
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"scripts/pg-cluster {command} failed: {errors}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2).ToDictionary(parts => parts[0], parts => parts[1]);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "scripts", "pg-cluster")))
                return d.FullName;
        }
        throw new InvalidOperationException("scripts/pg-cluster not found above " + AppContext.BaseDirectory);
    }
}
