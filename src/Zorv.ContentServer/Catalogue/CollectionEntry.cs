using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// A collection of the catalogue manifest. Its markers are the markers that name it as their
/// collection, in manifest order, so a marker can never be listed by two collections.
/// </summary>
public sealed class CollectionEntry
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("icon")] public string? Icon { get; set; }
    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;
}
