using Newtonsoft.Json.Linq;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// What the favourites keep in the store, as copies of the content server's answers: each favoured
/// marker's record (for the marker-by-name and marker-by-ID addresses, whatever the server's address), its target
/// picture and its augmentation files (by their own addresses), and each collection kept whole with its icon. Web requests that cannot reach the
/// server read these instead, so a favoured marker is shown with no network at all.
/// </summary>
public sealed class OfflineCopies : IOfflineCopies
{
    public const string SINGLE_MARKER_PIECE = "/marker/";
    public const string MARKER_BY_ID_PIECE = "/markers/";
    public const float DEFAULT_PHYSICAL_WIDTH = 0.21f;

    private volatile Snapshot m_snapshot = Snapshot.Empty;

    /// <summary>The favoured markers whose target picture is stored, as last read from the store.</summary>
    public IReadOnlyList<StoredMarker> Markers => m_snapshot.Markers;

    /// <summary>The collections whose every file is stored, as last read from the store, by ID.</summary>
    public IReadOnlyList<CollectionData> Collections => m_snapshot.Collections;

    /// <summary>
    /// The store's collections folder, where favourites keep their markers, or null (logged) when the
    /// data folder cannot be made. Read on the main thread.
    /// </summary>
    public static string CollectionsFolder()
    {
        try
        {
            return Path.Combine(AppPaths.PersistentDataPath, ContentStore.LOCAL_CONTENT_FOLDER, ContentStore.LOCAL_COLLECTIONS_FOLDER);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Offline copies -> could not read the store: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads the store's <paramref name="collections"/> folder again (none: an empty store); called when
    /// a favourite download ends or stored content is removed. Safe on any thread: it only reads.
    /// </summary>
    public void Refresh(string collections)
    {
        var byUrl = new Dictionary<string, string>(StringComparer.Ordinal);
        var byName = new Dictionary<string, string>(StringComparer.Ordinal);
        var byId = new Dictionary<string, string>(StringComparer.Ordinal);
        var markers = new List<StoredMarker>();
        string[] records;
        try
        {
            records = collections != null && Directory.Exists(collections)
                ? Directory.GetFiles(collections, FavoriteStore.MARKER_RECORD_FILE, SearchOption.AllDirectories)
                : Array.Empty<string>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Offline copies -> could not read the store: " + e.Message);
            records = Array.Empty<string>();
        }
        foreach (string record in records)
        {
            string folder = Path.GetDirectoryName(record);
            try
            {
                string json = File.ReadAllText(record);
                MarkerData marker = ContentJson.Read<MarkerData>(json);
                if (marker == null) continue;
                if (!string.IsNullOrEmpty(marker.Name)) byName[marker.Name] = record;
                byId[marker.ID.ToString(System.Globalization.CultureInfo.InvariantCulture)] = record;
                foreach (AugmentationData augmentation in marker.Augmentations ?? Array.Empty<AugmentationData>())
                {
                    if (augmentation?.URL == null) continue;
                    string file = Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation));
                    if (File.Exists(file)) byUrl[augmentation.URL] = file;
                    string sound = Path.Combine(folder, FavoriteStore.SoundFileName(augmentation));
                    if (augmentation.MP3 != null && File.Exists(sound)) byUrl[augmentation.MP3] = sound;
                }
                string target = Path.Combine(folder, FavoriteStore.MARKER_TARGET_FILE);
                if (!File.Exists(target)) continue;
                if (marker.TargetURL != null) byUrl[marker.TargetURL] = target;
                markers.Add(new StoredMarker(marker, target, PhysicalWidth(json)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
            {
                Log.Error($"Offline copies -> skipping the stored record {record}: {e.Message}");
            }
        }
        m_snapshot = new Snapshot(byUrl, byName, byId, markers, ReadCollections(collections, byUrl));
    }

    // Each kept collection's record sits in its own folder, right under the collections folder, with its icon.
    private static List<CollectionData> ReadCollections(string collections, Dictionary<string, string> byUrl)
    {
        var kept = new List<CollectionData>();
        if (collections == null || !Directory.Exists(collections)) return kept;
        string[] folders;
        try
        {
            folders = Directory.GetDirectories(collections);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Offline copies -> could not read the store: " + e.Message);
            return kept;
        }
        foreach (string folder in folders)
        {
            string record = Path.Combine(folder, FavoriteStore.COLLECTION_RECORD_FILE);
            try
            {
                if (!File.Exists(record)) continue;
                CollectionData collection = ContentJson.Read<CollectionData>(File.ReadAllText(record));
                if (collection == null) continue;
                kept.Add(collection);
                string icon = Path.Combine(folder, FavoriteStore.COLLECTION_ICON_FILE);
                if (!string.IsNullOrEmpty(collection.IconURL) && File.Exists(icon)) byUrl[collection.IconURL] = icon;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or Newtonsoft.Json.JsonException)
            {
                Log.Error($"Offline copies -> skipping the stored record {record}: {e.Message}");
            }
        }
        kept.Sort((a, b) => a.ID.CompareTo(b.ID));
        return kept;
    }

    public string FindCopy(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        Snapshot snapshot = m_snapshot;
        if (snapshot.ByUrl.TryGetValue(url, out string file)) return file;
        string name = LastSegmentAfter(url, SINGLE_MARKER_PIECE);
        if (name != null && snapshot.ByName.TryGetValue(name, out string record)) return record;
        string id = LastSegmentAfter(url, MARKER_BY_ID_PIECE);
        return id != null && snapshot.ById.TryGetValue(id, out string byId) ? byId : null;
    }

    /// <summary>The segment after <paramref name="piece"/> when it ends the address's path (".../marker/NAME?..."), else null.</summary>
    public static string LastSegmentAfter(string url, string piece)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri uri)) return null;
        string path = uri.AbsolutePath;
        int at = path.LastIndexOf(piece, StringComparison.Ordinal);
        if (at < 0) return null;
        string segment = path.Substring(at + piece.Length).TrimEnd('/');
        return segment.Length == 0 || segment.Contains('/') ? null : Uri.UnescapeDataString(segment);
    }

    // The printed width the server gave the marker, when its record carries one.
    private static float PhysicalWidth(string json)
    {
        JToken width = JObject.Parse(json)["physical_width"];
        return width != null && width.Type is JTokenType.Float or JTokenType.Integer && (float)width > 0f ? (float)width : DEFAULT_PHYSICAL_WIDTH;
    }

    /// <summary>A favoured marker kept in the store, with its target picture and printed width.</summary>
    public sealed record StoredMarker(MarkerData Marker, string TargetPath, float PhysicalWidth);

    private sealed record Snapshot(Dictionary<string, string> ByUrl, Dictionary<string, string> ByName, Dictionary<string, string> ById,
        List<StoredMarker> Markers, List<CollectionData> Collections)
    {
        public static readonly Snapshot Empty = new(new(), new(), new(), new List<StoredMarker>(), new List<CollectionData>());
    }
}
