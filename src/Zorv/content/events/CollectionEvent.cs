/*
 * Carries the one value a favourite report posts, written as JSON such as {"collection_id":7}.
 */
using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>Body of a favourite report.</summary>
    public class CollectionEvent
    {
        [JsonProperty("collection_id")] public int CollectionID;

        public CollectionEvent(int collectionID)
        {
            CollectionID = collectionID;
        }
    }
}
