using System.Globalization;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The folder tree of the content store in the app's data folder: zorvcontent/collections/C/M for
/// the marker M of collection C (C left out for a marker outside any collection). Both levels are
/// numbers, so no text of a record reaches a path. Folders are made on demand by every lookup.
/// </summary>
public sealed class ContentStore
{
    public const string LOCAL_CONTENT_FOLDER = "zorvcontent";
    public const string LOCAL_COLLECTIONS_FOLDER = "collections";

    private readonly Func<string> m_dataFolder;
    private readonly string m_pathMainContent = LOCAL_CONTENT_FOLDER;
    private readonly string m_pathCollections = LOCAL_COLLECTIONS_FOLDER;
    // The folder of the last check; every check overwrites it.
    private string m_fullPath;

    /// <param name="dataFolder">The app's data folder, asked for anew on every use (it can change between runs of a test).</param>
    public ContentStore(Func<string> dataFolder)
    {
        m_dataFolder = dataFolder ?? throw new ArgumentNullException(nameof(dataFolder));
    }

    /// <summary>The app's data folder, where the store lives; read on the main thread only.</summary>
    public string DataFolder => m_dataFolder();

    /// <summary>The absolute path of the store's root folder.</summary>
    public string LocalContentRoot => DataFolder + Path.DirectorySeparatorChar + m_pathMainContent;

    /// <summary>The folder under the root that holds every marker (and every kept collection).</summary>
    public string CollectionsFolderName => m_pathCollections;

    /// <summary>Creates zorvcontent/ and zorvcontent/collections/ in the data folder; existing folders are fine.</summary>
    public void CreateDefaultLocalFolderStructure()
    {
        Directory.CreateDirectory(Path.Combine(DataFolder, m_pathMainContent, m_pathCollections));
    }

    /// <summary>
    /// Makes sure zorvcontent/<paramref name="subFolder"/> exists under the data folder the caller
    /// named, with any missing parents: favourite downloads prepare their folders on a worker
    /// thread, which must not read the app's data folder (it can change under it).
    /// </summary>
    public string CheckLocalFolder(string dataFolder, string subFolder)
    {
        string fullPath = dataFolder + Path.DirectorySeparatorChar + m_pathMainContent + Path.DirectorySeparatorChar + subFolder;
        m_fullPath = fullPath;
        if (!Directory.Exists(fullPath)) Directory.CreateDirectory(fullPath);
        return fullPath;
    }

    /// <summary>The marker's folder in the store of a data folder named beforehand, created if missing.</summary>
    public string GetPathForMarker(MarkerData markerData, string dataFolder)
    {
        Log.Info("Data manager -> get path for marker: " + ContentJson.Write(markerData));
        string collection = markerData.Collection?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        string subFolder = Path.Combine(m_pathCollections, collection, markerData.ID.ToString(CultureInfo.InvariantCulture));
        CheckLocalFolder(dataFolder, subFolder);
        return Path.Combine(dataFolder, m_pathMainContent, subFolder);
    }

    /// <summary>The folder a kept collection's record and icon sit in, beside its markers' folders.</summary>
    public string CollectionFolder(string dataFolder, int collectionID) =>
        Path.Combine(dataFolder, m_pathMainContent, m_pathCollections, collectionID.ToString(CultureInfo.InvariantCulture));

    /// <summary>The augmentation's file in its marker's folder, without extension.</summary>
    public static string GetLocalPathFromMarkerAugmentations(AugmentationData augmentationData)
    {
        return Path.Combine(augmentationData.MarkerPath ?? string.Empty, augmentationData.ID.ToString(CultureInfo.InvariantCulture));
    }
}
