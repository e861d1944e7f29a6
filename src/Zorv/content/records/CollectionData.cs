using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>A collection of markers, as the content API sends it.</summary>
    public class CollectionData : FavoritableClass
    {
        [JsonProperty("id")] public int ID;
        [JsonProperty("name")] public string Name;
        [JsonProperty("markers")] public int[] Markers;
        [JsonProperty("icon")] public string IconURL;
        [JsonProperty("enabled")] public bool Enabled;
        [JsonProperty("content_length")] public float Size;
    }
}
