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

    public static CatalogueManifest Parse(string json) =>
        JsonSerializer.Deserialize<CatalogueManifest>(json, s_jsonOptions) ?? throw new CatalogueImportException("The catalogue manifest is empty.");

    /// <summary>A manifest from its file's bytes: UTF-8, read as it is (a large catalogue's manifest runs to tens of
    /// megabytes, which a detour through text would copy twice), or UTF-16 with its byte order mark.</summary>
    public static CatalogueManifest Parse(byte[] file)
    {
        ReadOnlySpan<byte> utf8BOM = [0xEF, 0xBB, 0xBF];
        if (file.Length >= 2 && (file[0] == 0xFF && file[1] == 0xFE || file[0] == 0xFE && file[1] == 0xFF))
        {
            using var reader = new StreamReader(new MemoryStream(file), detectEncodingFromByteOrderMarks: true);
            return Parse(reader.ReadToEnd());
        }
        ReadOnlySpan<byte> json = file.AsSpan().StartsWith(utf8BOM) ? file.AsSpan(utf8BOM.Length) : file;
        return JsonSerializer.Deserialize<CatalogueManifest>(json, s_jsonOptions) ?? throw new CatalogueImportException("The catalogue manifest is empty.");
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
            return Parse(File.ReadAllBytes(path));
        }
        catch (JsonException e)
        {
            throw new CatalogueImportException($"{path} is not a valid catalogue manifest: {e.Message}");
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_jsonOptions);
}
