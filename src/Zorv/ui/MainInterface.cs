using Zorv.Engine;

namespace ZORV.UI
{
    /// <summary>
    /// The root of the main interface: the seven layer containers, each with its own canvas group
    /// so the whole interface can be hidden for a screenshot.
    /// </summary>
    public class MainInterface : Component
    {
        // Assigned by the main interface template.
        internal Transform m_backgroundContainer;
        internal Transform m_menuContainer;
        internal Transform m_navigationBarContainer;
        internal Transform m_screensContainer;
        internal Transform m_popupsContainer;
        internal Transform m_notificationContainer;
        internal Transform m_loadingContainer;

        public Transform BackgroundContainer => m_backgroundContainer;
        public Transform MenuContainer => m_menuContainer;
        public Transform NavigationBarContainer => m_navigationBarContainer;
        public Transform ScreensContainer => m_screensContainer;
        public Transform PopupsContainer => m_popupsContainer;
        public Transform NotificationContainer => m_notificationContainer;
        public Transform LoadingContainer => m_loadingContainer;

        /// <summary>The containers in their declaration order: background, menu, navigation bar, screens, popups, notification, loading.</summary>
        public Transform[] Containers => new[]
        {
            m_backgroundContainer, m_menuContainer, m_navigationBarContainer, m_screensContainer,
            m_popupsContainer, m_notificationContainer, m_loadingContainer,
        };
    }
}
