using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The storage half: the content store's folders and files on the device, a marker's files
/// downloaded or removed, favourites downloaded whole for offline use, the cache wiped, media
/// saved to the gallery, and the presenters of a recognised marker set up. Each is forwarded to
/// its collaborator: <see cref="ContentStore"/>, <see cref="LocalFiles"/>, <see cref="FolderTree"/>,
/// <see cref="StoreWipe"/>, <see cref="MarkerFiles"/>, <see cref="FavoriteDownloader"/>,
/// <see cref="FavoriteStore"/>, <see cref="GallerySaver"/> and <see cref="PresenterSetup"/>.
/// </summary>
public partial class DataManager
{
    public const string LOCAL_CONTENT_FOLDER = ContentStore.LOCAL_CONTENT_FOLDER;

    public const string FAVORITE_LOADING_TITLE = FavoriteDownloader.FAVORITE_LOADING_TITLE;
    public const string FAVORITE_LOADING_MESSAGE = FavoriteDownloader.FAVORITE_LOADING_MESSAGE;
    public const string COLLECTION_DOWNLOAD_FAILED = "Não foi possível baixar a coleção.";
    public const string COLLECTION_NOT_SAVED = FavoriteDownloader.COLLECTION_NOT_SAVED;
    public const string COLLECTION_INCOMPLETE = FavoriteDownloader.COLLECTION_INCOMPLETE;
    // Written beside a collection's markers once every file of it is stored: the collection is then whole offline.
    public const string COLLECTION_RECORD_FILE = FavoriteStore.COLLECTION_RECORD_FILE;
    public const string COLLECTION_ICON_FILE = FavoriteStore.COLLECTION_ICON_FILE;
    public const string PARTIAL_DOWNLOAD_SUFFIX = FavoriteStore.PARTIAL_DOWNLOAD_SUFFIX;

    public const string STORED_FAVORITES_SHOWN = StoredFavorites.STORED_FAVORITES_SHOWN;

    private readonly IContentView m_view = new ManagersView();
    private ContentStore m_store;
    private FavoriteStore m_favoriteStore;
    private FavoriteDownloader m_favoriteDownloader;
    private StoredFavorites m_storedFavorites;
    private MarkerFiles m_markerFiles;
    private PresenterSetup m_presenterSetup;
    private GallerySaver m_gallery;

    /// <summary>The app's persistent data folder, where the store lives.</summary>
    private string m_pathPrefix => AppPaths.PersistentDataPath;

    private IContentView View => m_view;
    private ContentStore Store => m_store ??= new ContentStore(() => m_pathPrefix);
    private FavoriteStore Favorites => m_favoriteStore ??= new FavoriteStore(Store);
    private FavoriteDownloader Downloader => m_favoriteDownloader ??= new FavoriteDownloader(World, Favorites, View, StartCoroutine, RefreshOfflineCopies);
    private StoredFavorites Stored => m_storedFavorites ??= new StoredFavorites(OfflineCopiesNow, IsFavoriteCollection, View);
    private MarkerFiles Markers => m_markerFiles ??= new MarkerFiles(Store, Source, View);
    private PresenterSetup Presenters => m_presenterSetup ??= new PresenterSetup(Store, View);
    private GallerySaver Gallery => m_gallery ??= new GallerySaver(World);

    /// <summary>The absolute path of the store's root folder.</summary>
    public string LocalContentRoot => Store.LocalContentRoot;

    /// <summary>Creates zorvcontent/ and zorvcontent/collections/ in the data folder; existing folders are fine.</summary>
    public void CreateDefaultLocalFolderStructure() => Store.CreateDefaultLocalFolderStructure();

    /// <summary>Makes sure zorvcontent/<paramref name="subFolder"/> exists, with any missing parents.</summary>
    public void CheckLocalFolder(string subFolder) => Store.CheckLocalFolder(m_pathPrefix, subFolder);

    /// <summary>
    /// The marker's folder, created if missing: zorvcontent/collections/C/M, or
    /// zorvcontent/collections/M for a marker outside any collection.
    /// </summary>
    public string GetPathForMarker(MarkerData markerData) => Store.GetPathForMarker(markerData, m_pathPrefix);

    /// <summary>The augmentation's file in its marker's folder, without extension.</summary>
    public string GetLocalPathFromMarkerAugmentations(AugmentationData augmentationData) =>
        ContentStore.GetLocalPathFromMarkerAugmentations(augmentationData);

    /// <summary>Whether a file exists at the path.</summary>
    public bool CheckLocalFile(string absolutePath) => LocalFiles.Exists(absolutePath);

    /// <summary>Deletes the file if it exists; a missing file is not an error.</summary>
    public void DeleteLocalFile(string absolutePath) => LocalFiles.Delete(absolutePath);

