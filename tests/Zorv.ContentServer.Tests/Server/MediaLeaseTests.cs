using System.Net;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>
/// On SQLite a server learns of an import by another process only at its next look at the stored
/// version, so the folder it serves must outlive that import (on PostgreSQL the notice comes at once).
/// </summary>
public sealed class MediaLeaseTests : IAsyncLifetime
{
    private readonly TestServer m_server = new();

    public Task InitializeAsync() => m_server.InitializeAsync();

    public Task DisposeAsync() => m_server.DisposeAsync();

    [Fact]
    public async Task A_folder_still_served_by_another_server_outlives_an_import_until_that_server_moves_on()
    {
        string before = m_server.Server.Catalogue.MediaDirectory;

        new CatalogueImporter(new SqliteContentDatabase(m_server.DataDirectory))
            .Import(FixtureCatalogue.Write(Path.Combine(m_server.Root, "next"), m => m.Markers[0].Name = "seguinte"));

        Assert.True(Directory.Exists(before));
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("media/videos/v1.mp4")).StatusCode);
        m_server.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("api/marker/seguinte")).StatusCode);
        Assert.False(Directory.Exists(before));
        Assert.Equal(HttpStatusCode.OK, (await m_server.Client.GetAsync("media/videos/v1.mp4")).StatusCode);
    }
}
