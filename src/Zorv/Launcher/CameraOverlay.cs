using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using Zorv.Tracking;
using ZORV;

namespace Zorv.Launcher
{
    /// <summary>
    /// What the desktop shows about its camera on top of the app: the desk camera's keys in a
    /// corner while they work, and for a while after start the reason a requested camera could
    /// not be opened. It also decides when the desk's keys move the desk camera: only while the
    /// AR camera screen is on display and no text field is being typed into.
    /// </summary>
    public sealed class CameraOverlay : Component
    {
        public const string DESK_KEY_HINT = "Mesa virtual: W A S D ou setas movem · Q/E sobe e desce · botão direito arrasta para inclinar · 1–9 vai até um cartaz · 0 mesa inteira · R recomeça";
        public const float FALLBACK_MESSAGE_SECONDS = 8f;

        // Assigned by the builder.
        internal VirtualDeskSource m_desk;
        internal SceneObject m_hint;
        internal SceneObject m_fallbackBanner;

        float m_fallbackShownFor;
        InterfaceManager m_interfaceManager;

        /// <summary>The overlay on its own canvas above the interface.</summary>
        public static CameraOverlay Create(World world, ICameraSource source, string fallbackMessage)
        {
            var root = new SceneObject("Camera Overlay", typeof(RectTransform));
            Canvas canvas = root.AddComponent<Canvas>();
            canvas.SortingOrder = 1000;

            var desk = source as VirtualDeskSource;
            SceneObject hint = null;
            if (desk != null)
            {
                Image pill = UiKit.Panel("Desk Keys", root.Transform, new Color(0f, 0f, 0f, 0.45f), 24f);
                UiKit.Stretch(pill.RectTransform, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(24f, 12f), new Vector2(-24f, 100f));
                Text label = UiKit.Label("Text", pill.RectTransform, DESK_KEY_HINT, 26f, Color.White.WithAlpha(0.85f));
                UiKit.Stretch(label.RectTransform, Vector2.Zero, Vector2.One, new Vector2(20f, 6f), new Vector2(-20f, -6f));
                hint = pill.SceneObject;
                hint.SetActive(false);
            }

            SceneObject banner = null;
            if (fallbackMessage != null)
            {
                Image box = UiKit.Panel("Camera Fallback", root.Transform, new Color(0.72f, 0.11f, 0.11f, 0.92f), 24f);
                UiKit.Stretch(box.RectTransform, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(24f, -360f), new Vector2(-24f, -180f));
                Text label = UiKit.Label("Text", box.RectTransform, fallbackMessage, 32f, Color.White);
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
            if (m_desk == null) return;

            bool controls = IsCameraScreenShown() && !IsTyping();
            m_desk.ControlsEnabled = controls;
            if (m_hint.ActiveSelf != controls) m_hint.SetActive(controls);
        }

        bool IsCameraScreenShown()
        {
            // Looked up once it exists, not searched for every frame.
            m_interfaceManager ??= World.FindObjectOfType<InterfaceManager>();
            return m_interfaceManager?.CurrentScreen is ARScreen screen && screen.SceneObject.ActiveInHierarchy;
        }

        bool IsTyping()
        {
            SceneObject selected = World.EventSystem.SelectedObject;
            InputField field = selected?.GetComponent<InputField>();
            return field != null && field.IsFocused;
        }
    }
}
