using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// The build's configuration. The settings come from <c>assets/config/zorv.json</c> (or the file
/// named by the launcher's --config); the template fields are filled by the build's template set,
/// never from the file.
/// </summary>
public class ZorvConfiguration
{
    public const string DEFAULT_ENDPOINT_PREFIX = "http://127.0.0.1:5080/api/";
    public const string DEFAULT_ENDPOINT_SUFIX = "?format=json";
    public const string DEFAULT_REPORT_BASE_URL = "http://127.0.0.1:5080/";

    [JsonConverter(typeof(StringEnumConverter))]
    public AREngineType AREngineType = AREngineType.EXTERNAL_TRACKER;
    [JsonIgnore] public Template AREngineBase;
    [JsonIgnore] public Template ARManager;
    /// <summary>Which AR manager template the launcher puts in <see cref="ARManager"/>: "ArManager" or "ArManagerQV530".</summary>
    [JsonProperty("ARManager")] public string ARManagerName = "ArManager";
    [JsonIgnore] public Template ARManagerLocal;
    [JsonIgnore] public AugmentationTypesPrefabs AumentationTypesPrefabs;
    [JsonIgnore] public PrefabsObjects UIPrefabs;
    public string EndpointPrefix = DEFAULT_ENDPOINT_PREFIX;
    public string EndpointSufix = DEFAULT_ENDPOINT_SUFIX;
    // Root of the content server; usage and favourite reports go under it, outside the API prefix.
    public string ReportBaseURL = DEFAULT_REPORT_BASE_URL;
    public string AppVersion = "2.0.0";
    public string PrivacyURL = "https://zorv.example.com/politicadeprivacidade";
    public string TermsURL = "https://zorv.example.com/termosdeuso";
    public string AboutURL = "https://zorv.example.com/";
    // The edition's identifier in the application store, for "rate this app".
    public string ApplicationIdentifier = "com.zorv.app";
    /// <summary>
    /// A file holding the recognition service's key pair ({"accessKey": …, "secret": …}), for a
    /// content server that is not the embedded one; relative to the configuration file's folder.
    /// ZORV_CLOUD_ACCESS_KEY and ZORV_CLOUD_SECRET, when both are set, come first.
    /// </summary>
    public string CloudCredentialsFile;

    /// <summary>The configuration file shipped next to the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "config", "zorv.json");

    /// <summary>
    /// Reads the settings from a file, over <paramref name="onto"/> when given (an edition's settings
    /// over the stock ones). A missing or unreadable file is an error naming the file, and the
    /// result is null: a build must not start on settings it did not choose.
    /// </summary>
    public static ZorvConfiguration Load(string path, ZorvConfiguration onto = null)
    {
        if (!File.Exists(path))
        {
            Log.Error($"Configuration -> the configuration file {path} does not exist.");
            return null;
        }
        ZorvConfiguration configuration = onto ?? new ZorvConfiguration();
        try
        {
            string text = File.ReadAllText(path);
            if (string.IsNullOrWhiteSpace(text)) throw new JsonSerializationException("the file is empty");
            JsonConvert.PopulateObject(text, configuration, new JsonSerializerSettings
            {
                MissingMemberHandling = MissingMemberHandling.Ignore,
                MaxDepth = 8,
            });
        }
        catch (Exception e) when (e is JsonException || e is IOException || e is UnauthorizedAccessException)
        {
            Log.Error($"Configuration -> could not read the configuration file {path}: {e.Message}");
            return null;
        }
        if (!string.IsNullOrEmpty(configuration.CloudCredentialsFile))
            configuration.CloudCredentialsFile = Path.GetFullPath(configuration.CloudCredentialsFile, Path.GetDirectoryName(Path.GetFullPath(path)));
        return configuration;
    }
}
