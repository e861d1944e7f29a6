/*
 * Holds the flags that an import stores with each augmentation and that marker documents repeat in
 * its parameters object; a key left out of the manifest leaves its flag false.
 */
using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>Playback options of an augmentation.</summary>
public sealed class AugmentationOptions
{
    [JsonPropertyName("full_screen_video")] public bool FullScreenVideo { get; set; }
    [JsonPropertyName("transparent_video")] public bool TransparentVideo { get; set; }
    [JsonPropertyName("streaming_video")] public bool StreamingVideo { get; set; }
    [JsonPropertyName("loop_video")] public bool LoopVideo { get; set; }
    [JsonPropertyName("animated")] public bool Animated { get; set; }
    [JsonPropertyName("loop_animation")] public bool LoopAnimation { get; set; }
}
