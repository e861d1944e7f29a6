using Newtonsoft.Json;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

/// <summary>
/// Turns the content API's JSON into content records for the rest of the app: the catalogue
/// fetches, fetches of several records by ID, the stepwise main-data load and its alerts. The
/// lists it keeps live in memory only.
/// </summary>
public partial class DataManager : PersistentSingleton<DataManager>
{
    public const string CATALOGUE_LOADING_TITLE = "Verificando atualizaçõoes";
    public const string CATALOGUE_LOADING_MESSAGE = "Aguarde enquanto verificamos se há novos conteúdos disponíveis para visualização.";
    // Shown when a catalogue request gets no answer, so the overlay never hangs over the app.
    public const string CONTENT_SERVER_UNREACHABLE = "Não foi possível conectar ao servidor de conteúdo.";
    // Shown when a catalogue document under the overlay cannot be read, for the same reason.
    public const string CATALOGUE_UNREADABLE = "Erro nos dados das coleções";

    private CollectionGroupData[] m_collectionGroupDataList = Array.Empty<CollectionGroupData>();
    private CollectionGroupData m_collectionGroupData;
    private CollectionData[] m_collectionDataList = Array.Empty<CollectionData>();
    private CollectionData m_collectionData;
    private MarkerData[] m_markerDataList = Array.Empty<MarkerData>();
    private MarkerData m_markerData;

    public CollectionGroupData[] CollectionGroupDataList => m_collectionGroupDataList;
    public CollectionData[] CollectionDataList => m_collectionDataList;
    public MarkerData[] MarkerDataList => m_markerDataList;

    private static ZORV.WebServices.WebServices Web => ZORV.WebServices.WebServices.Instance;
    private static InterfaceManager Interface => InterfaceManager.Instance;

    /// <summary>Fetches the list of collection groups under the loading overlay.</summary>
    public void GetCollectionGroupData(Action<CollectionGroupData[]> callback)
    {
        ShowCatalogueLoading();
        Web.GetDataFromEndpoint(Endpoints.SUPER_COLLECTIONS, text =>
        {
            if (string.IsNullOrEmpty(text))
            {
                Log.Error("Collections group data null or empty. Aborting serialization.");
                return;
            }
            if (!TryReadUnderOverlay(text, "collections group list", out CollectionGroupData[] groups)) return;
            if (callback != null)
            {
                Log.Info("Collections group data: " + LogText.Bounded(text));
                callback(groups);
            }
        }, ShowStoredFavoritesOrError);
    }

    public void GetCollectionsData(Action<CollectionData[]> callBack, Action<string> errorCallback)
    {
        Web.GetDataFromEndpoint(Endpoints.COLLECTIONS, text =>
        {
            if (!TryRead(text, "collection list", out CollectionData[] collections)) return;
            callBack?.Invoke(collections);
        }, errorCallback);
    }

    public void GetAllMarkersData(Action<MarkerData[]> callBack)
    {
        Web.GetDataFromEndpoint(Endpoints.MARKER, text =>
        {
            if (!TryRead(text, "marker list", out MarkerData[] markers)) return;
            m_markerDataList = markers;
            callBack?.Invoke(markers);
        });
    }

    /// <summary>
    /// Fetches each listed marker at once and hands them over, in order of arrival, once every
    /// request has ended. A member that fails or cannot be read is logged and left out, so the
    /// action is called once, with what arrived.
    /// </summary>
    public void GetMarkersDataFromID(int[] IDsList, Action<MarkerData[]> callBack)
    {
        Log.Info("Data manager -> GetMarkersDataFromID: " + JsonConvert.SerializeObject(IDsList));
        Log.Info("Data manager -> CallBack: " + ZORV.WebServices.WebServices.DescribeAction(callBack));
        FetchByID<MarkerData>(IDsList, Endpoints.MARKER, "marker", markers =>
        {
            if (callBack == null) return;
            m_markerDataList = markers;
            Log.Info("Data manager -> GetMarkersDataFromID -> calling CallBack");
            callBack(markers);
        });
    }

    public void GetCollectionsDataFromID(int[] IDsList, Action<CollectionData[]> callBack)
    {
        Log.Info("Data manager -> GetCollectionsDataFromID with IDs -> " + JsonConvert.SerializeObject(IDsList));
        FetchByID<CollectionData>(IDsList, Endpoints.COLLECTIONS, "collection", collections =>
        {
            m_collectionDataList = collections;
            callBack?.Invoke(collections);
        });
    }

    public void GetCollectionsGroupDataFromID(int[] IDsList, Action<CollectionGroupData[]> callBack)
    {
        if (IDsList == null || IDsList.Length == 0) return;
        // As many empty slots as IDs until the answers are in; then the groups that arrived.
        m_collectionGroupDataList = new CollectionGroupData[IDsList.Length];
        FetchByID<CollectionGroupData>(IDsList, Endpoints.SUPER_COLLECTIONS, "collections group", groups =>
        {
            m_collectionGroupDataList = groups;
            callBack?.Invoke(groups);
        });
    }

    /// <summary>
    /// One request per ID, all at once; <paramref name="done"/> runs once, when the last has ended,
    /// with the records that arrived in order of arrival. Each one that did not is logged by its ID.
    /// An empty list starts nothing and calls nothing.
    /// </summary>
    private void FetchByID<T>(int[] IDsList, Endpoints endpoint, string what, Action<T[]> done)
    {
        if (IDsList == null || IDsList.Length == 0) return;
        var results = new List<T>(IDsList.Length);
        var missing = new List<int>();
        int pending = IDsList.Length;
        void Ended()
        {
            if (--pending > 0) return;
            if (missing.Count > 0)
                Log.Error($"Data manager -> {missing.Count} of {IDsList.Length} {what} records did not arrive: {JsonConvert.SerializeObject(missing)}");
            done(results.ToArray());
        }
        foreach (int id in IDsList)
        {
            Web.GetDataFromEndpoint(endpoint, id, text =>
            {
                if (TryRead(text, what + " " + id, out T record)) results.Add(record);
                else missing.Add(id);
                Ended();
            }, error =>
            {
                Log.Error($"Data manager -> the {what} {id} did not arrive: {error}");
                missing.Add(id);
                Ended();
            });
        }
    }

    /// <summary>Shows an error as an alert and takes the loading overlay away.</summary>
    public void NetWorkError(string error)
    {
        Interface.ShowAlert(error);
        Interface.HideLoading();
    }

    private void ShowCatalogueLoading()
    {
        Interface.ShowLoading(CATALOGUE_LOADING_TITLE, CATALOGUE_LOADING_MESSAGE, false);
    }

    private void CatalogueRequestFailed(string error)
    {
        Log.Error("Data manager -> " + error);
        NetWorkError(CONTENT_SERVER_UNREACHABLE);
    }

    /// <summary>
    /// Reads a document fetched under the loading overlay; one that cannot be read also takes the
    /// overlay away with an alert, since the overlay blocks every touch while it is up.
    /// </summary>
    private bool TryReadUnderOverlay<T>(string text, string what, out T result)
    {
        if (TryRead(text, what, out result)) return true;
        NetWorkError(CATALOGUE_UNREADABLE);
        return false;
    }

    /// <summary>Reads a document, or logs why it cannot be read; the caller stops on false.</summary>
    private static bool TryRead<T>(string text, string what, out T result)
    {
        try
        {
            result = ContentJson.Read<T>(text);
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"Data manager -> Could not read the {what}: {e.Message}");
            result = default;
            return false;
        }
    }
}
