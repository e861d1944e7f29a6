using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV.UI;

namespace ZORV
{
    /// <summary>
    /// Owns the user interface: builds it from the UI template set and is the one way in for
    /// every screen change, overlay, alert and popup. The work is done by its parts, wired here
    /// once the interface is built: the screen switcher and the navigation history
    /// (<see cref="ScreenSwitcher"/>, <see cref="NavigationHistory{TScreen}"/>), the chrome around
    /// the screens (<see cref="InterfaceChrome"/>) and the overlays (<see cref="InterfaceOverlays"/>).
    /// </summary>
    public partial class InterfaceManager : PersistentSingleton<InterfaceManager>
    {
        public const float NAVIGATION_BAR_ANIMATION_TIME = 0.5f;

        private PrefabsObjects m_prefabObjects;
        private MainInterface m_mainInterface;
        // Assigned in the start scene; the bar may be absent.
        internal NavigationBar m_navigationBar;
        internal MainMenu m_mainMenuDrawer;
        private LoadingScreen m_loading;
        public Canvas RootCanvas;

        private readonly NavigationHistory<ScreenBase> m_history = new NavigationHistory<ScreenBase>();
        // Made when the interface is built; until then the operations that need them do nothing.
        private InterfaceChrome m_chrome;
        private InterfaceOverlays m_overlays;
        private ScreenSwitcher m_screens;
        private bool interfaceReady;
        private bool m_buildAttempted;

        public PrefabsObjects Prefabs => m_prefabObjects;
        public LoadingScreen LoadingScreen => m_loading;
        public MainInterface MainInterface => m_mainInterface;
        public bool InterfaceReady => interfaceReady;
        public ScreenBase CurrentScreen => m_screens?.Current;
        public IReadOnlyList<ScreenBase> ScreenStack => m_history.Screens;
        public int CurrentScreenIndex => m_history.Count;

        protected override void Start()
        {
            BuildInterface();
        }

        // The phone's back key; on the desktop, Escape plays it.
        protected override void Update()
        {
            if (World.Input.BackKeyDown) Back();
        }

        /// <summary>
        /// The back key undoes what is in front first: an open drawer closes, else the popup on top
        /// is cancelled (its cancel action runs), else the previous screen comes back.
        /// </summary>
        public void Back()
        {
            if (m_chrome != null && m_chrome.DrawerIsOpen)
            {
                CloseMainMenuDrawer();
                return;
            }
            PopupBase popup = TopPopup();
            if (popup != null)
            {
                popup.CancelPopup();
                return;
            }
            ShowPreviousScreen();
        }

        /// <summary>
        /// Builds the interface root and the loading overlay from the configuration's UI template
        /// set, and wires the parts that work on them. Runs once: on this manager's first frame,
        /// or earlier when the shell's start-up asks for it first.
        /// </summary>
        public void BuildInterface()
        {
            if (m_buildAttempted) return;
            m_buildAttempted = true;
            BuildRoot();
            m_chrome = new InterfaceChrome(World, m_navigationBar, m_mainMenuDrawer, m_mainInterface);
            m_overlays = new InterfaceOverlays(m_mainInterface?.PopupsContainer, m_mainInterface?.NotificationContainer, m_loading);
            if (!interfaceReady) return;
            m_screens = new ScreenSwitcher(m_prefabObjects, m_mainInterface.ScreensContainer, m_chrome, m_overlays, m_history, ScreenRequested);
        }

        private void BuildRoot()
        {
            m_prefabObjects = AppManager.Instance.ZorvConfiguration?.UIPrefabs;
            if (m_prefabObjects == null)
            {
                Log.Error("Interface Manager -> UI prefabs object not found");
                return;
            }
            if (m_prefabObjects.MainInterface == null)
            {
                Log.Error("Interface Manager -> MainInterface template not found in the UI prefabs");
                return;
            }

            SceneObject root = SceneObject.Instantiate(m_prefabObjects.MainInterface);
            SceneObject.DontDestroyOnLoad(root);
            m_mainInterface = root.GetComponent<MainInterface>();
            RootCanvas = root.GetComponent<Canvas>();
            if (m_mainInterface == null) return;

            // The bar and the drawer sit in the scene; they are drawn in their layers of the interface.
            m_navigationBar?.Transform.SetParent(m_mainInterface.NavigationBarContainer, false);
            m_mainMenuDrawer?.Transform.SetParent(m_mainInterface.MenuContainer, false);

            if (m_prefabObjects.LoadingScreen != null)
            {
                SceneObject loading = SceneObject.Instantiate(m_prefabObjects.LoadingScreen, m_mainInterface.LoadingContainer);
                m_loading = loading.GetComponent<LoadingScreen>();
                m_loading?.HideLoading();
            }
            else
            {
                Log.Error("Interface Manager -> LoadingScreen template not found in the UI prefabs");
            }
            interfaceReady = true;
        }

        // The collection lists are refilled from the orchestrator's last lists on every request.
        private void ScreenRequested(ScreenType screenType, ScreenBase screen)
        {
            if (screenType == ScreenType.COLLECTIONS)
                AppManager.Instance.InitializeCollectionScreen(screen, m_prefabObjects.CollectionItem);
            else if (screenType == ScreenType.COLLECTIONS_GROUP)
                AppManager.Instance.InitializeCollectionGroupScreen(screen, m_prefabObjects.CollectionGroupItem);
        }
    }
}
