using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>Placement of an augmentation or button relative to its marker (rotation in radians).</summary>
public sealed class Placement
{
    [JsonPropertyName("position")] public Vector3Entry Position { get; set; } = new();
    [JsonPropertyName("rotation")] public Vector3Entry Rotation { get; set; } = new();
    [JsonPropertyName("scale")] public Vector3Entry Scale { get; set; } = new() { X = 1, Y = 1, Z = 1 };
}
