using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>One piece of content shown over a marker.</summary>
public sealed class AugmentationEntry
{
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>Presenter kind as the app reads it ("video", "image", "gif", "3d", ...); any text is kept.</summary>
    [JsonPropertyName("type")] public string Type { get; set; } = "";

    /// <summary>The content file, relative to the media folder.</summary>
    [JsonPropertyName("file")] public string File { get; set; } = "";

    /// <summary>An optional looping sound, relative to the media folder.</summary>
    [JsonPropertyName("mp3")] public string? Mp3 { get; set; }

    [JsonPropertyName("transform")] public Placement Transform { get; set; } = new();
    [JsonPropertyName("parameters")] public AugmentationOptions Parameters { get; set; } = new();
}
