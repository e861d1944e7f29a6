using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// What frames the screens: the navigation bar (and the screens area that makes room for it),
    /// the full-screen background, the menu drawer, and the transparency of every layer at once.
    /// The bar and the drawer may be absent; each operation on them then does nothing.
    /// </summary>
    public sealed class InterfaceChrome
    {
        // The screens area moves down and shrinks by this much while the bar shows.
        public const float SCREENS_AREA_BAR_OFFSET = 100f;
        public const float SCREENS_AREA_ANIMATION_TIME = 0.5f;
        public const float BACKGROUND_FADE_TIME = 0.5f;

        private readonly World m_world;
        private readonly NavigationBar m_navigationBar;
        private readonly MainMenu m_drawer;
        private readonly MainInterface m_mainInterface;
        private readonly RectTransform m_screensArea;

        public InterfaceChrome(World world, NavigationBar navigationBar, MainMenu drawer, MainInterface mainInterface)
        {
            m_world = world;
            m_navigationBar = navigationBar;
            m_drawer = drawer;
            m_mainInterface = mainInterface;
            m_screensArea = mainInterface?.ScreensContainer as RectTransform;
        }

        public bool DrawerIsOpen => m_drawer != null && m_drawer.IsOpen;

        /// <summary>
        /// Sets the bar's buttons, even when its visibility stays; a change of visibility slides the
        /// bar and moves the screens area with it.
        /// </summary>
        public void ToggleNavigationBar(bool visible, float animTime, bool backButton, bool menuButton)
        {
            if (m_navigationBar == null) return;
            m_navigationBar.SetBackButtonVisible(backButton);
            m_navigationBar.SetMenuButtonVisible(menuButton);
            if (m_navigationBar.IsVisible == visible) return;

            if (visible) m_navigationBar.AnimateIn(animTime);
            else m_navigationBar.AnimateOut(animTime);

            if (m_screensArea == null) return;
            // A quick show-hide-show must not leave two tweens fighting over the area.
            m_world.Tweens.Kill(m_screensArea);
            float offset = visible ? SCREENS_AREA_BAR_OFFSET : 0f;
            m_screensArea.DOAnchorPosY(-offset, SCREENS_AREA_ANIMATION_TIME).SetEase(Ease.OutQuad);
            m_screensArea.DOSizeDelta(new Vector2(0f, -offset), SCREENS_AREA_ANIMATION_TIME).SetEase(Ease.OutQuad);
        }

        public void SetTitle(string title)
        {
            m_navigationBar?.SetTitle(title);
        }

        /// <summary>Fades the full-screen background (the first child of its container) in or out.</summary>
        public void ToggleBackgroundVisibility(bool isVisible)
        {
            Transform container = m_mainInterface?.BackgroundContainer;
            if (container == null || container.ChildCount == 0) return;
            RawImage background = container.GetChild(0).SceneObject.GetComponent<RawImage>();
            background?.DOFade(isVisible ? 1f : 0f, BACKGROUND_FADE_TIME);
        }

        public void ToggleDrawer() => m_drawer?.ToggleMenu();

        public void OpenDrawer() => m_drawer?.OpenMenu();

        public void CloseDrawer() => m_drawer?.CloseMenu();

        /// <summary>Makes every layer of the interface transparent (0) or opaque (1) at once.</summary>
        public void SetInterfaceAlpha(float alpha)
        {
            if (m_mainInterface == null) return;
            foreach (Transform container in m_mainInterface.Containers)
            {
                CanvasGroup group = container?.SceneObject.GetComponent<CanvasGroup>();
                if (group != null) group.Alpha = alpha;
            }
        }
    }
}
