using System.Globalization;
using Zorv.Engine.Platform;
using ZORV;

public partial class DataManager
{
    public const string LOCAL_CONTENT_FOLDER = "zorvcontent";
    public const string LOCAL_COLLECTIONS_FOLDER = "collections";

    private string m_pathMainContent = LOCAL_CONTENT_FOLDER;
    private string m_pathCollections = LOCAL_COLLECTIONS_FOLDER;
    // The folder of the last check; every check overwrites it.
    private string m_fullPath;

    /// <summary>The app's persistent data folder, where the store lives.</summary>
    private string m_pathPrefix => AppPaths.PersistentDataPath;

    /// <summary>The absolute path of the store's root folder.</summary>
    public string LocalContentRoot => m_pathPrefix + Path.DirectorySeparatorChar + m_pathMainContent;

    /// <summary>Creates zorvcontent/ and zorvcontent/collections/ in the data folder; existing folders are fine.</summary>
    public void CreateDefaultLocalFolderStructure()
    {
        Directory.CreateDirectory(Path.Combine(m_pathPrefix, m_pathMainContent, m_pathCollections));
    }

    /// <summary>Makes sure zorvcontent/<paramref name="subFolder"/> exists, with any missing parents.</summary>
    public void CheckLocalFolder(string subFolder)
    {
        // Read back from a local: favourite downloads prepare their folders on a worker thread.
        string fullPath = LocalContentRoot + Path.DirectorySeparatorChar + subFolder;
        m_fullPath = fullPath;
        if (!Directory.Exists(fullPath)) Directory.CreateDirectory(fullPath);
    }

    /// <summary>
    /// The marker's folder, created if missing: zorvcontent/collections/C/M, or
    /// zorvcontent/collections/M for a marker outside any collection. Both levels are numbers,
    /// so no text of a record reaches the path.
    /// </summary>
    public string GetPathForMarker(MarkerData markerData)
    {
        Log.Info("Data manager -> get path for marker: " + ContentJson.Write(markerData));
        string collection = markerData.Collection?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        string subFolder = Path.Combine(m_pathCollections, collection, markerData.ID.ToString(CultureInfo.InvariantCulture));
        CheckLocalFolder(subFolder);
        return Path.Combine(m_pathPrefix, m_pathMainContent, subFolder);
    }

    /// <summary>The augmentation's file in its marker's folder, without extension.</summary>
    public string GetLocalPathFromMarkerAugmentations(AugmentationData augmentationData)
    {
        return Path.Combine(augmentationData.MarkerPath ?? string.Empty, augmentationData.ID.ToString(CultureInfo.InvariantCulture));
    }
}
