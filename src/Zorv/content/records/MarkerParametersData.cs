/*
 * Holds a marker's three switches; a key missing from the JSON leaves its switch false.
 */
using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>Options of a marker.</summary>
    public class MarkerParametersData
    {
        [JsonProperty("geo_localized")] public bool GeoLocalized;
        [JsonProperty("screenshot")] public bool Screenshot;
        [JsonProperty("persistent_track")] public bool PersistentTrack;
    }
}
