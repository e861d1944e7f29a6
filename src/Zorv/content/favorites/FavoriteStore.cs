using System.Globalization;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// What a favourite keeps in the store beside its markers' augmentation files: each marker's
/// record, target picture and sounds, and the collection's record and icon, the record written
/// only once every file of the collection is stored (the collection is then whole offline). The
/// methods that take a data folder run on the store's worker; the others on the main thread.
/// </summary>
public sealed class FavoriteStore
{
    public const string COLLECTION_RECORD_FILE = "collection.json";
    public const string COLLECTION_ICON_FILE = "icon";
    public const string MARKER_RECORD_FILE = "marker.json";
    public const string MARKER_TARGET_FILE = "target";
    public const string PARTIAL_DOWNLOAD_SUFFIX = ".part";
    public const string SOUND_FILE_EXTENSION = ".mp3";

    private readonly ContentStore m_store;

    public FavoriteStore(ContentStore store)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
    }

    /// <summary>The stored name of an augmentation's sound: its ID with ".mp3".</summary>
    public static string SoundFileName(AugmentationData augmentation) =>
        augmentation.ID.ToString(CultureInfo.InvariantCulture) + SOUND_FILE_EXTENSION;

    /// <summary>The app's data folder, named on the main thread for the store's worker; null (logged) when it cannot be made.</summary>
    public string OpenDataFolder()
    {
        try
        {
            return m_store.DataFolder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Data manager -> could not open the data folder for offline use: " + e.Message);
            return null;
        }
    }

    /// <summary>Where a kept collection's icon is stored.</summary>
    public string IconPath(string dataFolder, int collectionID) =>
        Path.Combine(m_store.CollectionFolder(dataFolder, collectionID), COLLECTION_ICON_FILE);

    /// <summary>
    /// Every marker's folder and record, and the list of files to fetch for them; notSaved when
    /// some folder could not be written.
    /// </summary>
    public (List<FavoriteFile> files, bool notSaved) PrepareMarkers(FetchedMarker[] markers, string dataFolder)
    {
        var files = new List<FavoriteFile>();
        bool notSaved = false;
        foreach (FetchedMarker marker in markers)
            notSaved |= !AddMarkerFiles(marker, dataFolder, files);
        return (files, notSaved);
    }

    /// <summary>Gives a finished download its final name (an empty one is dropped); false when it could not be moved there.</summary>
    public static bool Keep(FavoriteFile file, string downloaded)
    {
        try
        {
            if (new FileInfo(downloaded).Length == 0)
            {
                File.Delete(downloaded);
                return true;
            }
            Log.Info(string.Format("Downloading augmentation ID {0} data from URL {1} to local path {2}", file.AugmentationID, file.Url, file.Path));
            File.Move(downloaded, file.Path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not keep {file.Path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Marks the collection whole offline with its record; false (logged) when the record cannot be written.</summary>
    public bool StoreCollectionRecord(string dataFolder, int collectionID, string json)
    {
        if (dataFolder == null) return false;
        string record = Path.Combine(m_store.CollectionFolder(dataFolder, collectionID), COLLECTION_RECORD_FILE);
        string partial = record + PARTIAL_DOWNLOAD_SUFFIX;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(record));
            File.WriteAllText(partial, json);
            File.Move(partial, record, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not mark collection {collectionID} as kept offline: {e.Message}");
            return false;
        }
    }

    /// <summary>Takes the collection's record away, so it is no longer whole offline; false (logged) when it stays.</summary>
    public bool DeleteCollectionRecord(string dataFolder, int collectionID)
    {
        if (dataFolder == null) return true;
        string record = Path.Combine(m_store.CollectionFolder(dataFolder, collectionID), COLLECTION_RECORD_FILE);
        try
        {
            if (File.Exists(record)) File.Delete(record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not unmark collection {collectionID} as kept offline: {e.Message}");
            return false;
        }
    }

    /// <summary>Takes a collection off the list of those kept whole (it stopped being a favourite), its icon with it.</summary>
    public void ForgetStoredCollection(int collectionID)
    {
        string dataFolder = OpenDataFolder();
        if (DeleteCollectionRecord(dataFolder, collectionID) && dataFolder != null)
            LocalFiles.Delete(IconPath(dataFolder, collectionID));
    }

    /// <summary>Removes what a favourite stored for a marker beyond its augmentation files: its record, target picture and sounds.</summary>
    public void DeleteOfflineMarkerRecord(MarkerData marker)
    {
        string folder = m_store.GetPathForMarker(marker, m_store.DataFolder);
        LocalFiles.Delete(Path.Combine(folder, MARKER_RECORD_FILE));
        LocalFiles.Delete(Path.Combine(folder, MARKER_TARGET_FILE));
        foreach (AugmentationData augmentation in marker.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation != null) LocalFiles.Delete(Path.Combine(folder, SoundFileName(augmentation)));
        }
    }

    // Prepares the marker's folder and record and lists its files; false when the store cannot be written.
    private bool AddMarkerFiles(FetchedMarker fetched, string dataFolder, List<FavoriteFile> files)
    {
        if (!TryPrepareMarkerFolder(fetched, dataFolder, out string folder)) return false;
        MarkerData marker = fetched.Record;
        if (!string.IsNullOrEmpty(marker.TargetURL))
            files.Add(new FavoriteFile(-1, marker.TargetURL, Path.Combine(folder, MARKER_TARGET_FILE)));
        foreach (AugmentationData augmentation in marker.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            if (string.IsNullOrEmpty(augmentation.URL))
            {
                Log.Error(string.Format("Download augmentation ID {0} data from marker error {1} from URL {2}", augmentation.ID, "no address", augmentation.URL));
                continue;
            }
            files.Add(new FavoriteFile(augmentation.ID, augmentation.URL, Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation))));
            // An image's looping sound comes from its own address.
            if (!string.IsNullOrEmpty(augmentation.MP3))
                files.Add(new FavoriteFile(augmentation.ID, augmentation.MP3, Path.Combine(folder, SoundFileName(augmentation))));
        }
        return true;
    }

    // The marker's folder with its record written in it; false (logged) when the store cannot be written.
    private bool TryPrepareMarkerFolder(FetchedMarker fetched, string dataFolder, out string folder)
    {
        MarkerData marker = fetched.Record;
        folder = null;
        if (dataFolder == null)
        {
            Log.Error($"Data manager -> could not store marker {marker.ID} for offline use: the data folder cannot be made");
            return false;
        }
        try
        {
            folder = m_store.GetPathForMarker(marker, dataFolder);
            string record = Path.Combine(folder, MARKER_RECORD_FILE);
            string partial = record + PARTIAL_DOWNLOAD_SUFFIX;
            File.WriteAllText(partial, fetched.Json);
            File.Move(partial, record, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not store marker {marker.ID} for offline use: {e.Message}");
            return false;
        }
    }
}
