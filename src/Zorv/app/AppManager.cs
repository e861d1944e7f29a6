using Zorv.Engine;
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

    /// <summary>Starts the main-data load: the catalogue check under the loading overlay.</summary>
    public void LoadMainAppData()
    {
        m_dataManager.GetAppData();
    }
}