    /// <summary>Replaces the destination with a copy of the source, never a partial one; false (logged) when it fails.</summary>
    public bool CopyFile(string fromPathFile, string toPathFile) => LocalFiles.Copy(fromPathFile, toPathFile);

    /// <summary>True when the file opens for reading with no sharing (no writer holds it) and is not empty.</summary>
    public bool IsFileReady(string sFilename) => LocalFiles.IsReady(sFilename);

    /// <summary>A PNG or JPEG file decoded into a new texture; none when the file is missing or cannot be decoded.</summary>
    public Texture2D LoadLocalTexture(string filePath) =>
        LocalFiles.LoadTexture(filePath, World.Services.TryGet(out IImageDecoder decoder) ? decoder : null);

    /// <summary>Writes a content file whole, so a presenter never finds a half-written one; false (logged) when it cannot.</summary>
    public static bool WriteContentFile(string path, byte[] bytes) => LocalFiles.WriteWhole(path, bytes);

    /// <summary>Deletes a folder tree, read-only files included; a linked folder inside it goes as a link only.</summary>
    public static void DeleteDirectory(string target_dir) => FolderTree.Delete(target_dir);

    /// <summary>Clears the cache: deletes the store but the folders of the collections that are still favourites.</summary>
    public void DeleteAllCahcedData() => new StoreWipe(Store, IsFavoriteCollection).Run();

    /// <summary>Downloads every content file of a marker into its folder, all at once, for offline use.</summary>
    public void DownloadMarkerData(MarkerData markerData) => Markers.DownloadMarkerData(markerData);

    /// <summary>Deletes the files of the marker's current augmentations; the folder and other files stay.</summary>
    public void DeleteLocalMarkerData(MarkerData markerData) => Markers.DeleteLocalMarkerData(markerData);

    /// <summary>Creates and sets up one presenter per augmentation of a recognised marker, by its type, in array order.</summary>
    public void DownloadAugmentationContentFromURL(MarkerData markerData, Action<AugmentationData> callback) =>
        Presenters.DownloadAugmentationContentFromURL(markerData, callback);

    /// <summary>Completes when the store's disk work asked for so far by favourite downloads has ended.</summary>
    public Task WhenStoreWritten => Downloader.WhenStoreWritten;

    /// <summary>Whether a favourite download of this collection is still running.</summary>
    public bool IsDownloadingCollection(int collectionID) => Downloader.IsDownloadingCollection(collectionID);

    /// <summary>
    /// Downloads everything the collection's markers need offline, a few files at a time, under the
    /// loading overlay with its progress. False when there is nothing to download or a download of
    /// the same collection already runs; the caller then takes the overlay away itself.
    /// </summary>
    public bool DownloadFavoriteCollection(CollectionData collection, FetchedMarker[] markers) =>
        Downloader.DownloadFavoriteCollection(collection, markers);

    /// <summary>Removes what a favourite stored for a marker beyond its augmentation files: its record, target picture and sounds.</summary>
    public void DeleteOfflineMarkerRecord(MarkerData marker) => Favorites.DeleteOfflineMarkerRecord(marker);

    /// <summary>The stored name of an augmentation's sound: its ID with ".mp3".</summary>
    public static string SoundFileName(AugmentationData augmentation) => FavoriteStore.SoundFileName(augmentation);

    /// <summary>Takes a collection off the list of those kept whole (it stopped being a favourite), its icon with it.</summary>
    public void ForgetStoredCollection(int collectionID) => Favorites.ForgetStoredCollection(collectionID);

    /// <summary>The favoured collections the store holds whole, as last read from it.</summary>
    public CollectionData[] StoredFavoriteCollections() => Stored.Collections();

    /// <summary>
    /// A catalogue list could not be fetched: with favourites kept on the device the collections
    /// screen shows them (and says why), else the server is reported unreachable.
    /// </summary>
    public void ShowStoredFavoritesOrError(string error) => Stored.ShowOrError(error);

    /// <summary>Saves a copy of the video file into the device's gallery; <paramref name="done"/> gets the copy's path, or null.</summary>
    public void SaveVideoToGallery(string videoPath, Action<string> done) => Gallery.SaveVideo(videoPath, done);

    /// <summary>Saves the picture into the device's gallery; it must not change until <paramref name="done"/> runs with the new file's path, or null.</summary>
    public void SaveImageToGallery(Texture2D texture, Action<string> done) => Gallery.SaveImage(texture, done);

    private OfflineCopies OfflineCopiesNow() => World.Services.TryGet(out OfflineFavorites offline) ? offline.Copies : null;

    private void RefreshOfflineCopies()
    {
        if (World.Services.TryGet(out OfflineFavorites offline)) offline.Refresh();
    }
}
