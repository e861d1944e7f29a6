using System.Globalization;
using Newtonsoft.Json;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

/// <summary>
/// Turns the content API's JSON into content records for the rest of the app, keeps the content
/// store on the device and sends usage events. This half is the retrieval: the catalogue
/// fetches, fetches of several records by ID, the stepwise main-data load and its alerts; the
/// lists it keeps live in memory only. The work itself is done by the collaborators it wires:
/// <see cref="CatalogueClient"/> asks and reads, <see cref="MainDataLoad"/> walks the main data,
/// <see cref="CatalogueOverlay"/> and <see cref="StoredFavorites"/> decide what the user sees.
/// </summary>
public partial class DataManager : PersistentSingleton<DataManager>
{
    public const string CONTENT_SERVER_UNREACHABLE = CatalogueOverlay.CONTENT_SERVER_UNREACHABLE;
    public const string CATALOGUE_UNREADABLE = CatalogueOverlay.CATALOGUE_UNREADABLE;

    private CollectionGroupData[] m_collectionGroupDataList = Array.Empty<CollectionGroupData>();
    private CollectionGroupData m_collectionGroupData;
    private CollectionData[] m_collectionDataList = Array.Empty<CollectionData>();
    private CollectionData m_collectionData;
    private MarkerData[] m_markerDataList = Array.Empty<MarkerData>();
    private MarkerData m_markerData;

    // Made on first use: the web services client is the one of this manager's world.
    private IContentSource m_source;
    private CatalogueClient m_catalogue;
    private MainDataLoad m_mainDataLoad;
    private CatalogueOverlay m_overlay;

    public CollectionGroupData[] CollectionGroupDataList => m_collectionGroupDataList;
    public CollectionData[] CollectionDataList => m_collectionDataList;
    public MarkerData[] MarkerDataList => m_markerDataList;

    private IContentSource Source => m_source ??= ZORV.WebServices.WebServices.Instance;
    private CatalogueClient Catalogue => m_catalogue ??= new CatalogueClient(Source);
    private MainDataLoad MainData => m_mainDataLoad ??= new MainDataLoad(Source, View);
    private CatalogueOverlay Overlay => m_overlay ??= new CatalogueOverlay(View);

    /// <summary>Fetches the list of collection groups under the loading overlay.</summary>
    public void GetCollectionGroupData(Action<CollectionGroupData[]> callback)
    {
        Overlay.Show();
        Catalogue.Fetch<CollectionGroupData[]>(Endpoints.SUPER_COLLECTIONS, "collections group list", (groups, text) =>
        {
            if (callback == null) return;
            Log.Info("Collections group data: " + LogText.Bounded(text));
            callback(groups);
        }, (failure, detail) =>
        {
            switch (failure)
            {
                case CatalogueFailure.Empty: Log.Error("Collections group data null or empty. Aborting serialization."); break;
                case CatalogueFailure.Unreadable: Overlay.Unreadable(); break;
                default: ShowStoredFavoritesOrError(detail); break;
            }
        });
    }

    public void GetCollectionsData(Action<CollectionData[]> callBack, Action<string> errorCallback)
    {
        Catalogue.Fetch<CollectionData[]>(Endpoints.COLLECTIONS, "collection list", (collections, _) => callBack?.Invoke(collections),
            errorCallback == null ? null : (failure, detail) =>
            {
                if (failure == CatalogueFailure.Unreachable) errorCallback(detail);
            });
    }

    public void GetAllMarkersData(Action<MarkerData[]> callBack)
    {
        Catalogue.Fetch<MarkerData[]>(Endpoints.MARKER, "marker list", (markers, _) =>
        {
            m_markerDataList = markers;
            callBack?.Invoke(markers);
        }, null);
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
        Catalogue.FetchByID<MarkerData>(IDsList, Endpoints.MARKER, "marker", markers =>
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
        Catalogue.FetchByID<CollectionData>(IDsList, Endpoints.COLLECTIONS, "collection", collections =>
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
        Catalogue.FetchByID<CollectionGroupData>(IDsList, Endpoints.SUPER_COLLECTIONS, "collections group", groups =>
        {
            m_collectionGroupDataList = groups;
            callBack?.Invoke(groups);
        });
    }

    /// <summary>
    /// Fetches the listed markers for a favourite, each read in the background, and hands them over
    /// when all have arrived; the first failure is reported once and the action is not called.
    /// </summary>
    public void FetchMarkersForFavorite(int[] IDsList, Action<FetchedMarker[]> callBack, Action<string> errorCallback) =>
        Catalogue.FetchMarkersForFavorite(IDsList, callBack, errorCallback);

    /// <summary>Starts the main-data load: groups, then a lone group's collection, then a lone collection's marker.</summary>
    public void GetAppData() => MainData.Start(ParseCollectionsGroupData);

    public void ParseCollectionsGroupData(string text)
    {
        CollectionGroupData[] groups = MainData.ReadGroups(text, ParseCollectionData, out CollectionGroupData lone);
        if (groups != null) m_collectionGroupDataList = groups;
        if (lone != null) m_collectionGroupData = lone;
    }

    public void ParseCollectionData(string text)
    {
        CollectionData collection = MainData.ReadCollection(text, ParseMarkerData);
        if (collection != null) m_collectionData = collection;
    }

    public void ParseMarkerData(string text)
    {
        MarkerData marker = MainData.ReadMarker(text);
        if (marker != null) m_markerData = marker;
    }

    /// <summary>Shows an error as an alert and takes the loading overlay away.</summary>
    public void NetWorkError(string error) => Overlay.NetWorkError(error);

    /// <summary>Writes a usage event and hands it to the web services client to post.</summary>
    public void SendZorvEvent(ZorvEvent zorvEvent)
    {
        string json = ContentJson.Write(zorvEvent);
        Log.Info(string.Format("Data manager -> Sending event {0} to API", json));
        Source.SendZorvEventData(json);
    }

    // Whether the collection is a favourite now, as its star says.
    private static bool IsFavoriteCollection(int collectionID) =>
        PlayerSettings.GetInt(CollectionItem.COLLECTION_FAVORITED_KEY + collectionID.ToString(CultureInfo.InvariantCulture), 0) != 0;
}
