using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;
using ZORV.UI;

namespace ZORV
{
    public partial class InterfaceManager
    {
        // The screens area moves down and shrinks by this much while the bar shows.
        private const float SCREENS_AREA_BAR_OFFSET = 100f;
        private const float SCREENS_AREA_ANIMATION_TIME = 0.5f;
        private const float BACKGROUND_FADE_TIME = 0.5f;

        public NavigationBar NavigationBar => m_navigationBar;
        public MainMenu MainMenuDrawer => m_mainMenuDrawer;

        /// <summary>The navigation bar's height in window pixels; 0 without a bar.</summary>
        public int NavigationBarHeight => m_navigationBar != null ? m_navigationBar.Height : 0;

        public void ToggleNavigationBar(bool visible, float animTime, bool backButton, bool menuButton)
        {
            if (m_navigationBar == null) return;
            m_navigationBar.SetBackButtonVisible(backButton);
            m_navigationBar.SetMenuButtonVisible(menuButton);
            if (m_navigationBar.IsVisible == visible) return;

            if (visible) m_navigationBar.AnimateIn(animTime);
            else m_navigationBar.AnimateOut(animTime);

            if (m_screenContainerRect == null) return;
            // A quick show-hide-show must not leave two tweens fighting over the area.
            World.Tweens.Kill(m_screenContainerRect);
            float offset = visible ? SCREENS_AREA_BAR_OFFSET : 0f;
            m_screenContainerRect.DOAnchorPosY(-offset, SCREENS_AREA_ANIMATION_TIME).SetEase(Ease.OutQuad);
            m_screenContainerRect.DOSizeDelta(new Vector2(0f, -offset), SCREENS_AREA_ANIMATION_TIME).SetEase(Ease.OutQuad);
        }

        public void SetScreenTitle(string title)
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

        public void ToggleMainMenuDrawer() => m_mainMenuDrawer?.ToggleMenu();

        public void OpenMainMenuDrawer() => m_mainMenuDrawer?.OpenMenu();

        public void CloseMainMenuDrawer() => m_mainMenuDrawer?.CloseMenu();

        /// <summary>Makes every layer of the interface transparent at once (around a screenshot).</summary>
        public void HideInterface() => SetInterfaceAlpha(0f);

        public void UnhideInterface() => SetInterfaceAlpha(1f);

        private void SetInterfaceAlpha(float alpha)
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
