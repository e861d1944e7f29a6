/*
 * Holds one group in both directions: bound to the manifest's JSON keys for CatalogueValidator to
 * check, and refilled from its stored row by CatalogueSnapshot.Load.
 */
using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>A collection group of the catalogue manifest.</summary>
public sealed class GroupEntry
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    /// <summary>
    /// Null or empty passes validation; any other text must name an existing file inside the media
    /// folder.
    /// </summary>
    [JsonPropertyName("icon")] public string? Icon { get; set; }
    [JsonPropertyName("module")] public string Module { get; set; } = "";
    /// <summary>
    /// Stays true when the JSON omits the key.
    /// </summary>
    [JsonPropertyName("enabled")] public bool Enabled { get; set; } = true;
    [JsonPropertyName("description")] public string Description { get; set; } = "";
    [JsonPropertyName("how_it_works")] public string HowItWorks { get; set; } = "";
    [JsonPropertyName("where_to_find")] public string WhereToFind { get; set; } = "";

    /// <summary>IDs of the group's collections, in display order.</summary>
    [JsonPropertyName("collections")] public List<int> Collections { get; set; } = new();
}
