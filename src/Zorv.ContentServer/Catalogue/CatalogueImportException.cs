namespace Zorv.ContentServer.Catalogue;

/// <summary>A catalogue that cannot be imported; the message says what to fix. Nothing was changed.</summary>
public sealed class CatalogueImportException : Exception
{
    public CatalogueImportException(string message) : base(message)
    {
    }
}
