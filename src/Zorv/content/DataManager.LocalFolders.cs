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
    public void CheckLocalFolder(string subFolder) => CheckLocalFolder(m_pathPrefix, subFolder);

    // Read back from a local, under a data folder the caller named: favourite downloads prepare their
    // folders on a worker thread, which must not read the app's data folder (it can change under it).
    private string CheckLocalFolder(string dataFolder, string subFolder)
    {
        string fullPath = dataFolder + Path.DirectorySeparatorChar + m_pathMainContent + Path.DirectorySeparatorChar + subFolder;
        m_fullPath = fullPath;
        if (!Directory.Exists(fullPath)) Directory.CreateDirectory(fullPath);
        return fullPath;
    }

    /// <summary>
    /// The marker's folder, created if missing: zorvcontent/collections/C/M, or
    /// zorvcontent/collections/M for a marker outside any collection. Both levels are numbers,
    /// so no text of a record reaches the path.
    /// </summary>
    public string GetPathForMarker(MarkerData markerData) => GetPathForMarker(markerData, m_pathPrefix);

    /// <summary>As <see cref="GetPathForMarker(MarkerData)"/>, in the store of a data folder named beforehand.</summary>
    private string GetPathForMarker(MarkerData markerData, string dataFolder)
    {
        Log.Info("Data manager -> get path for marker: " + ContentJson.Write(markerData));
        string collection = markerData.Collection?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        string subFolder = Path.Combine(m_pathCollections, collection, markerData.ID.ToString(CultureInfo.InvariantCulture));
        CheckLocalFolder(dataFolder, subFolder);
        return Path.Combine(dataFolder, m_pathMainContent, subFolder);
    }

    /// <summary>The augmentation's file in its marker's folder, without extension.</summary>
    public string GetLocalPathFromMarkerAugmentations(AugmentationData augmentationData)
    {
        return Path.Combine(augmentationData.MarkerPath ?? string.Empty, augmentationData.ID.ToString(CultureInfo.InvariantCulture));
    }
}
