using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The orchestrator that lives for the whole run: holds the build's configuration, starts the
/// other managers on its object and shows the first screen. Its catalogue, favourite, button and
/// capture operations are done by its parts, made at start-up: <see cref="CatalogueNavigation"/>,
/// <see cref="FavoriteCollections"/>, <see cref="MarkerButtonAction"/> and <see cref="CaptureController"/>.
/// </summary>
public partial class AppManager : PersistentSingleton<AppManager>
{
    public const string FIRST_TIME_KEY = "FIRST_TIME";
    public const string OFFLINE_POPUP_TITLE = "No connection";
    // The product named is the edition, where the text was first written for another product.
    public static string OFFLINE_POPUP_MESSAGE => $"Your device isn't connected to the internet. \n\n An internet connection is need to access all the {Edition.Current.Name} content.";

    // Assigned by the application template; never changed by code.
    internal ZorvConfiguration m_zorvConfiguration;
    private InterfaceManager m_interfaceManager;
    private DataManager m_dataManager;
    private LocalizationManager m_localizationManager;
    private ArManager m_arManager;
    // Made at start-up; until then the operations that need them do nothing.
    private CatalogueNavigation m_navigation;
    private FavoriteCollections m_favorites;
    private MarkerButtonAction m_buttons;
    private CaptureController m_capture;

    /// <summary>Last reachability verdict; false until the checker reports its first change.</summary>
    public bool isOnline;

    public ZorvConfiguration ZorvConfiguration => m_zorvConfiguration;

    protected override void Awake()
    {
        base.Awake();
        // The managers this one relies on always sit on the same object.
        if (GetComponent<InterfaceManager>() == null) AddComponent<InterfaceManager>();
        if (GetComponent<DataManager>() == null) AddComponent<DataManager>();
        if (GetComponent<LocalizationManager>() == null) AddComponent<LocalizationManager>();
        if (GetComponent<ZORV.WebServices.WebServices>() == null) AddComponent<ZORV.WebServices.WebServices>();
        if (GetComponent<OfflineFavorites>() == null) AddComponent<OfflineFavorites>();
    }

    protected override void Start()
    {
        LocationService.For(World).Start();

        m_interfaceManager = InterfaceManager.Instance;
        // The first screen needs the interface; components start in creation order, so the
        // interface manager may not have had its first frame yet. Building here settles the order.
        m_interfaceManager.BuildInterface();

        // The data manager always sits on this object (see Awake).
        m_dataManager = GetComponent<DataManager>();
        m_navigation = new CatalogueNavigation(m_interfaceManager, m_dataManager, StartARSession);
        m_favorites = new FavoriteCollections(this, m_interfaceManager, m_dataManager);
        m_buttons = new MarkerButtonAction(World, m_interfaceManager);
        m_capture = new CaptureController(this, m_interfaceManager, m_dataManager);

        Template arManagerTemplate = m_zorvConfiguration?.ARManager;
        if (arManagerTemplate == null)
        {
            Log.Error("App Manager -> AR manager template not found in the configuration");
            return;
        }
        m_arManager = SceneObject.Instantiate(arManagerTemplate).GetComponent<ArManager>();

        m_localizationManager = GetComponent<LocalizationManager>();

        ShowFirstScreen();

        ReachabilityChecker.For(World).StatusChanged += IsOnlineCallback;
    }

    protected override void OnDestroy()
    {
        if (World != null && !World.IsDisposed) ReachabilityChecker.For(World).StatusChanged -= IsOnlineCallback;
    }

    public void ShowFirstScreen()
    {
        m_interfaceManager.ShowScreen(ScreenType.AR_CAMERA);
    }

    public void IsOnlineCallback(ReachabilityStatus status)
    {
        if (status == ReachabilityStatus.Offline)
        {
            isOnline = false;
            m_interfaceManager.ShowPopupDefault(OFFLINE_POPUP_TITLE, OFFLINE_POPUP_MESSAGE);
            return;
        }
        isOnline = true;
        Log.Info("App is ONLINE");
    }

    /// <summary>Creates the local content folders once per installation.</summary>
    public void CheckFirstTime()
    {
        if (PlayerSettings.GetInt(FIRST_TIME_KEY, 0) != 0) return;
        GetComponent<DataManager>().CreateDefaultLocalFolderStructure();
        PlayerSettings.SetInt(FIRST_TIME_KEY, 1);
    }

    /// <summary>Starts the main-data load: the catalogue check under the loading overlay.</summary>
    public void LoadMainAppData()
    {
        m_dataManager.GetAppData();
    }

    public void UserLoggedIn()
    {
        Log.Info("App Manager -> User logged IN ");
        m_interfaceManager.ShowScreen(ScreenType.MAIN_MENU);
    }

    public void UserLoggedOut()
    {
        ShowFirstScreen();
    }

    public void StartARSession()
    {
        Log.Info("AppManager Start AR Session");
        if (m_zorvConfiguration != null && m_zorvConfiguration.AREngineType == AREngineType.TRACKING_KIT)
            Log.Info("Using the Zorv tracking kit");
        else
            Log.Info("Using Default");
        m_interfaceManager.ShowScreen(ScreenType.AR_CAMERA);
    }
}
