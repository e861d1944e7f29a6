using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// The bar at the top of the interface: a title, a back button and a menu button. It slides
    /// down into view and up out of it; the interface manager drives it.
    /// </summary>
    public class NavigationBar : Component
    {
        // Assigned by the bar's template.
        internal Text m_title;
        internal CustomButton m_backButton;
        internal CustomButton m_menuButton;
        private RectTransform m_rectTransform;
        private Vector2 enterPosition = new Vector2(0f, 0f);
        private Vector2 exitPosition = new Vector2(0f, 200f);

        public bool IsVisible { get; set; }

        public string Title => m_title?.Value;

        /// <summary>The bar's height in window pixels (layout height times the root canvas scale, fraction dropped).</summary>
        public int Height
        {
            get
            {
                RectTransform rect = m_rectTransform ?? Transform as RectTransform;
                float scale = InterfaceManager.Instance.RootCanvas?.ScaleFactor ?? 1f;
                return (int)(rect.SizeDelta.Y * scale);
            }
        }

        protected override void Start()
        {
            m_backButton.onClick(GoBack);
            m_menuButton.onClick(OpenMenuDrawer);
            m_rectTransform = Transform as RectTransform;
            AnimateOut(0f);
        }

        public void SetTitle(string title)
        {
            if (m_title != null) m_title.Value = title;
        }

        public void SetBackButtonVisible(bool visible) => m_backButton?.SceneObject.SetActive(visible);

        public void SetMenuButtonVisible(bool visible) => m_menuButton?.SceneObject.SetActive(visible);

        public void AnimateIn(float animTime)
        {
            RectTransform rect = Rect;
            World.Tweens.Kill(rect);
            rect.AnchoredPosition = exitPosition;
            rect.DOAnchorPos(enterPosition, animTime).SetEase(Ease.OutQuad);
            IsVisible = true;
        }

        public void AnimateOut(float animTime)
        {
            RectTransform rect = Rect;
            World.Tweens.Kill(rect);
            rect.AnchoredPosition = enterPosition;
            rect.DOAnchorPos(exitPosition, animTime).SetEase(Ease.OutQuad);
            IsVisible = false;
        }

        public void SetInPosition() => Rect.AnchoredPosition = enterPosition;

        public void SetOutPosition() => Rect.AnchoredPosition = exitPosition;

        public void GoBack() => InterfaceManager.Instance.ShowPreviousScreen();

        public void OpenMenuDrawer() => InterfaceManager.Instance.ToggleMainMenuDrawer();

        // The interface manager may move the bar before its first frame has found the rectangle.
        private RectTransform Rect => m_rectTransform ??= Transform as RectTransform;
    }
}
