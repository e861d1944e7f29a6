using Newtonsoft.Json;
using Zorv.Engine;
using Zorv.Engine.Media;

namespace ZORV
{
    /// <summary>One piece of content shown over a marker.</summary>
    public class AugmentationData
    {
        [JsonProperty("id")] public int ID;
        [JsonProperty("transform")] public TranformData TransformData;
        [JsonProperty("parameters")] public AugmentationParametersData Parameters;
        // Compared in upper case against the presenter kinds; unknown kinds are skipped.
        [JsonProperty("type")] public string Type;
        [JsonProperty("url")] public string URL;
        [JsonProperty("content_length")] public float Size;
        [JsonProperty("mp3")] public string MP3;
        // The presenter object made for this augmentation; written by name in log lines.
        [JsonConverter(typeof(ContentJson.NameOnlyConverter))] public SceneObject AugmentationObject;
        // The sound downloaded from MP3.
        [JsonConverter(typeof(ContentJson.NameOnlyConverter))] public AudioClip AugmentationSound;
        // Absolute path of the marker's local folder; set when the marker's content is set up.
        public string MarkerPath;
    }
}
