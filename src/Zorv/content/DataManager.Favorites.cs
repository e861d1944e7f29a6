using System.Collections;
using System.Globalization;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

/// <summary>
/// The download of a favoured collection for offline use: every augmentation file of its markers,
/// plus each marker's record and target picture, so the marker is recognised and shown with no
/// network at all. Files stream to a temporary name and take their final name only when complete.
/// The store's disk work (folders, records, final names) runs off the main thread, one piece at a
/// time in order, so a large collection never stalls a frame with it.
/// </summary>
public partial class DataManager
{
    public const string FAVORITE_LOADING_TITLE = "Baixando Coleção";
    public const string FAVORITE_LOADING_MESSAGE = "Aguarde até o final do download da coleção.";
    public const string COLLECTION_DOWNLOAD_FAILED = "Não foi possível baixar a coleção.";
    public const string COLLECTION_NOT_SAVED = "Não foi possível salvar a coleção neste dispositivo.";
    public const string COLLECTION_INCOMPLETE = "A coleção foi salva incompleta: alguns arquivos não puderam ser baixados.";
    // Written beside a collection's markers once every file of it is stored: the collection is then whole offline.
    public const string COLLECTION_RECORD_FILE = "collection.json";
    public const string COLLECTION_ICON_FILE = "icon";
    public const string MARKER_RECORD_FILE = "marker.json";
    public const string MARKER_TARGET_FILE = "target";
    public const string PARTIAL_DOWNLOAD_SUFFIX = ".part";
    public const string SOUND_FILE_EXTENSION = ".mp3";
    // Enough to keep the line busy; more only splits the same bandwidth and holds more sockets.
    public const int PARALLEL_FAVORITE_DOWNLOADS = 4;

    private readonly HashSet<int> m_collectionsDownloading = new HashSet<int>();
    private Task m_storeWork = Task.CompletedTask;

    /// <summary>Completes when the store's disk work asked for so far by favourite downloads has ended.</summary>
    public Task WhenStoreWritten => m_storeWork;

    /// <summary>Whether a favourite download of this collection is still running.</summary>
    public bool IsDownloadingCollection(int collectionID) => m_collectionsDownloading.Contains(collectionID);

    /// <summary>
    /// Fetches the listed markers for a favourite and hands them over, in order of arrival, when all
    /// have arrived; each answer is read (and written back as JSON) in the background, so a large
    /// collection's records arriving together do not stall a frame. Unlike the plain fetch, the first
    /// failure is reported once through <paramref name="errorCallback"/> and the action is not called.
    /// </summary>
    public void FetchMarkersForFavorite(int[] IDsList, Action<FetchedMarker[]> callBack, Action<string> errorCallback)
    {
        if (IDsList == null || IDsList.Length == 0)
        {
            callBack?.Invoke(Array.Empty<FetchedMarker>());
            return;
        }
        var results = new List<FetchedMarker>(IDsList.Length);
        bool failed = false;
        foreach (int id in IDsList)
        {
            Web.GetRecordFromEndpoint(Endpoints.MARKER, id, FetchedMarker.Read, fetched =>
            {
                if (failed) return;
                if (fetched.Record == null)
                {
                    failed = true;
                    Log.Error($"Data manager -> Could not read the marker {id}: {fetched.Error ?? "the document is empty or null."}");
                    errorCallback?.Invoke("unreadable marker " + id);
                    return;
                }
                results.Add(fetched);
                if (results.Count == IDsList.Length) callBack?.Invoke(results.ToArray());
            }, error =>
            {
                if (failed) return;
                failed = true;
                errorCallback?.Invoke(error);
            });
        }
    }

    /// <summary>
    /// Downloads everything the collection's markers need offline, a few files at a time, under the
    /// loading overlay with its progress. False when there is nothing to download or a download of
    /// the same collection already runs; the caller then takes the overlay away itself.
    /// </summary>
    public bool DownloadFavoriteCollection(CollectionData collection, FetchedMarker[] markers)
    {
        int collectionID = collection.ID;
        if (m_collectionsDownloading.Contains(collectionID)) return false;
        FetchedMarker[] present = (markers ?? Array.Empty<FetchedMarker>()).Where(m => m?.Record != null).ToArray();
        if (!present.Any(m => !string.IsNullOrEmpty(m.Record.TargetURL) || (m.Record.Augmentations ?? Array.Empty<AugmentationData>()).Any(a => a != null)))
            return false;
        m_collectionsDownloading.Add(collectionID);
        StartCoroutine(DownloadFiles(collection, present, DataFolder()));
        return true;
    }

