using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// Base of every full-screen page and of the popups: the same horizontal slide in and out,
    /// the push onto the interface manager's back stack when the screen comes in, deactivation
    /// when it has gone, and the hooks a derived screen overrides.
    /// </summary>
    public class ScreenBase : Component
    {
        public static float SCREEN_ANIMATION_DURATION = 0.3f;
        // The slide-in waits this long, so the outgoing screen has started to move.
        public const float SHOW_DELAY = 0.05f;

        protected InterfaceManager m_interfaceManager;
        private RectTransform rectTransform;
        private Vector2 fullyVisibleScreen = Vector2.Zero;
        private Vector2 enterPosition;
        private Vector2 exitPosition;
        private bool willShow;
        private Action m_animateOutDoneAction;

        public bool WillShow => willShow;
        public Vector2 EnterPosition => enterPosition;
        public Vector2 ExitPosition => exitPosition;

        /// <summary>
        /// Fetches the manager, measures the screen and wires the buttons. The positions are in
        /// layout units (one screen width off to the right, one to the left), fixed at creation.
        /// </summary>
        protected override void Awake()
        {
            m_interfaceManager = InterfaceManager.Instance;
            willShow = false;
            float width = ScreenWidthInLayoutUnits();
            enterPosition = new Vector2(2f * width, 0f);
            exitPosition = new Vector2(-width, 0f);
            SetupButtons();
        }

        /// <summary>
        /// Clears the fields and deactivates the screen unless it is already moving: a screen
        /// asked to slide out before its first frame is left to that slide, whose end would
        /// otherwise run the done action a second time.
        /// </summary>
        protected override void Start()
        {
            CleanFields();
            if (!World.Tweens.IsTweening(this)) SetInactive();
        }

        public virtual void HideScreen(float animTime, Action onAnimationOutComplete)
        {
            Log.Info("Base screen -> hide screen");
            BeforeHide();
            HideAnim(animTime, onAnimationOutComplete);
        }

        public void HideScreen()
        {
            HideAnim(SCREEN_ANIMATION_DURATION, null);
        }

        public virtual void ShowScreen(bool isBack)
        {
            ShowScreen(SCREEN_ANIMATION_DURATION, isBack);
        }

        public virtual void ShowScreen(float animTime, bool isBack)
        {
            BeforeShow();
            willShow = true;
            World.Tweens.Kill(this);
            SceneObject.SetActive(true);
            Transform.SetAsLastSibling();
            if (!isBack) m_interfaceManager.AddScreenToStack(this);

            rectTransform ??= Transform as RectTransform;
            if (rectTransform == null) return;

            rectTransform.AnchoredPosition = enterPosition;
            rectTransform.DOAnchorPos(fullyVisibleScreen, animTime)
                .SetTarget(this)
                .SetDelay(SHOW_DELAY)
                .SetEase(Ease.OutQuad)
                .OnComplete(ScreenShown);
        }

        public void InstantShow(bool isBack)
        {
            ShowScreen(0f, isBack);
        }

        public void InstantHide()
        {
            HideAnim(0f, null);
        }

        public void HideAnim(float animTime, Action onAnimationOutComplete)
        {
            willShow = false;
            m_animateOutDoneAction = onAnimationOutComplete;
            if (rectTransform == null)
            {
                SetInactive();
                return;
            }
            // A second hide during a slide-out replaces the first, so its done action runs once.
            World.Tweens.Kill(this);
            rectTransform.DOAnchorPos(exitPosition, animTime)
                .SetTarget(this)
                .OnComplete(SetInactive);
        }

        /// <summary>Ends a slide-out, unless a show has started since: then the screen stays and the done action is dropped.</summary>
        public void SetInactive()
        {
            if (willShow) return;
            m_animateOutDoneAction?.Invoke();
            SceneObject.SetActive(false);
        }

        public virtual void BeforeHide()
        {
            Log.Info("Base screen -> before hide ");
        }

        public virtual void BeforeShow()
        {
            SceneObject.SetActive(true);
        }

        public virtual void ScreenShown()
        {
        }

        public virtual void SetupButtons()
        {
        }

        public virtual void CleanFields()
        {
        }

        /// <summary>The window width in the root canvas's layout units (the window in pixels when there is no canvas).</summary>
        protected float ScreenWidthInLayoutUnits()
        {
            int pixels = World.Screen.Width;
            Canvas canvas = Canvas.FindRootCanvas(Transform);
            float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
            return pixels / scale;
        }

        /// <summary>The window height in the root canvas's layout units.</summary>
        protected float ScreenHeightInLayoutUnits()
        {
            int pixels = World.Screen.Height;
            Canvas canvas = Canvas.FindRootCanvas(Transform);
            float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
            return pixels / scale;
        }
    }
}
