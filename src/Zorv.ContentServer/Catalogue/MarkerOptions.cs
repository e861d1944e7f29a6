/*
 * Holds a marker's three switches; one missing from the JSON keeps its initial value, so only
 * Screenshot starts on.
 */
using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>Options of a marker.</summary>
public sealed class MarkerOptions
{
    [JsonPropertyName("geo_localized")] public bool GeoLocalized { get; set; }
    [JsonPropertyName("screenshot")] public bool Screenshot { get; set; } = true;
    [JsonPropertyName("persistent_track")] public bool PersistentTrack { get; set; }
}
