using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV.UI;

namespace ZORV
{
    /// <summary>
    /// Owns the user interface: builds it from the UI template set, creates each screen on its
    /// first request and keeps it, runs the exchange in which the current screen slides out and
    /// the next slides in, and keeps the back stack. Every screen change, overlay, alert and popup
    /// goes through it.
    /// </summary>
    public partial class InterfaceManager : PersistentSingleton<InterfaceManager>
    {
        public const float NAVIGATION_BAR_ANIMATION_TIME = 0.5f;

        private PrefabsObjects m_prefabObjects;
        private MainInterface m_mainInterface;
        // Copied from the main interface when it is built.
        private Transform m_screensContainer;
        private Transform m_popupsContainer;
        private Transform m_notificationContainer;
        private RectTransform m_screenContainerRect;
        // Assigned in the start scene; the bar may be absent.
        internal NavigationBar m_navigationBar;
        internal MainMenu m_mainMenuDrawer;
        private LoadingScreen m_loading;
        public Canvas RootCanvas;

        private ScreenBase m_modulesScreen;
        private ScreenBase m_tutorialScreen;
        private ScreenBase m_arScreen;
        private ScreenBase m_collectionScreen;
        private ScreenBase m_collectionsGroupScreen;
        private ScreenBase m_collectionsGroupInfoScreen;
        private ScreenBase m_configScreen;
        private ScreenBase m_aboutScreen;
        private ScreenBase m_helpScreen;
        private ScreenBase m_technicaSupportScreen;
        private ScreenBase m_commercialSupportScreen;
        private ScreenBase m_videoPreviewScreen;
        private ScreenBase m_imagePreviewScreen;
        private ScreenBase m_webViewScreen;
        private ScreenBase m_loginScreen;
        private ScreenBase m_createAccount1;
        private ScreenBase m_createAccount2;

        private readonly List<ScreenBase> screenStack = new List<ScreenBase>();
        private int m_currentScreenIndex;
        private ScreenBase m_currentScreen;
        private ScreenBase m_newScreen;
        private bool interfaceReady;
        private bool m_buildAttempted;

        public PrefabsObjects Prefabs => m_prefabObjects;
        public LoadingScreen LoadingScreen => m_loading;
        public MainInterface MainInterface => m_mainInterface;
        public bool InterfaceReady => interfaceReady;
        public ScreenBase CurrentScreen => m_currentScreen;
        public IReadOnlyList<ScreenBase> ScreenStack => screenStack;
        public int CurrentScreenIndex => m_currentScreenIndex;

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
            if (m_mainMenuDrawer != null && m_mainMenuDrawer.IsOpen)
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

        /// <summary>The popup drawn on top that is not already on its way out, or null.</summary>
        public PopupBase TopPopup()
        {
            if (m_popupsContainer == null) return null;
            for (int i = m_popupsContainer.ChildCount - 1; i >= 0; i--)
            {
                PopupBase popup = m_popupsContainer.GetChild(i).SceneObject.GetComponent<PopupBase>();
                if (popup != null && popup.SceneObject.ActiveSelf && !popup.IsClosing) return popup;
            }
            return null;
        }

        /// <summary>
        /// Builds the interface root and the loading overlay from the configuration's UI template
        /// set. Runs once: on this manager's first frame, or earlier when the shell's start-up
        /// asks for it first.
        /// </summary>
        public void BuildInterface()
        {
            if (m_buildAttempted) return;
            m_buildAttempted = true;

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

            m_screensContainer = m_mainInterface.ScreensContainer;
            m_popupsContainer = m_mainInterface.PopupsContainer;
            m_notificationContainer = m_mainInterface.NotificationContainer;
            m_screenContainerRect = m_screensContainer as RectTransform;
            // The bar and the drawer sit in the scene; they are drawn in their layers of the interface.
            m_navigationBar?.Transform.SetParent(m_mainInterface.NavigationBarContainer, false);
            m_mainMenuDrawer?.Transform.SetParent(m_mainInterface.MenuContainer, false);

            if (m_prefabObjects.LoadingScreen != null)
            {
                SceneObject loading = SceneObject.Instantiate(m_prefabObjects.LoadingScreen, m_mainInterface.LoadingContainer);
                m_loading = loading.GetComponent<LoadingScreen>();
                HideLoading();
            }
            else
            {
                Log.Error("Interface Manager -> LoadingScreen template not found in the UI prefabs");
            }
            interfaceReady = true;
        }
    }
}
