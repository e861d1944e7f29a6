using System.Collections;
using System.Globalization;
using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The download of a favoured collection for offline use: every augmentation file of its markers,
/// plus each marker's record and target picture and the collection's icon, so the marker is
/// recognised and shown with no network at all. A few files travel at a time under the loading
/// overlay with its progress; each streams to a temporary name and takes its final name only
/// when complete. The collection is marked whole only when every file it needs is stored; else
/// the user is told it is incomplete or could not be saved.
/// </summary>
public sealed class FavoriteDownloader
{
    public const string FAVORITE_LOADING_TITLE = "Baixando Coleção";
    public const string FAVORITE_LOADING_MESSAGE = "Aguarde até o final do download da coleção.";
    public const string COLLECTION_NOT_SAVED = "Não foi possível salvar a coleção neste dispositivo.";
    public const string COLLECTION_INCOMPLETE = "A coleção foi salva incompleta: alguns arquivos não puderam ser baixados.";
    // Enough to keep the line busy; more only splits the same bandwidth and holds more sockets.
    public const int PARALLEL_FAVORITE_DOWNLOADS = 4;

    private readonly World m_world;
    private readonly FavoriteStore m_store;
    private readonly IContentView m_view;
    private readonly Func<IEnumerator, Coroutine> m_startRoutine;
    private readonly Action m_stored;
    private readonly StoreWorkQueue m_storeWork = new StoreWorkQueue();
    private readonly HashSet<int> m_collectionsDownloading = new HashSet<int>();

    /// <param name="world">The world the downloads report to.</param>
    /// <param name="startRoutine">Runs a download's routine, a step a frame.</param>
    /// <param name="stored">Told on the main thread whenever a download has ended, so the offline copies are read again.</param>
    public FavoriteDownloader(World world, FavoriteStore store, IContentView view, Func<IEnumerator, Coroutine> startRoutine, Action stored)
    {
        m_world = world ?? throw new ArgumentNullException(nameof(world));
        m_store = store ?? throw new ArgumentNullException(nameof(store));
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_startRoutine = startRoutine ?? throw new ArgumentNullException(nameof(startRoutine));
        m_stored = stored ?? (() => { });
    }

    /// <summary>Completes when the store's disk work asked for so far by favourite downloads has ended.</summary>
    public Task WhenStoreWritten => m_storeWork.WhenWritten;

    /// <summary>Whether a favourite download of this collection is still running.</summary>
    public bool IsDownloadingCollection(int collectionID) => m_collectionsDownloading.Contains(collectionID);

    /// <summary>
    /// Starts downloading everything the collection's markers need offline. False when there is
    /// nothing to download or a download of the same collection already runs; the caller then takes
    /// the overlay away itself.
    /// </summary>
    public bool DownloadFavoriteCollection(CollectionData collection, FetchedMarker[] markers)
    {
        int collectionID = collection.ID;
        if (m_collectionsDownloading.Contains(collectionID)) return false;
        FetchedMarker[] present = (markers ?? Array.Empty<FetchedMarker>()).Where(m => m?.Record != null).ToArray();
        if (!present.Any(m => !string.IsNullOrEmpty(m.Record.TargetURL) || (m.Record.Augmentations ?? Array.Empty<AugmentationData>()).Any(a => a != null)))
            return false;
        m_collectionsDownloading.Add(collectionID);
        m_startRoutine(DownloadFiles(collection, present, m_store.OpenDataFolder()));
        return true;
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
            Task<(List<FavoriteFile> files, bool notSaved)> preparing = m_storeWork.Then(() => m_store.PrepareMarkers(markers, dataFolder));
            while (!preparing.IsCompleted) yield return null;
            (List<FavoriteFile> files, notSaved) = preparing.Result;
            // The collection's icon, so its cell looks the same offline; without it the collection is still whole.
            if (!string.IsNullOrEmpty(collection.IconURL) && dataFolder != null)
                files.Add(new FavoriteFile(-1, collection.IconURL, m_store.IconPath(dataFolder, collectionID), Optional: true));
            int next = 0, finished = 0;
            while (finished < files.Count)
            {
                bool started = false;
                while (running.Count < PARALLEL_FAVORITE_DOWNLOADS && next < files.Count)
                {
                    FavoriteFile file = files[next++];
                    string partial = file.Path + "." + Guid.NewGuid().ToString("N") + FavoriteStore.PARTIAL_DOWNLOAD_SUFFIX;
                    WebRequest request = WebRequest.GetFile(file.Url, partial, m_world);
                    request.Send();
                    running.Add((file, request));
                    m_view.UpdateLoadingStatus(request);
                    started = true;
                }
                // Once a frame is enough for the overlay's text, which is laid out anew on each change.
                if (started) m_view.ShowLoading(FAVORITE_LOADING_TITLE, Progress(finished, files.Count), true);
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
                        keeping.Add(m_storeWork.Then(() => FavoriteStore.Keep(file, downloaded)));
                    }
                    request.Dispose();
                }
            }
            while (keeping.Any(k => !k.IsCompleted)) yield return null;
            notSaved |= keeping.Any(k => !k.Result);
            // Only a collection whose every file is stored is marked whole offline.
            bool whole = !notSaved && !incomplete;
            string record = ContentJson.Write(collection);
            Task<bool> marking = m_storeWork.Then(() => whole
                ? m_store.StoreCollectionRecord(dataFolder, collectionID, record)
                : m_store.DeleteCollectionRecord(dataFolder, collectionID));
            while (!marking.IsCompleted) yield return null;
            notSaved |= !marking.Result;
            if (whole && marking.Result) Log.Info($"Data manager -> collection {collectionID} is kept whole offline");
        }
        finally
        {
            foreach ((_, WebRequest request) in running) request.Dispose();
            m_collectionsDownloading.Remove(collectionID);
            m_view.HideLoading();
            m_stored();
        }
        if (notSaved) m_view.ShowAlert(COLLECTION_NOT_SAVED);
        else if (incomplete) m_view.ShowAlert(COLLECTION_INCOMPLETE);
    }

    private static string Progress(int finished, int total) =>
        FAVORITE_LOADING_MESSAGE + "\n" + string.Format(CultureInfo.InvariantCulture, "{0} de {1} arquivos", finished, total);
}
