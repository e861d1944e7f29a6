// TEMPORARY until the store lands on main; removed at that merge.
using System.Globalization;
using ZORV;

public partial class DataManager
{
    public string LocalContentRoot => Path.Combine(Zorv.Engine.Platform.AppPaths.PersistentDataPath, LOCAL_CONTENT_FOLDER);

    public string GetPathForMarker(MarkerData markerData)
    {
        // Path.Combine skips an empty segment: marker 12 of collection 3 gets collections/3/12,
        // and without a collection collections/12.
        string collection = markerData.Collection?.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        string path = Path.Combine(LocalContentRoot, LOCAL_COLLECTIONS_FOLDER, collection, markerData.ID.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(path);
        return path;
    }

    public void DeleteLocalMarkerData(MarkerData markerData)
    {
        // This lookup also creates the folder, which File.Delete needs: it tolerates a missing
        // file but throws on a missing folder.
        string folder = GetPathForMarker(markerData);
        foreach (AugmentationData a in markerData.Augmentations ?? Array.Empty<AugmentationData>())
            if (a != null) File.Delete(Path.Combine(folder, AugmentationCatalogue.LocalFileName(a)));
    }

    public void DeleteAllCahcedData()
    {
        // Directory.Delete throws when the folder is absent, hence the check.
        if (Directory.Exists(LocalContentRoot)) Directory.Delete(LocalContentRoot, true);
    }
}

public static class AugmentationCatalogue
{
    /// <summary>
    /// Downloads and deletions both name files here, so they must agree. ID 5 of type "Video" gives
    /// 5.mp4; another type, or null, gives 5.
    /// </summary>
    public static string LocalFileName(AugmentationData augmentation)
    {
        string name = augmentation.ID.ToString(CultureInfo.InvariantCulture);
        return string.Equals(augmentation.Type, "video", StringComparison.OrdinalIgnoreCase) ? name + ".mp4" : name;
    }
}
