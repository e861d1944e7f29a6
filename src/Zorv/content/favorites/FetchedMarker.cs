using Newtonsoft.Json;
using ZORV;

/// <summary>
/// A marker record fetched for a favourite together with its JSON as the app writes it (for the log
/// lines and the stored copy), both made in the background; an answer that could not be read
/// carries the reason instead.
/// </summary>
public sealed record FetchedMarker(MarkerData Record, string Json, string Error)
{
    /// <summary>Reads one marker's answer; safe on any thread.</summary>
    public static FetchedMarker Read(string text)
    {
        try
        {
            MarkerData marker = ContentJson.Read<MarkerData>(text);
            return new FetchedMarker(marker, ContentJson.Write(marker), null);
        }
        catch (JsonException e)
        {
            return new FetchedMarker(null, null, e.Message);
        }
    }

    /// <summary>The records written as one JSON array, the same text as writing the array whole.</summary>
    public static string JsonArray(IEnumerable<FetchedMarker> markers) => "[" + string.Join(",", markers.Select(m => m.Json)) + "]";
}
