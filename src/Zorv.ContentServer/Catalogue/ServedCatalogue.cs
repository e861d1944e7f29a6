using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>One catalogue version as the server serves it: its records, its written documents and its media folder.</summary>
internal sealed class ServedCatalogue
{
    /// <param name="previous">The version served before, whose documents of markers stored as they were are kept.</param>
    public ServedCatalogue(CatalogueSnapshot snapshot, MediaFolder? media, ServedCatalogue? previous = null)
    {
        Snapshot = snapshot;
        Documents = new CatalogueDocuments(snapshot, previous?.Documents);
        Media = media;
    }

    public CatalogueSnapshot Snapshot { get; }

    public CatalogueDocuments Documents { get; }

    /// <summary>Null before the first import.</summary>
    public MediaFolder? Media { get; }
}
