using ZORV.WebServices;

/// <summary>
/// The content server's answers as the data manager's work asks for them. Every request ends in
/// exactly one of its two actions, on the main thread; an empty answer is an error, never a text.
/// </summary>
public interface IContentSource
{
    string GetUrlFromEndpoint(Endpoints endpoint);

    string GetUrlFromEndpoint(Endpoints endpoint, string ID);

    void GetDataFromEndpoint(Endpoints endpoint, Action<string> completeCallback, Action<string> errorCallback);

    void GetDataFromEndpoint(Endpoints endpoint, int id, Action<string> completeCallback, Action<string> errorCallback);

    void GetDataFromEndpoint(string endpoint, Action<string> completeCallback, Action<string> errorCallback);

    /// <summary>One record by ID, read by <paramref name="read"/> off the main thread.</summary>
    void GetRecordFromEndpoint<T>(Endpoints endpoint, int id, Func<string, T> read, Action<T> completeCallback, Action<string> errorCallback)
        where T : class;

    /// <summary>A content file's bytes, under the download overlay.</summary>
    void GetDataFromURL(string url, Action<byte[]> completeCallback, Action<string> errorCallback);

    /// <summary>Keeps a written usage event in the outbox and posts it.</summary>
    void SendZorvEventData(string zorvEventString);
}
