using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.UI;
using Zorv.Tracking;
using ZORV;

namespace Zorv.Launcher
{
    /// <summary>
    /// What the desktop shows about its camera on top of the app: the desk camera's keys while
    /// they work, and for a while after start a notice that the requested camera could not be
    /// opened (its reason is in the log). The desk's keys, and their hint, work only while the AR
    /// camera screen is on display with nothing over it and no text field is being typed into.
    /// Both are the window's own: drawn after the app's screen reads, so never in a screenshot
    /// or a recording.
    /// </summary>
    public sealed class CameraOverlay : Component
    {
        public const string DESK_KEY_HINT = "Mesa virtual: W A S D ou setas movem · Q/E sobe e desce · botão direito inclina · 1–9 e Shift+1–8 vão aos cartazes 1–17 · 0 mesa inteira · R recomeça";
        public const string FALLBACK_NOTICE = "A câmera '{0}' não pôde ser aberta. Mostrando a mesa virtual.";
        public const float FALLBACK_MESSAGE_SECONDS = 8f;
        // 30 layout units are 15 window pixels in the default 540 × 960 window.
        public const float HINT_TEXT_SIZE = 30f;
        // Layout units from the window's top: below the navigation bar, three lines high.
        public const float HINT_TOP = 166f;
        public const float HINT_HEIGHT = 144f;
        // Dark enough that white text keeps a contrast above 9 : 1 even over a white picture.
        public static readonly Color HINT_BACKGROUND = new Color(0f, 0f, 0f, 0.75f);

        // Assigned by the builder: the hint is there exactly when the desk is; the banner only
        // when the requested camera fell back to the desk.
        internal VirtualDeskSource? m_desk;
        internal SceneObject? m_hint;
        internal SceneObject? m_fallbackBanner;

        float m_fallbackShownFor;
        InterfaceManager? m_interfaceManager;
        bool m_splashGone;

        /// <summary>True while the desk's keys move the desk camera and their hint shows.</summary>
        public bool DeskKeysEnabled { get; private set; }

        /// <summary>
        /// True while the AR camera screen is on display with nothing over it, as of this frame's
        /// late update: from the next frame a touch or a desk key reaches it.
        /// </summary>
        public bool CameraScreenUncovered { get; private set; }

        /// <summary>The overlay on its own window-only canvas above the interface.</summary>
        public static CameraOverlay Create(World world, CameraSourceChoice camera)
        {
            var root = new SceneObject("Camera Overlay", typeof(RectTransform));
            Canvas canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = 1000;
            canvas.WindowOverlay = true;

            var desk = camera.Source as VirtualDeskSource;
            SceneObject? hint = null;
            if (desk != null)
            {
                // Just under the navigation bar: the bottom of the camera screen holds its buttons.
                Image pill = UiKit.Panel("Desk Keys", root.Transform, HINT_BACKGROUND, 24f);
                UiKit.Stretch(pill.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f),
                    new Vector2(12f, -HINT_TOP - HINT_HEIGHT), new Vector2(-12f, -HINT_TOP));
                Text label = UiKit.Label("Text", pill.RectTransform, DESK_KEY_HINT, HINT_TEXT_SIZE, Color.White);
                UiKit.Stretch(label.RectTransform, Vector2.Zero, Vector2.One, new Vector2(16f, 6f), new Vector2(-16f, -6f));
                hint = pill.SceneObject;
                hint.SetActive(false);
            }

            SceneObject? banner = null;
            if (camera.FellBack)
            {
                Image box = UiKit.Panel("Camera Fallback", root.Transform, new Color(0.72f, 0.11f, 0.11f, 0.92f), 24f);
                UiKit.Stretch(box.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(24f, -480f), new Vector2(-24f, -300f));
                Text label = UiKit.Label("Text", box.RectTransform, string.Format(FALLBACK_NOTICE, camera.Requested), 32f, Color.White);
                UiKit.Stretch(label.RectTransform, Vector2.Zero, Vector2.One, new Vector2(24f, 8f), new Vector2(-24f, -8f));
                banner = box.SceneObject;
            }

            CameraOverlay overlay = root.AddComponent<CameraOverlay>();
            overlay.m_desk = desk;
            overlay.m_hint = hint;
            overlay.m_fallbackBanner = banner;
            return overlay;
        }

        protected override void LateUpdate()
        {
            if (m_fallbackBanner != null && m_fallbackBanner.ActiveSelf)
            {
                m_fallbackShownFor += World.Time.UnscaledDeltaTime;
                if (m_fallbackShownFor >= FALLBACK_MESSAGE_SECONDS) m_fallbackBanner.SetActive(false);
            }
            CameraScreenUncovered = IsCameraScreenUncovered();
            if (m_desk == null || m_hint == null) return;

            DeskKeysEnabled = CameraScreenUncovered && !IsTyping();
            m_desk.ControlsEnabled = DeskKeysEnabled;
            if (m_hint.ActiveSelf != DeskKeysEnabled) m_hint.SetActive(DeskKeysEnabled);
        }

        bool IsCameraScreenUncovered()
        {
            // Looked up once it exists, not searched for every frame.
            m_interfaceManager ??= World.FindObjectOfType<InterfaceManager>();
            InterfaceManager? interfaceManager = m_interfaceManager;
            if (interfaceManager?.CurrentScreen is not ARScreen screen || !screen.SceneObject.ActiveInHierarchy) return false;
            if (IsSplashShown()) return false;
            if (interfaceManager.MainMenuDrawer != null && interfaceManager.MainMenuDrawer.IsOnScreen) return false;
            if (HasChildren(interfaceManager.MainInterface?.PopupsContainer)) return false;
            // An alert slides down over the top of the screen, where the hint is.
            if (HasChildren(interfaceManager.MainInterface?.NotificationContainer)) return false;
            if (FullScreenMoviePlayer.Current(World) != null) return false;
            return !IsLoadingShown(interfaceManager.LoadingScreen);
        }

        static bool HasChildren(Transform? container) => container != null && container.ChildCount > 0;

        // The splash comes once, at start; after it has gone there is nothing more to look for.
        bool IsSplashShown()
        {
            if (m_splashGone) return false;
            m_splashGone = World.FindObjectOfType<SplashScreen>() == null;
            return !m_splashGone;
        }

        static bool IsLoadingShown(LoadingScreen? loading)
        {
            if (loading == null || !loading.SceneObject.ActiveInHierarchy) return false;
            CanvasGroup? group = loading.SceneObject.GetComponent<CanvasGroup>();
            return group == null || group.Alpha > 0f;
        }

        bool IsTyping()
        {
            SceneObject? selected = World.EventSystem.SelectedObject;
            InputField? field = selected?.GetComponent<InputField>();
            return field != null && field.IsFocused;
        }
    }
}
