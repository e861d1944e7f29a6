using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Reports;

/// <summary>The answer of GET /reports/summary: report counts by event, by marker and by collection.</summary>
public sealed class ReportSummary
{
    [JsonPropertyName("total")] public int Total { get; set; }

    /// <summary>Usage events by event name.</summary>
    [JsonPropertyName("events")] public SortedDictionary<string, int> Events { get; } = new(StringComparer.Ordinal);

    [JsonPropertyName("markers")] public List<MarkerCounts> Markers { get; } = new();

    [JsonPropertyName("collections")] public List<CollectionCounts> Collections { get; } = new();

    public sealed class MarkerCounts
    {
        [JsonPropertyName("id_marker")] public int MarkerId { get; set; }
        [JsonPropertyName("events")] public SortedDictionary<string, int> Events { get; } = new(StringComparer.Ordinal);

        /// <summary>Sum of the seconds-watched reports of the marker.</summary>
        [JsonPropertyName("seconds_watched")] public long SecondsWatched { get; set; }
    }

    public sealed class CollectionCounts
    {
        [JsonPropertyName("collection_id")] public int CollectionId { get; set; }

        /// <summary>Times the collection was made favourite.</summary>
        [JsonPropertyName("count")] public int Count { get; set; }

        /// <summary>Times it stopped being favourite.</summary>
        [JsonPropertyName("uncount")] public int Uncount { get; set; }

        [JsonPropertyName("favorites")] public int Favorites => Count - Uncount;
    }
}
