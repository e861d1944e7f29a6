using Zorv.Engine;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// The pressed look of a plain tappable row or button: its face darkens while the finger is on
    /// it and comes back when the finger lifts or slides off.
    /// </summary>
    public class PressedTint : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
    {
        public const float PRESSED_SHADE = 0.88f;

        // Assigned by the template; the graphic on the same object when unset.
        internal Graphic m_face;
        private Color m_restColor;
        private bool m_pressed;

        public bool Pressed => m_pressed;

        protected override void Awake()
        {
            m_face ??= GetComponent<Graphic>();
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            if (m_face == null || m_pressed) return;
            if (GetComponent<Selectable>() is { } control && !control.IsInteractable()) return;
            m_restColor = m_face.Color;
            m_face.Color = Shade(m_restColor);
            m_pressed = true;
        }

        public void OnPointerUp(PointerEventData eventData) => Release();

        public void OnPointerExit(PointerEventData eventData) => Release();

        protected override void OnDisable() => Release();

        /// <summary>The pressed face of a colour; a clear face turns into a light grey veil so it still shows.</summary>
        public static Color Shade(Color color)
        {
            if (color.A < 0.05f) return new Color(0f, 0f, 0f, 0.08f);
            return new Color(color.R * PRESSED_SHADE, color.G * PRESSED_SHADE, color.B * PRESSED_SHADE, color.A);
        }

        private void Release()
        {
            if (!m_pressed) return;
            m_face.Color = m_restColor;
            m_pressed = false;
        }
    }
}
