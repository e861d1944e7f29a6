using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// Makes collections and groups favourite or takes that back: keeps the stored flags, brings the
/// markers' content into the local store for offline use or deletes it, and reports each change
/// of a collection to the server.
/// </summary>
public sealed class FavoriteCollections
{
    private readonly Component m_host;
    private readonly InterfaceManager m_interfaceManager;
    private readonly DataManager m_dataManager;

    /// <param name="host">runs the routines and gives the world whose services are used</param>
    public FavoriteCollections(Component host, InterfaceManager interfaceManager, DataManager dataManager)
    {
        m_host = host;
        m_interfaceManager = interfaceManager;
        m_dataManager = dataManager;
    }

    public void SetFavoriteCollection(CollectionData collectionData, bool isOn)
    {
        Log.Info(string.Format("<color=green>App manager -> SetFavoriteCollection {0} for collection {1}  </color>", isOn, ContentJson.Write(collectionData)));
        PlayerSettings.SetInt(CollectionItem.COLLECTION_FAVORITED_KEY + collectionData.ID, isOn ? 1 : 0);
        if (!isOn)
        {
            // No longer offered offline from the moment it stops being a favourite.
            m_dataManager.ForgetStoredCollection(collectionData.ID);
            RefreshOfflineCopies();
        }
        if (isOn && m_dataManager.IsDownloadingCollection(collectionData.ID))
        {
            // The running download already brings every file in.
            Log.Info("App manager -> collection " + collectionData.ID + " is still downloading");
        }
        else
        {
            if (isOn) m_interfaceManager.ShowLoading(DataManager.FAVORITE_LOADING_TITLE, DataManager.FAVORITE_LOADING_MESSAGE, false);
            m_dataManager.FetchMarkersForFavorite(collectionData.Markers, markers => FavoriteMarkersArrived(collectionData, isOn, markers),
                error => FavoriteMarkersFailed(collectionData, isOn, error));
        }
        ZORV.WebServices.WebServices.Instance.SendFavoriteCollectionData(collectionData.ID, isOn);
    }

    public void SetFavoriteCollectionGroup(CollectionGroupData collectionGroupData, bool isOn)
    {
        PlayerSettings.SetInt(CollectionItem.COLLECTION_GROUP_FAVORITED_KEY + collectionGroupData.ID, isOn ? 1 : 0);
        m_dataManager.GetCollectionsDataFromID(collectionGroupData.Collections, collections =>
        {
            foreach (CollectionData collection in collections) SetFavoriteCollection(collection, isOn);
        });
    }

    /// <summary>Wipes the local store; the favourite flags stay as they are.</summary>
    public void DeleteAll()
    {
        m_dataManager.DeleteAllCahcedData();
        RefreshOfflineCopies();
    }

    /// <summary>Lets the offline copies see what the store holds now.</summary>
    private void RefreshOfflineCopies()
    {
        if (m_host.World.Services.TryGet(out OfflineFavorites offline)) offline.Refresh();
    }

    private void FavoriteMarkersArrived(CollectionData collection, bool isOn, FetchedMarker[] fetched)
    {
        if (isOn)
        {
            m_host.StartCoroutine(AnnounceAndDownload(collection, fetched));
            return;
        }
        Log.Info(string.Format("<color=green>App manager -> Deleting markers {0} from collection </color>", FetchedMarker.JsonArray(fetched)));
        foreach (MarkerData marker in fetched.Select(m => m.Record))
        {
            try
            {
                m_dataManager.DeleteLocalMarkerData(marker);
                m_dataManager.DeleteOfflineMarkerRecord(marker);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"App manager -> could not delete the content of marker {marker.ID}: {e.Message}");
                m_interfaceManager.HideLoading();
            }
        }
        RefreshOfflineCopies();
    }

    /// <summary>
    /// The collection's markers go to the log, as one array and then one by one, a few lines a frame
    /// (a large collection's records are long), and then their download starts. The JSON was written
    /// in the background as the records were read; the lines only put it together.
    /// </summary>
    private IEnumerator AnnounceAndDownload(CollectionData collection, FetchedMarker[] fetched)
    {
        // The array line is long: it gets a frame of its own, not the one that handed the last records over.
        yield return null;
        Log.Info(string.Format("<color=green>App manager -> Collection Markers {0}  </color>", FetchedMarker.JsonArray(fetched)));
        for (int i = 0; i < fetched.Length; i++)
        {
            if (i > 0 && i % AppManager.MARKER_LINES_PER_FRAME == 0) yield return null;
            Log.Info(string.Format("<color=green>App manager -> Marker data {0}  </color>", fetched[i].Json));
        }
        // With nothing to fetch, nothing would ever take the overlay away.
        if (!m_dataManager.DownloadFavoriteCollection(collection, fetched)) m_interfaceManager.HideLoading();
    }

    private void FavoriteMarkersFailed(CollectionData collection, bool isOn, string error)
    {
        Log.Error($"App manager -> could not fetch the markers of collection {collection.ID}: {error}");
        if (!isOn) return;
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowAlert(DataManager.COLLECTION_DOWNLOAD_FAILED);
    }
}
