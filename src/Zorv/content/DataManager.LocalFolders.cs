using Zorv.Engine.Platform;

public partial class DataManager
{
    public const string LOCAL_CONTENT_FOLDER = "zorvcontent";
    public const string LOCAL_COLLECTIONS_FOLDER = "collections";

    /// <summary>Creates zorvcontent/ and zorvcontent/collections/ in the data folder; existing folders are fine.</summary>
    public void CreateDefaultLocalFolderStructure()
    {
        Directory.CreateDirectory(Path.Combine(AppPaths.PersistentDataPath, LOCAL_CONTENT_FOLDER, LOCAL_COLLECTIONS_FOLDER));
    }
}
