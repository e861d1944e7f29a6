/// <summary>Why a catalogue document did not become records.</summary>
public enum CatalogueFailure
{
    /// <summary>No answer: the server could not be reached, refused, or answered nothing.</summary>
    Unreachable,

    /// <summary>An answer with no text in it.</summary>
    Empty,

    /// <summary>An answer that is not a document of the records asked for.</summary>
    Unreadable,
}
