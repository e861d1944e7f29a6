using Newtonsoft.Json;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

/// <summary>
/// Asks the content server for catalogue documents and reads them into records: a whole list, a
/// set of records by ID handed over together, and a favourite's markers, which come whole or not
/// at all. What went wrong is logged here and told to the caller by its kind; the caller decides
/// what the user sees. Keeps nothing: the lists the app remembers are its caller's.
/// </summary>
public sealed class CatalogueClient
{
    private readonly IContentSource m_source;

    public CatalogueClient(IContentSource source)
    {
        m_source = source ?? throw new ArgumentNullException(nameof(source));
    }

    /// <summary>
    /// One document read as <typeparamref name="T"/>; <paramref name="arrived"/> gets it with the
    /// answer's text, or <paramref name="failed"/> (when given) the kind of failure and its detail.
    /// </summary>
    public void Fetch<T>(Endpoints endpoint, string what, Action<T, string> arrived, Action<CatalogueFailure, string> failed)
    {
        m_source.GetDataFromEndpoint(endpoint, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                failed?.Invoke(CatalogueFailure.Empty, what);
                return;
            }
            if (TryRead(text, what, out T records)) arrived(records, text);
            else failed?.Invoke(CatalogueFailure.Unreadable, what);
        }, failed == null ? null : error => failed(CatalogueFailure.Unreachable, error));
    }

    /// <summary>
    /// One request per ID, all at once; <paramref name="done"/> runs once, when the last has ended,
    /// with the records that arrived in order of arrival. Each one that did not is logged by its ID.
    /// An empty list starts nothing and calls nothing.
    /// </summary>
    public void FetchByID<T>(int[] IDsList, Endpoints endpoint, string what, Action<T[]> done)
    {
        if (IDsList == null || IDsList.Length == 0) return;
        var results = new List<T>(IDsList.Length);
        var missing = new List<int>();
        int pending = IDsList.Length;
        void Ended()
        {
            if (--pending > 0) return;
            if (missing.Count > 0)
                Log.Error($"Data manager -> {missing.Count} of {IDsList.Length} {what} records did not arrive: {JsonConvert.SerializeObject(missing)}");
            done(results.ToArray());
        }
        foreach (int id in IDsList)
        {
            m_source.GetDataFromEndpoint(endpoint, id, text =>
            {
                if (TryRead(text, what + " " + id, out T record)) results.Add(record);
                else missing.Add(id);
                Ended();
            }, error =>
            {
                Log.Error($"Data manager -> the {what} {id} did not arrive: {error}");
                missing.Add(id);
                Ended();
            });
        }
    }

    /// <summary>
    /// Fetches the listed markers for a favourite and hands them over, in order of arrival, when all
    /// have arrived; each answer is read (and written back as JSON) in the background, so a large
    /// collection's records arriving together do not stall a frame. The first failure is reported
    /// once through <paramref name="errorCallback"/> and <paramref name="callBack"/> is not called.
    /// </summary>
    public void FetchMarkersForFavorite(int[] IDsList, Action<FetchedMarker[]> callBack, Action<string> errorCallback)
    {
        if (IDsList == null || IDsList.Length == 0)
        {
            callBack?.Invoke(Array.Empty<FetchedMarker>());
            return;
        }
        var results = new List<FetchedMarker>(IDsList.Length);
        bool failed = false;
        foreach (int id in IDsList)
        {
            m_source.GetRecordFromEndpoint(Endpoints.MARKER, id, FetchedMarker.Read, fetched =>
            {
                if (failed) return;
                if (fetched.Record == null)
                {
                    failed = true;
                    Log.Error($"Data manager -> Could not read the marker {id}: {fetched.Error ?? "the document is empty or null."}");
                    errorCallback?.Invoke("unreadable marker " + id);
                    return;
                }
                results.Add(fetched);
                if (results.Count == IDsList.Length) callBack?.Invoke(results.ToArray());
            }, error =>
            {
                if (failed) return;
                failed = true;
                errorCallback?.Invoke(error);
            });
        }
    }

    /// <summary>Reads a document, or logs why it cannot be read; the caller stops on false.</summary>
    public static bool TryRead<T>(string text, string what, out T result)
    {
        try
        {
            result = ContentJson.Read<T>(text);
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"Data manager -> Could not read the {what}: {e.Message}");
            result = default;
            return false;
        }
    }
}
