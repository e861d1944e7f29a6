using Newtonsoft.Json;

namespace ZORV.Localization
{
    /// <summary>The localisation data file: each text key with its text in every language.</summary>
    public class LocalizationData
    {
        [JsonProperty("version")] public int Version;
        [JsonProperty("default_language")] public string DefaultLanguage;
        [JsonProperty("languages")] public string[] Languages = Array.Empty<string>();
        [JsonProperty("strings")] public Dictionary<string, Dictionary<string, string>> Strings = new Dictionary<string, Dictionary<string, string>>();
    }
}
