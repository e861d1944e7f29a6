/*
 * Holds the flags read from an augmentation's "parameters" object; a key absent from the JSON
 * leaves its flag false, so an option is on only when sent.
 */
using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>Playback options of an augmentation.</summary>
    public class AugmentationParametersData
    {
        [JsonProperty("full_screen_video")] public bool FullScreenVideo;
        [JsonProperty("transparent_video")] public bool TransparentVideo;
        [JsonProperty("streaming_video")] public bool StreamingVideo;
        [JsonProperty("loop_video")] public bool LoopVideo;
        [JsonProperty("animated")] public bool Animated;
        [JsonProperty("loop_animation")] public bool LoopAnimation;
    }
}
