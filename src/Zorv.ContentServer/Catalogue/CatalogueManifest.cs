using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// A catalogue as the content owner writes it: catalogue.json next to a media folder. File
/// references are paths relative to the media folder; the server turns them into addresses and
/// measures their sizes when it imports them.
/// </summary>
public sealed class CatalogueManifest
{
    public const string FILE_NAME = "catalogue.json";
    public const string MEDIA_FOLDER = "media";

    private static readonly JsonSerializerOptions s_jsonOptions = new()
    {
        // A misspelt key in a hand-written manifest must fail the import, not vanish.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 32,
    };

    [JsonPropertyName("collection_groups")]
    public List<GroupEntry> CollectionGroups { get; set; } = new();

    [JsonPropertyName("collections")]
    public List<CollectionEntry> Collections { get; set; } = new();

    [JsonPropertyName("markers")]
    public List<MarkerEntry> Markers { get; set; } = new();

    public static CatalogueManifest Parse(string json)
    {
        CatalogueManifest manifest = JsonSerializer.Deserialize<CatalogueManifest>(json, s_jsonOptions)
            ?? throw new CatalogueImportException("The catalogue manifest is empty.");
        return manifest;
    }

    public static CatalogueManifest Load(string catalogueDirectory)
    {
        string path = Path.Combine(catalogueDirectory, FILE_NAME);
        if (!File.Exists(path))
            throw new CatalogueImportException($"No {FILE_NAME} in {catalogueDirectory}.");
        // Reading a FIFO or a device would wait for ever or never end.
        if (FileType.WhyNotRegular(path) is { } kind)
            throw new CatalogueImportException($"{path} is {kind}, not a regular file.");
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new CatalogueImportException($"{path} is not a valid catalogue manifest: {e.Message}");
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_jsonOptions);
}
