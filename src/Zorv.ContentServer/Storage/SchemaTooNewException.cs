namespace Zorv.ContentServer.Storage;

/// <summary>The stored database was made by a newer server: this one refuses to touch it.</summary>
public sealed class SchemaTooNewException : Exception
{
    public SchemaTooNewException(string message) : base(message)
    {
    }
}
