using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>A bare list of augmentations under the key "Augmentations".</summary>
    public class AugmentationsData
    {
        [JsonProperty("Augmentations")] public AugmentationData[] Augmentations;
    }
}
