using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>One usage event as the report endpoint expects it: every member, nulls included, in this order.</summary>
    public class ZorvEvent
    {
        [JsonProperty("id_marker", Order = 1)] public int MarkerID;
        [JsonProperty("geolocation", Order = 2)] public string GeoLocalization;
        [JsonProperty("model", Order = 3)] public string DeviceModel;
        // The name of an EventName value.
        [JsonProperty("event", Order = 4)] public string Event;
        // The tapped button's ID in decimal; null for every other event.
        [JsonProperty("botao_id", Order = 5)] public string ButtonID;
        [JsonProperty("event_int_value", Order = 6)] public int EventIntValue;
    }
}
