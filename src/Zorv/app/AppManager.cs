using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The orchestrator that lives for the whole run: holds the build's configuration and ties the
/// managers on its object together.
/// </summary>
public class AppManager : PersistentSingleton<AppManager>
{
    // Assigned by the application template; never changed by code.
    internal ZorvConfiguration m_zorvConfiguration;
    private InterfaceManager m_interfaceManager;
    private DataManager m_dataManager;
    private CollectionGroupData[] m_collectionGroupDataList;
    private CollectionData[] m_collectionDataList;

    public ZorvConfiguration ZorvConfiguration => m_zorvConfiguration;

    protected override void Awake()
    {
        base.Awake();
        // The managers this one relies on always sit on the same object.
        if (GetComponent<InterfaceManager>() == null) AddComponent<InterfaceManager>();
        if (GetComponent<DataManager>() == null) AddComponent<DataManager>();
        if (GetComponent<ZORV.WebServices.WebServices>() == null) AddComponent<ZORV.WebServices.WebServices>();
    }

    protected override void Start()
    {
        m_interfaceManager = InterfaceManager.Instance;
        m_dataManager = GetComponent<DataManager>();
    }

    /// <summary>Shows the collection groups; a catalogue without groups shows all its collections instead.</summary>
    public void ShowCollectionsGroupScreen(CollectionGroupData[] collectionGroups)
    {
        if (collectionGroups != null && collectionGroups.Length > 0)
        {
            m_collectionGroupDataList = collectionGroups;
            m_interfaceManager.HideLoading();
            m_interfaceManager.ShowScreen(ScreenType.COLLECTIONS_GROUP);
            return;
        }
        // The loading overlay stays up until the collections arrive.
        m_dataManager.GetCollectionsData(ShowCollectionsScreen, null);
    }

    /// <summary>Shows collections that are already fetched.</summary>
    public void ShowCollectionsScreen(CollectionData[] collections)
    {
        Log.Info("App manager -> ShowCollectionsScreen -> " + ContentJson.Write(collections));
        m_collectionDataList = collections;
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.COLLECTIONS);
    }

    /// <summary>Starts the main-data load: the catalogue check under the loading overlay.</summary>
    public void LoadMainAppData()
    {
        m_dataManager.GetAppData();
    }
}
