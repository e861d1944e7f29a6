using Zorv.Engine.Platform;
using ZORV;

public partial class DataManager
{
    /// <summary>
    /// Downloads every content file of a marker into its folder, all at once, for offline use.
    /// Each file is named by its augmentation's ID and type, exactly as the presenters look for it.
    /// </summary>
    public void DownloadMarkerData(MarkerData markerData)
    {
        string folder = GetPathForMarker(markerData);
        foreach (AugmentationData augmentation in markerData.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            if (string.IsNullOrEmpty(augmentation.URL))
            {
                Log.Error(string.Format("Download augmentation ID {0} data from marker error {1} from URL {2}", augmentation.ID, "no address", augmentation.URL));
                continue;
            }
            string path = Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation));
            Web.GetDataFromURL(augmentation.URL, bytes =>
            {
                if (bytes == null || bytes.Length == 0) return;
                Log.Info(string.Format("Downloading augmentation ID {0} data from URL {1} to local path {2}", augmentation.ID, augmentation.URL, path));
                WriteContentFile(path, bytes);
            }, error => Log.Error(string.Format("Download augmentation ID {0} data from marker error {1} from URL {2}", augmentation.ID, error, augmentation.URL)));
        }
    }

    /// <summary>Deletes the files of the marker's current augmentations; the folder and other files stay.</summary>
    public void DeleteLocalMarkerData(MarkerData markerData)
    {
        Interface.ShowLoading("", "", false);
        string folder = GetPathForMarker(markerData);
        foreach (AugmentationData augmentation in markerData.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            DeleteLocalFile(Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation)));
        }
        Interface.HideLoading();
    }

    /// <summary>
    /// Clears the cache: deletes the store, except the folders of the collections that are still
    /// favourites, whose stars stay on and whose content must then still be there offline. A store
    /// that is not there (already wiped) is left as it is.
    /// </summary>
    public void DeleteAllCahcedData()
    {
        string root = LocalContentRoot;
        Log.Info("Data manager -> Deleting all data in " + root);
        if (!Directory.Exists(root)) return;
        try
        {
            string collections = Path.Combine(root, m_pathCollections);
            string[] kept = Directory.Exists(collections) ? Directory.GetDirectories(collections).Where(IsFavoriteCollectionFolder).ToArray() : Array.Empty<string>();
            if (kept.Length == 0)
            {
                DeleteDirectory(root);
                return;
            }
            foreach (string folder in kept) Log.Info("Data manager -> keeping the favoured collection in " + folder);
            DeleteAllBut(root, collections);
            DeleteAllBut(collections, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not delete all of {root}: {e.Message}");
        }
    }

    // A folder right under collections/ named by the ID of a collection that is a favourite.
    private static bool IsFavoriteCollectionFolder(string folder) =>
        int.TryParse(Path.GetFileName(folder), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int id)
        && new DirectoryInfo(folder).LinkTarget == null
        && PlayerSettings.GetInt(CollectionItem.COLLECTION_FAVORITED_KEY + id, 0) != 0;

    // Deletes every file and folder of the folder but the kept ones. A link's attributes are its
    // target's, and a linked folder points outside the tree: only the link itself goes.
    private static void DeleteAllBut(string folder, params string[] kept)
    {
        foreach (string file in Directory.GetFiles(folder))
        {
            if (new FileInfo(file).LinkTarget == null) File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (string dir in Directory.GetDirectories(folder))
        {
            if (kept.Contains(dir)) continue;
            if (new DirectoryInfo(dir).LinkTarget != null) Directory.Delete(dir);
            else DeleteDirectory(dir);
        }
    }

    /// <summary>
    /// Deletes a folder tree, read-only files included. A linked folder inside it is removed as a
    /// link: what it points to lies outside the tree and stays.
    /// </summary>
    public static void DeleteDirectory(string target_dir)
    {
        DeleteAllBut(target_dir);
        Directory.Delete(target_dir, false);
    }
}
