using Microsoft.Extensions.Logging;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// A content server on 127.0.0.1 (a free port) over a temporary data folder, seeded from the
/// fixture catalogue. Disposing it stops the server and deletes the folder.
/// </summary>
public sealed class TestServer : IAsyncLifetime, IAsyncDisposable
{
    public TestServer() : this(Path.Combine(Path.GetTempPath(), "zorv-server-" + Guid.NewGuid().ToString("N")))
    {
    }

    private TestServer(string root)
    {
        Root = root;
        DataDirectory = Path.Combine(root, "data");
        CatalogueDirectory = FixtureCatalogue.Write(Path.Combine(root, "catalogue"));
    }

    public string Root { get; }
    public string DataDirectory { get; }
    public string CatalogueDirectory { get; }
    public RunningContentServer Server { get; private set; }
    public HttpClient Client { get; private set; }

    public List<IContentServerModule> Modules { get; } = new();

    public ManualClock Clock { get; } = new();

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
            ConfigureLogging = logging => logging.AddProvider(Log), Clock = Clock, MaxConnections = MaxConnections,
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

    public async Task DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    async ValueTask IAsyncDisposable.DisposeAsync() => await DisposeAsync();
}
