using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>A location record of the content API.</summary>
    public class GeoLocationData
    {
        [JsonProperty("latitude")] public string Latitude;
        [JsonProperty("longitude")] public string Longitude;
        [JsonProperty("radius")] public string Radius;
    }
}
