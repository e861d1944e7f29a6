using Microsoft.AspNetCore.Builder;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Recognition;
using Zorv.ContentServer.Reports;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer;

/// <summary>A started content server. Dispose (or stop) it to close its port.</summary>
public sealed class RunningContentServer : IAsyncDisposable
{
    private readonly WebApplication m_app;
    private int m_stopped;

    internal RunningContentServer(WebApplication app, Uri baseAddress, ContentDatabase database, CatalogueRepository catalogue,
        ReportStore reports)
    {
        m_app = app;
        BaseAddress = baseAddress;
        Database = database;
        Catalogue = catalogue;
        Reports = reports;
    }

    /// <summary>The root address, e.g. http://127.0.0.1:5080/ (ends in "/"); the content API is under "api/".</summary>
    public Uri BaseAddress { get; }

    public int Port => BaseAddress.Port;

    public ContentDatabase Database { get; }

    public CatalogueRepository Catalogue { get; }

    public ReportStore Reports { get; }

    /// <summary>The key pair the recognition service checks signatures with, for the app that embeds
    /// the server to sign with; null when the server runs without that service.</summary>
    public RecognitionCredentials? RecognitionCredentials => m_app.Services.GetService<RecognitionCredentials>();

    /// <summary>Replaces the catalogue with a catalogue folder; the API serves it as soon as this returns.</summary>
    public Task<int> ImportCatalogueAsync(string catalogueDirectory) =>
        Task.Run(() => Catalogue.ImportHere(() => new CatalogueImporter(Database).Import(catalogueDirectory)));

    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref m_stopped, 1) == 0)
        {
            await m_app.StopAsync(cancellationToken);
            await m_app.DisposeAsync();
            await Reports.DisposeAsync();
            Catalogue.Dispose();
            Database.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
