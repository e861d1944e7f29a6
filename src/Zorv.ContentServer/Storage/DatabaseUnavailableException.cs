namespace Zorv.ContentServer.Storage;

/// <summary>The database is being rebuilt after it was found damaged; asked again in a moment, it answers.</summary>
public sealed class DatabaseUnavailableException : Exception
{
    public const string TEXT = "The database is being recovered; try again in a moment.";

    public DatabaseUnavailableException()
        : base(TEXT)
    {
    }
}
