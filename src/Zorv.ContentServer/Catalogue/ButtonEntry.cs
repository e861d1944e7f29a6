using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>A tappable button over a marker.</summary>
public sealed class ButtonEntry
{
    [JsonPropertyName("id")] public int Id { get; set; }

    /// <summary>The button's picture, relative to the media folder.</summary>
    [JsonPropertyName("texture")] public string Texture { get; set; } = "";

    /// <summary>The address a tap opens (http, https, mailto, tel, ...).</summary>
    [JsonPropertyName("action")] public string Action { get; set; } = "";

    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("web_view")] public bool WebView { get; set; }
    [JsonPropertyName("deep_link")] public bool DeepLink { get; set; }
    [JsonPropertyName("transform")] public Placement Transform { get; set; } = new();
}
