/*
 * Maps one group's JSON to fields, while Favorite comes from the base class and is not part of the
 * answer.
 */
using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>A group of collections, as the content API sends it.</summary>
    public class CollectionGroupData : FavoritableClass
    {
        [JsonProperty("id")] public int ID;
        /// <summary>
        /// Read from "title", whereas CollectionData reads its Name from "name".
        /// </summary>
        [JsonProperty("title")] public string Name;
        /// <summary>
        /// Plain integers, not nested collection records; null when the key is absent.
        /// </summary>
        [JsonProperty("collections")] public int[] Collections;
        [JsonProperty("icon")] public string IconURL;
        [JsonProperty("content_length")] public float Size;
        [JsonProperty("module")] public string Module;
        [JsonProperty("enabled")] public bool Enabled;
        [JsonProperty("description")] public string Description;
        [JsonProperty("how_it_works")] public string HowItworks;
        [JsonProperty("where_to_find")] public string WhereToFind;
    }
}
