using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>One printed marker and the content shown over it.</summary>
    public class MarkerData
    {
        [JsonProperty("id")] public int ID;
        [JsonProperty("name")] public string Name;
        [JsonProperty("cloud_id")] public string CloudID;
        [JsonProperty("current_month_recos")] public int CurrentMonthRecos;
        [JsonProperty("previous_month_recos")] public int PreviousMonthRecos;
        [JsonProperty("total_recos")] public int TotalRecos;
        [JsonProperty("augmentation_type")] public string Type;
        [JsonProperty("target_url")] public string TargetURL;
        // The server sends null for a marker outside any collection.
        [JsonProperty("collection")] public int? Collection;
        [JsonProperty("parameters")] public MarkerParametersData Parameters;
        [JsonProperty("buttons")] public ButtonsData[] Buttons;
        [JsonProperty("augmentations")] public AugmentationData[] Augmentations;
        // Name of the container object that holds this marker's content; set by the AR manager.
        public string UDID;
    }
}
