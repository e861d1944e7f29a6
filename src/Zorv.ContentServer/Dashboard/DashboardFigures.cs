using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Dashboard;

/// <summary>What the dashboard shows for a period: the JSON behind its page and the rows of its CSV files.</summary>
public sealed class DashboardFigures
{
    [JsonPropertyName("from")] public required string From { get; init; }
    [JsonPropertyName("to")] public required string To { get; init; }
    [JsonPropertyName("totals")] public UsageFigures Totals { get; } = new();

    /// <summary>Every day of the period, in order, days without reports included.</summary>
    [JsonPropertyName("days")] public List<DayFigures> Days { get; } = new();

    /// <summary>The catalogue's markers and any other marker reported in the period, most viewed first.</summary>
    [JsonPropertyName("markers")] public List<MarkerFigures> Markers { get; } = new();

    /// <summary>The catalogue's collections and any other collection reported in the period.</summary>
    [JsonPropertyName("collections")] public List<CollectionFigures> Collections { get; } = new();

    /// <summary>The buttons clicked in the period, most clicked first.</summary>
    [JsonPropertyName("buttons")] public List<ButtonFigures> Buttons { get; } = new();

    public sealed class DayFigures : UsageFigures
    {
        [JsonPropertyName("day")] public required string Day { get; init; }
    }

    public sealed class MarkerFigures : UsageFigures
    {
        [JsonPropertyName("id_marker")] public int MarkerId { get; init; }

        /// <summary>The marker's target name; empty for a marker the catalogue does not hold.</summary>
        [JsonPropertyName("name")] public string Name { get; init; } = "";

        [JsonPropertyName("collection_id")] public int? CollectionId { get; init; }
    }

    public sealed class CollectionFigures : UsageFigures
    {
        [JsonPropertyName("collection_id")] public int CollectionId { get; init; }
        [JsonPropertyName("name")] public string Name { get; init; } = "";

        /// <summary>Made favourite minus stopped being favourite in the period.</summary>
        [JsonPropertyName("favorites")] public long Favorites => Counted - Uncounted;
    }

    public sealed class ButtonFigures
    {
        [JsonPropertyName("id_marker")] public int MarkerId { get; init; }
        [JsonPropertyName("marker_name")] public string MarkerName { get; init; } = "";
        [JsonPropertyName("botao_id")] public required string ButtonId { get; init; }
        [JsonPropertyName("clicks")] public long Clicks { get; set; }
    }
}
