using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>A marker (printed image target) of the catalogue manifest.</summary>
public sealed class MarkerEntry
{
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>Target name, as the recogniser reports it; unique in the catalogue.</summary>
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    [JsonPropertyName("cloud_id")] public string CloudId { get; set; } = "";
    [JsonPropertyName("augmentation_type")] public string AugmentationType { get; set; } = "";

    /// <summary>The target image (JPEG or PNG), relative to the media folder.</summary>
    [JsonPropertyName("target")] public string Target { get; set; } = "";

    /// <summary>Printed width of the target in metres, for the tracker's pose.</summary>
    [JsonPropertyName("physical_width")] public float PhysicalWidth { get; set; }

    /// <summary>The collection the marker belongs to, or null.</summary>
    [JsonPropertyName("collection")] public int? Collection { get; set; }

    [JsonPropertyName("current_month_recos")] public int CurrentMonthRecos { get; set; }
    [JsonPropertyName("previous_month_recos")] public int PreviousMonthRecos { get; set; }
    [JsonPropertyName("total_recos")] public int TotalRecos { get; set; }

    [JsonPropertyName("parameters")] public MarkerOptions Parameters { get; set; } = new();
    [JsonPropertyName("buttons")] public List<ButtonEntry> Buttons { get; set; } = new();
    [JsonPropertyName("augmentations")] public List<AugmentationEntry> Augmentations { get; set; } = new();
}
