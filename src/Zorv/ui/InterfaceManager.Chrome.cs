using ZORV.UI;

namespace ZORV
{
    public partial class InterfaceManager
    {
        public NavigationBar NavigationBar => m_navigationBar;
        public MainMenu MainMenuDrawer => m_mainMenuDrawer;

        /// <summary>The navigation bar's height in window pixels; 0 without a bar.</summary>
        public int NavigationBarHeight => m_navigationBar != null ? m_navigationBar.Height : 0;

        public void ToggleNavigationBar(bool visible, float animTime, bool backButton, bool menuButton)
            => m_chrome?.ToggleNavigationBar(visible, animTime, backButton, menuButton);

        public void SetScreenTitle(string title) => m_chrome?.SetTitle(title);

        /// <summary>Fades the full-screen background (the first child of its container) in or out.</summary>
        public void ToggleBackgroundVisibility(bool isVisible) => m_chrome?.ToggleBackgroundVisibility(isVisible);

        public void ToggleMainMenuDrawer() => m_chrome?.ToggleDrawer();

        public void OpenMainMenuDrawer() => m_chrome?.OpenDrawer();

        public void CloseMainMenuDrawer() => m_chrome?.CloseDrawer();

        /// <summary>Makes every layer of the interface transparent at once (around a screenshot).</summary>
        public void HideInterface() => m_chrome?.SetInterfaceAlpha(0f);

        public void UnhideInterface() => m_chrome?.SetInterfaceAlpha(1f);
    }
}
