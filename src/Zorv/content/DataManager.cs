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
                Log.Info("Collections group data: " + text);
                callback(groups);
            }
        }, CatalogueRequestFailed);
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
    /// Fetches each listed marker at once and hands them over, in order of arrival, when all have
    /// arrived. A request that fails leaves the action uncalled.
    /// </summary>
    public void GetMarkersDataFromID(int[] IDsList, Action<MarkerData[]> callBack)
    {
        Log.Info("Data manager -> GetMarkersDataFromID: " + JsonConvert.SerializeObject(IDsList));
        Log.Info("Data manager -> CallBack: " + ZORV.WebServices.WebServices.DescribeAction(callBack));
        if (IDsList == null) return;

        var results = new List<MarkerData>(IDsList.Length);
        foreach (int id in IDsList)
        {
            Web.GetDataFromEndpoint(Endpoints.MARKER, id, text =>
            {
                if (!TryRead(text, "marker " + id, out MarkerData marker)) return;
                results.Add(marker);
                if (callBack != null && results.Count == IDsList.Length)
                {
                    m_markerDataList = results.ToArray();
                    Log.Info("Data manager -> GetMarkersDataFromID -> calling CallBack");
                    callBack(m_markerDataList);
                }
            }, null);
        }
    }

    public void GetCollectionsDataFromID(int[] IDsList, Action<CollectionData[]> callBack)
    {
        Log.Info("Data manager -> GetCollectionsDataFromID with IDs -> " + JsonConvert.SerializeObject(IDsList));
        if (IDsList == null) return;

        var results = new List<CollectionData>(IDsList.Length);
        foreach (int id in IDsList)
        {
            Web.GetDataFromEndpoint(Endpoints.COLLECTIONS, id, text =>
            {
                if (!TryRead(text, "collection " + id, out CollectionData collection)) return;
                results.Add(collection);
                if (results.Count == IDsList.Length)
                {
                    m_collectionDataList = results.ToArray();
                    callBack?.Invoke(m_collectionDataList);
                }
            }, null);
        }
    }

    public void GetCollectionsGroupDataFromID(int[] IDsList, Action<CollectionGroupData[]> callBack)
    {
        if (IDsList == null) return;

        // Slots fill in order of arrival; this call keeps its own array even if another replaces the field.
        var slots = new CollectionGroupData[IDsList.Length];
        m_collectionGroupDataList = slots;
        int filled = 0;
        foreach (int id in IDsList)
        {
            Web.GetDataFromEndpoint(Endpoints.SUPER_COLLECTIONS, id, text =>
            {
                if (!TryRead(text, "collections group " + id, out CollectionGroupData group)) return;
                slots[filled++] = group;
                if (filled == slots.Length) callBack?.Invoke(slots);
            }, null);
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
