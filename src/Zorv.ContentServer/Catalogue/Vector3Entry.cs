/*
 * Carries three floats for Placement; a component missing from the JSON stays 0.
 */
using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

public sealed class Vector3Entry
{
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    [JsonPropertyName("z")] public float Z { get; set; }
}
