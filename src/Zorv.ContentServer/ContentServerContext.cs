using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Reports;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer;

/// <summary>What a module gets to know about the server it is plugged into.</summary>
public sealed class ContentServerContext
{
    internal ContentServerContext(ContentServerOptions options, ContentDatabase database,
        CatalogueRepository catalogue, ReportStore reports)
    {
        Options = options;
        Database = database;
        Catalogue = catalogue;
        Reports = reports;
    }

    public ContentServerOptions Options { get; }

    /// <summary>The data folder; a module keeps its own files (keys, caches) in a sub-folder of it.</summary>
    public string DataDirectory => Database.DataDirectory;

    /// <summary>The server's database (the SQLite file or PostgreSQL), whose schema holds the built-in modules' tables too.</summary>
    public ContentDatabase Database { get; }

    public CatalogueRepository Catalogue { get; }

    public ReportStore Reports { get; }
}