    /// <summary>Removes what a favourite stored for a marker beyond its augmentation files: its record, target picture and sounds.</summary>
    public void DeleteOfflineMarkerRecord(MarkerData marker)
    {
        string folder = GetPathForMarker(marker);
        DeleteLocalFile(Path.Combine(folder, MARKER_RECORD_FILE));
        DeleteLocalFile(Path.Combine(folder, MARKER_TARGET_FILE));
        foreach (AugmentationData augmentation in marker.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation != null) DeleteLocalFile(Path.Combine(folder, SoundFileName(augmentation)));
        }
    }

    /// <summary>The stored name of an augmentation's sound: its ID with ".mp3".</summary>
    public static string SoundFileName(AugmentationData augmentation) =>
        augmentation.ID.ToString(CultureInfo.InvariantCulture) + SOUND_FILE_EXTENSION;

    // The app's data folder, named on the main thread for the store's worker; null (logged) when it cannot be made.
    private string DataFolder()
    {
        try
        {
            return m_pathPrefix;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Data manager -> could not open the data folder for offline use: " + e.Message);
            return null;
        }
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
            folder = GetPathForMarker(marker, dataFolder);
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

    private IEnumerator DownloadFiles(CollectionData collection, FetchedMarker[] markers, string dataFolder)
    {
        int collectionID = collection.ID;
        var running = new List<(FavoriteFile file, WebRequest request)>();
        var keeping = new List<Task<bool>>();
        bool notSaved = false;
        bool incomplete = false;
        try
        {
            Task<(List<FavoriteFile> files, bool notSaved)> preparing = OnStore(() => PrepareMarkers(markers, dataFolder));
            while (!preparing.IsCompleted) yield return null;
            (List<FavoriteFile> files, notSaved) = preparing.Result;
            // The collection's icon, so its cell looks the same offline; without it the collection is still whole.
            if (!string.IsNullOrEmpty(collection.IconURL) && dataFolder != null)
                files.Add(new FavoriteFile(-1, collection.IconURL, Path.Combine(CollectionFolder(dataFolder, collectionID), COLLECTION_ICON_FILE), Optional: true));
            int next = 0, finished = 0;
            while (finished < files.Count)
            {
                bool started = false;
                while (running.Count < PARALLEL_FAVORITE_DOWNLOADS && next < files.Count)
                {
                    FavoriteFile file = files[next++];
                    WebRequest request = WebRequest.GetFile(file.Url, file.Path + "." + Guid.NewGuid().ToString("N") + PARTIAL_DOWNLOAD_SUFFIX);
                    request.Send();
                    running.Add((file, request));
                    Interface.UpdateLoadingStatus(request);
                    started = true;
                }
                // Once a frame is enough for the overlay's text, which is laid out anew on each change.
                if (started) Interface.ShowLoading(FAVORITE_LOADING_TITLE, Progress(finished, files.Count), true);
                yield return null;
                for (int i = running.Count - 1; i >= 0; i--)
                {
                    (FavoriteFile file, WebRequest request) = running[i];
                    if (!request.IsDone) continue;
                    running.RemoveAt(i);
                    finished++;
                    if (request.Result != WebRequestResult.Success)
                    {
                        Log.Error(string.Format("Download augmentation ID {0} data from marker error {1} from URL {2}", file.AugmentationID, request.Error, file.Url));
                        notSaved |= request.Result == WebRequestResult.DataProcessingError;
                        incomplete |= !file.Optional;
                    }
                    else
                    {
                        string downloaded = request.FilePath;
                        keeping.Add(OnStore(() => Keep(file, downloaded)));
                    }
                    request.Dispose();
                }
            }
            while (keeping.Any(k => !k.IsCompleted)) yield return null;
            notSaved |= keeping.Any(k => !k.Result);
            // Only a collection whose every file is stored is marked whole offline.
            bool whole = !notSaved && !incomplete;
            string record = ContentJson.Write(collection);
            Task<bool> marking = OnStore(() => whole ? StoreCollectionRecord(dataFolder, collectionID, record) : DeleteCollectionRecord(dataFolder, collectionID));
            while (!marking.IsCompleted) yield return null;
            notSaved |= !marking.Result;
            if (whole && marking.Result) Log.Info($"Data manager -> collection {collectionID} is kept whole offline");
        }
        finally
        {
            foreach ((_, WebRequest request) in running) request.Dispose();
            m_collectionsDownloading.Remove(collectionID);
            Interface.HideLoading();
            if (World.Services.TryGet(out OfflineFavorites offline)) offline.Refresh();
        }
        if (notSaved) Interface.ShowAlert(COLLECTION_NOT_SAVED);
        else if (incomplete) Interface.ShowAlert(COLLECTION_INCOMPLETE);
    }

    // The next piece of the store's disk work, run after the ones asked for before it.
    private Task<T> OnStore<T>(Func<T> work)
    {
        Task<T> task = m_storeWork.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        m_storeWork = task;
        return task;
    }

    // Runs on the store's worker: every marker's folder and record, and the list of files to fetch;
    // notSaved when some folder could not be written.
    private (List<FavoriteFile> files, bool notSaved) PrepareMarkers(FetchedMarker[] markers, string dataFolder)
    {
        var files = new List<FavoriteFile>();
        bool notSaved = false;
        foreach (FetchedMarker marker in markers)
            notSaved |= !AddMarkerFiles(marker, dataFolder, files);
        return (files, notSaved);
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

    // Runs on the store's worker: gives a finished download its final name (an empty one is dropped);
    // false when it could not be moved there.
    private static bool Keep(FavoriteFile file, string downloaded)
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

    private static string Progress(int finished, int total) =>
        FAVORITE_LOADING_MESSAGE + "\n" + string.Format(CultureInfo.InvariantCulture, "{0} de {1} arquivos", finished, total);

    private sealed record FavoriteFile(int AugmentationID, string Url, string Path, bool Optional = false);
}
