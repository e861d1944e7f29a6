using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>An interactive button shown over a marker.</summary>
    public class ButtonsData
    {
        [JsonProperty("id")] public int ID;
        [JsonProperty("texture_url")] public string TextureURL;
        [JsonProperty("action")] public string Action;
        [JsonProperty("type")] public string Type;
        [JsonProperty("web_view")] public bool WebView;
        [JsonProperty("deep_link")] public bool DeepLink;
        [JsonProperty("transform")] public TranformData TransformData;
        // The server spells this key so for buttons, and sends an integer.
        [JsonProperty("content_lenght")] public int Size;
    }
}
