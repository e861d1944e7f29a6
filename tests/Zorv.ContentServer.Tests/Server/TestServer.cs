using Microsoft.Extensions.Logging;
using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// A content server on 127.0.0.1 (a free port) over a temporary data folder, seeded from the
/// fixture catalogue, on the SQLite file or on a PostgreSQL database of its own. Disposing it
/// stops the server and deletes the folder and the database.
/// </summary>
public class TestServer : IAsyncLifetime, IAsyncDisposable
{
    public TestServer(Backend backend = Backend.Sqlite)
    {
        Backend = backend;
        Root = Path.Combine(Path.GetTempPath(), "zorv-server-" + Guid.NewGuid().ToString("N"));
        DataDirectory = Path.Combine(Root, "data");
        CatalogueDirectory = FixtureCatalogue.Write(Path.Combine(Root, "catalogue"));
        if (backend == Backend.Postgres)
            Database = PostgresCluster.Shared.CreateDatabase();
    }

    /// <summary>A second server on the same data folder and database, which the first one owns and removes.</summary>
    private TestServer(TestServer first)
    {
        Backend = first.Backend;
        Root = first.Root;
        DataDirectory = first.DataDirectory;
        CatalogueDirectory = first.CatalogueDirectory;
        Database = first.Database;
        m_twin = true;
    }

    private readonly bool m_twin;

    /// <summary>Another server beside this one: same data folder, same database (start it, dispose it before this one).</summary>
    public TestServer Twin() => new(this);

    public Backend Backend { get; }

    /// <summary>The PostgreSQL database's address (no password); null on SQLite.</summary>
    public string Database { get; }

    public string Root { get; }
    public string DataDirectory { get; }
    public string CatalogueDirectory { get; }
    public RunningContentServer Server { get; private set; }
    public HttpClient Client { get; private set; }

    /// <summary>
    /// Copied into the options at each start, so a module added later takes effect only after a
    /// restart.
    /// </summary>
    public List<IContentServerModule> Modules { get; } = new();

    public ManualClock Clock { get; } = new();

    /// <summary>The dashboard's operator key; null (the default, whatever the environment says) turns the dashboard off.</summary>
    public string OperatorKey { get; set; }

    /// <summary>The server's connection cap; 0 keeps its default.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Everything the server logged since it was made (across restarts).</summary>
    public LogRecorder Log { get; } = new();

    public async Task InitializeAsync() => await StartAsync();

    public async Task StartAsync(string catalogueDirectory = null)
    {
        var options = new ContentServerOptions
        {
            DataDirectory = DataDirectory, Port = 0, Address = "127.0.0.1", CatalogueDirectory = catalogueDirectory ?? CatalogueDirectory,
            ConfigureLogging = logging => logging.AddProvider(Log), Clock = Clock, OperatorKey = OperatorKey, MaxConnections = MaxConnections,
            Database = Database, DatabasePasswordFile = Database == null ? null : PostgresCluster.Shared.PasswordFile,
        };
        options.Modules.AddRange(Modules);
        Server = await ContentServerHost.StartAsync(options);
        Client = new HttpClient { BaseAddress = Server.BaseAddress };
    }

    public async Task StopAsync()
    {
        Client.Dispose();
        await Server.StopAsync();
    }

    /// <summary>Another handle on the server's data folder and database, as the command-line import or a second server has.</summary>
    public ContentServer.Storage.ContentDatabase OpenDatabase() =>
        ContentServer.Storage.ContentDatabase.Open(DataDirectory, Database, Database == null ? null : PostgresCluster.Shared.PasswordFile);

    /// <summary>
    /// Lets the server learn of an import made elsewhere: on SQLite its next check (a second later
    /// on its clock), on PostgreSQL the notice. Returns once it serves <paramref name="version"/>.
    /// </summary>
    public async Task CatchUpAsync(int version)
    {
        Clock.Advance(TimeSpan.FromSeconds(1));
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (Server.Catalogue.Version != version)
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(30), $"the server still serves version {Server.Catalogue.Version}, not {version}");
            await Task.Delay(10);
        }
    }

    /// <summary>Waits (at most 30 s) for what a server does in the background, such as the sweep of old media on PostgreSQL.</summary>
    public static async Task WaitUntil(Func<bool> condition, string what)
    {
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(patience.Elapsed < TimeSpan.FromSeconds(30), "waited too long for " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>SQL on the server's database through a connection of its own, as another program on the machine would.</summary>
    public void Execute(string sqlite, string postgres)
    {
        if (Database != null)
        {
            PostgresCluster.Shared.Execute(Database, postgres);
            return;
        }
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={Path.Combine(DataDirectory, ContentServer.Storage.SqliteContentDatabase.FILE_NAME)};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sqlite;
        command.ExecuteNonQuery();
    }

    public async Task DisposeAsync()
    {
        await StopAsync();
        if (m_twin)
            return;
        if (Database != null)
            PostgresCluster.Shared.DropDatabase(Database);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Explicit because the two DisposeAsync methods differ only in return type.
    /// </summary>
    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();
}

/// <summary>A <see cref="TestServer"/> on SQLite, for a class fixture.</summary>
public sealed class SqliteTestServer() : TestServer(Backend.Sqlite);

/// <summary>A <see cref="TestServer"/> on PostgreSQL, for a class fixture.</summary>
public sealed class PostgresTestServer() : TestServer(Backend.Postgres);
