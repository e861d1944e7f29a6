using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer;

/// <summary>Where the content server keeps its data and where it listens.</summary>
public sealed class ContentServerOptions
{
    public const int DEFAULT_PORT = 5080;
    public const string DEFAULT_ADDRESS = "127.0.0.1";

    /// <summary>
    /// Folder of the imported media (and of the SQLite database, the default). Created when missing;
    /// null takes <see cref="DefaultDataDirectory"/>.
    /// </summary>
    public string? DataDirectory { get; set; }

    /// <summary>
    /// Null for the SQLite file in <see cref="DataDirectory"/>; postgres://user@host:port/db for a
    /// PostgreSQL database that several servers may share (with one data folder for the media).
    /// The password comes from ZORV_DATABASE_PASSWORD or <see cref="DatabasePasswordFile"/>.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>A file whose first line is the database password; also ZORV_DATABASE_PASSWORD_FILE.</summary>
    public string? DatabasePasswordFile { get; set; }

    /// <summary>Port to listen on; 0 picks a free port (tests).</summary>
    public int Port { get; set; } = DEFAULT_PORT;

    /// <summary>IP address to bind. Loopback by default: the server is meant for this machine.</summary>
    public string Address { get; set; } = DEFAULT_ADDRESS;

    /// <summary>
    /// Most connections held open at once; one more is closed as soon as it comes. 0 takes half
    /// the process's file-descriptor limit, at most 10 000.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>
    /// Catalogue imported on the first start, when the database holds none yet.
    /// Null looks for the repository's sample catalogue (assets/sample-catalogue).
    /// </summary>
    public string? CatalogueDirectory { get; set; }

    /// <summary>Seed the database from <see cref="CatalogueDirectory"/> when it holds no catalogue.</summary>
    public bool SeedCatalogue { get; set; } = true;

    /// <summary>Extra modules on top of <see cref="ContentServerModules.BuiltIn"/> (tests, the launcher).</summary>
    public List<IContentServerModule> Modules { get; } = new();

    /// <summary>The clock of report arrival times and of the catalogue's change check; tests step their own.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// The operator's key that opens the dashboard at /dashboard/; null or empty turns the dashboard
    /// off (it answers 404). Taken from the ZORV_OPERATOR_KEY setting; there is no default key.
    /// </summary>
    public string? OperatorKey { get; set; } = Environment.GetEnvironmentVariable(Dashboard.OperatorKey.SETTING);

    /// <summary>Lets the host route the server's log where it wants; by default warnings go to the console.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>The data folder used when none is given: next to the app's own data folder.</summary>
    public static string DefaultDataDirectory()
    {
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
            dataHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "Zorv", "content-server");
    }
}
