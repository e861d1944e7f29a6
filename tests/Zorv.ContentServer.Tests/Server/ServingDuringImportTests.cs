using System.Collections.Concurrent;
using System.Net;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;
using Zorv.ContentServer.Tests.Storage;

namespace Zorv.ContentServer.Tests.Server;

public abstract class ServingDuringImportTests(Backend backend) : IAsyncLifetime
{
    private readonly TestServer m_server = new(backend);

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    [Fact]
    public async Task Media_present_in_both_versions_are_served_throughout_imports_here_and_elsewhere()
    {
        string[] shared = ["media/videos/v1.mp4", "media/targets/t1.jpg", "media/images/foto%20um.png"];
        int[] sizes = [10_000, 500, 2_000];
        string[] catalogues = Enumerable.Range(0, 4)
            .Select(n => FixtureCatalogue.Write(Path.Combine(m_server.Root, "version-" + n), m => m.Markers[0].Name = "versao-" + n))
            .ToArray();
        // What the command-line import is: its own handle on the same data folder.
        using ContentDatabase database = m_server.OpenDatabase();
        var elsewhere = new CatalogueImporter(database);
        var failures = new ConcurrentQueue<string>();
        long served = 0;
        using var importsDone = new CancellationTokenSource();

        Task[] readers = Enumerable.Range(0, 8).Select(reader => Task.Run(async () =>
        {
            using var client = new HttpClient { BaseAddress = m_server.Server.BaseAddress };
            for (int i = 0; !importsDone.IsCancellationRequested && i < 200_000; i++)
            {
                int which = (reader + i) % shared.Length;
                using HttpResponseMessage response = await client.GetAsync(shared[which]);
                byte[] body = await response.Content.ReadAsByteArrayAsync();
                if (response.StatusCode != HttpStatusCode.OK || body.Length != sizes[which])
                    failures.Enqueue($"{shared[which]}: {(int)response.StatusCode}, {body.Length} bytes");
                Interlocked.Increment(ref served);
            }
        })).ToArray();

        // Requests in flight before and after every step, however slowly the machine runs them.
        async Task SomeRequests()
        {
            long mark = Interlocked.Read(ref served) + 20;
            for (int i = 0; i < 1000 && Interlocked.Read(ref served) < mark; i++)
                await Task.Delay(10);
        }

        const int ROUNDS = 12;
        for (int round = 0; round < ROUNDS; round++)
        {
            await SomeRequests();
            string catalogue = catalogues[round % catalogues.Length];
            if (round % 2 == 0)
            {
                await m_server.Server.ImportCatalogueAsync(catalogue);
            }
            else
            {
                int version = elsewhere.Import(catalogue);
                // Until it learns of the import the server keeps serving the version before, from its folder.
                await SomeRequests();
                await m_server.CatchUpAsync(version);
            }
        }
        await SomeRequests();
        importsDone.Cancel();
        await Task.WhenAll(readers);

        Assert.Empty(failures);
        Assert.True(served >= ROUNDS * 30, $"only {served} requests");
        // Once every server is on the last version, the folders of the earlier ones are gone.
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/marker/versao-3")).StatusCode);
        string current = Path.GetFileName(m_server.Server.Catalogue.MediaDirectory);
        // Swept as the last request leaves them: at once on SQLite, from the pool on PostgreSQL.
        await TestServer.WaitUntil(() => Directory.GetDirectories(m_server.DataDirectory, "media-*").Length == 1, "the earlier folders to go");
        Assert.Equal([current], Directory.GetDirectories(m_server.DataDirectory, "media-*").Select(Path.GetFileName));
    }

    [Fact]
    public async Task A_folder_a_request_still_reads_from_outlives_an_import_elsewhere_until_the_request_is_done()
    {
        string before = m_server.Server.Catalogue.MediaDirectory;

        // The server is held on its version while a request reads from it, as a request taking long would.
        ServedCatalogue served = m_server.Server.Catalogue.Served;
        Assert.True(served.Media.TryEnter());
        using ContentDatabase database = m_server.OpenDatabase();
        int version = new CatalogueImporter(database)
            .Import(FixtureCatalogue.Write(Path.Combine(m_server.Root, "next"), m => m.Markers[0].Name = "seguinte"));
        await m_server.CatchUpAsync(version);

        Assert.True(Directory.Exists(before));
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("media/videos/v1.mp4")).StatusCode);
        served.Media.Leave();
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/marker/seguinte")).StatusCode);
        // Swept once the request left: at once on SQLite, from the pool on PostgreSQL.
        await TestServer.WaitUntil(() => !Directory.Exists(before), "the folder to go");
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("media/videos/v1.mp4")).StatusCode);
    }

    public sealed class OnSqlite() : ServingDuringImportTests(Backend.Sqlite);

    public sealed class OnPostgres() : ServingDuringImportTests(Backend.Postgres);
}
