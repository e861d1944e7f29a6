using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>The main menu: the explore and project modules, each with an information panel.</summary>
    public class ModulesMenuScreen : ScreenBase
    {
        public const string SCREEN_TITLE = "Menu principal";
        public const float PANEL_FADE_TIME = 0.5f;

        // Assigned by the template; each may be absent.
        internal CustomButton m_exploreButton;
        internal CustomButton m_projectButton;
        internal CustomButton m_exploreInfoButton;
        internal CustomButton m_projectInfoButton;
        internal CustomButton m_exploreInfoCloseButton;
        internal CustomButton m_projectInfoCloseButton;
        internal CanvasGroup m_exploreGroup;
        internal CanvasGroup m_projectGroup;

        public CanvasGroup ExploreGroup => m_exploreGroup;
        public CanvasGroup ProjectGroup => m_projectGroup;

        protected override void Start()
        {
            base.Start();
            SetPanelVisible(m_exploreGroup, false);
            SetPanelVisible(m_projectGroup, false);
        }

        public override void SetupButtons()
        {
            m_exploreButton?.onClick(AppManager.Instance.ShowAugmentationsScreen);
            m_projectButton?.onClick(AppManager.Instance.ShowAugmentationsScreen);
            m_exploreInfoButton?.onClick(() => SetPanelVisible(m_exploreGroup, true));
            m_projectInfoButton?.onClick(() => SetPanelVisible(m_projectGroup, true));
            m_exploreInfoCloseButton?.onClick(() => SetPanelVisible(m_exploreGroup, false));
            m_projectInfoCloseButton?.onClick(() => SetPanelVisible(m_projectGroup, false));
        }

        public override void BeforeShow()
        {
            // Only the title: the screen keeps whatever state its panels were left in.
            m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
        }

        /// <summary>Fades a panel in or out; it takes touches at once when shown and lets them through at once when hidden.</summary>
        public void SetPanelVisible(CanvasGroup panel, bool visible)
        {
            if (panel == null) return;
            panel.DOFade(visible ? 1f : 0f, PANEL_FADE_TIME);
            panel.Interactable = visible;
            panel.BlocksRaycasts = visible;
        }
    }
}
