using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// What a media folder holds other than the folder it was made from: the files added, replaced or left out. Kept
/// beside the data folder's media folders while the new one is served, so that the old one, once nobody serves from
/// it, is turned into the new one's spare by putting right those few files (<see cref="MediaSpare.TryRecycle"/>)
/// instead of being deleted file by file while a spare is linked file by file.
/// </summary>
internal sealed class MediaChanges
{
    private const string PREFIX = "changes-";
    private const string EXTENSION = ".json";

    [JsonPropertyName("base")]
    public string Base { get; set; } = "";

    /// <summary>Media paths (as the manifest names them, normalised) that differ from the base folder's.</summary>
    [JsonPropertyName("paths")]
    public List<string> Paths { get; set; } = new();

    private static string PathOf(string dataDirectory, string mediaName) => Path.Combine(dataDirectory, PREFIX + mediaName + EXTENSION);

    /// <summary>Records the changes of a media folder being filled, before any server serves it.</summary>
    public static void Write(string dataDirectory, string mediaName, string baseName, IEnumerable<string> paths)
    {
        var changes = new MediaChanges { Base = baseName, Paths = paths.Distinct(StringComparer.Ordinal).ToList() };
        string path = PathOf(dataDirectory, mediaName);
        // Written whole under another name, then renamed: a record is complete or not there.
        string partial = path + "." + Guid.NewGuid().ToString("N")[..8];
        File.WriteAllBytes(partial, JsonSerializer.SerializeToUtf8Bytes(changes));
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>The recorded changes of a media folder, or null when there is no readable record.</summary>
    public static MediaChanges? TryRead(string dataDirectory, string mediaName)
    {
        try
        {
            return JsonSerializer.Deserialize<MediaChanges>(File.ReadAllBytes(PathOf(dataDirectory, mediaName)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    public static void Delete(string dataDirectory, string mediaName)
    {
        try
        {
            File.Delete(PathOf(dataDirectory, mediaName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next sweep.
        }
    }

    /// <summary>Removes the records of media folders that are gone (under the import lock).</summary>
    public static void RemoveOrphans(string dataDirectory)
    {
        foreach (string record in Directory.EnumerateFiles(dataDirectory, PREFIX + "*"))
        {
            string name = Path.GetFileName(record)[PREFIX.Length..];
            int end = name.IndexOf(EXTENSION, StringComparison.Ordinal);
            if (end < 0 || !Directory.Exists(Path.Combine(dataDirectory, name[..end])))
            {
                try
                {
                    File.Delete(record);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
