/*
 * Turns pointer events into a click or a long press. Pointer down starts a hold, which Update
 * times when long presses are enabled; pointer up, pointer exit, a click or a fired long press
 * ends it. A click runs the optional before-action at once, then the pulse, whose completion calls
 * OnClickActionDone to run the click action. The hold flag and its timer are shared by these
 * handlers, and colours are written straight to the graphic.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// The interface's button: shrinks while held, pulses when clicked and only then runs its
    /// click action; can report a long press; shows an enabled, a disabled and a pressed colour.
    /// One action per event, set through <see cref="onClick(Action)"/> and <see cref="OnLongPress"/>.
    /// </summary>
    public class CustomButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
    {
        public const float PRESS_ANIMATION_TIME = 0.1f;
        public const float CLICK_PULSE_TIME = 0.2f;

        private RectTransform m_rectTransform;
        // Editable in the template.
        internal Graphic m_buttonGraphic;
        /// <summary>
        /// Replaces the graphic's colour outright instead of tinting it: white at 128 / 255, about
        /// half opacity.
        /// </summary>
        internal Color m_disabledColor = new Color(1f, 1f, 1f, 128f / 255f);
        /// <summary>
        /// Awake overwrites this with the graphic's own colour, so a template styles the button
        /// through its graphic.
        /// </summary>
        internal Color m_activeColor = Color.White;
        internal Color m_pressedColor = Color.White;
        internal float m_longPressDuration = 1f;
        /// <summary>
        /// Tells whether long presses are detected at all, not whether one is under way.
        /// </summary>
        internal bool m_isLongPressed;
        private bool m_interactible = true;
        private float m_timePassed;
        private bool m_isDown;
        private Action OnClickAction;
        private Action OnBeforeClickAction;
        private Action OnLongPressAction;

        public bool interactable
        {
            get => m_interactible;
            set
            {
                m_interactible = value;
                EventSystem events = World.EventSystem;
                if (value && events != null && events.SelectedObject == SceneObject) events.SetSelectedObject(null);
                if (m_buttonGraphic != null) m_buttonGraphic.Color = value ? m_activeColor : m_disabledColor;
            }
        }

        /// <summary>Switches long-press detection on or off (code may do so, as the capture button does).</summary>
        public bool LongPressEnabled
        {
            get => m_isLongPressed;
            set => m_isLongPressed = value;
        }

        public bool IsDown => m_isDown;
        public RectTransform RectTransform => m_rectTransform;
        public Graphic ButtonGraphic => m_buttonGraphic;

        protected override void Awake()
        {
            m_rectTransform = Transform as RectTransform;
            m_buttonGraphic ??= GetComponent<Graphic>();
            m_activeColor = m_buttonGraphic != null ? m_buttonGraphic.Color : Color.White;
            // A screen may have switched the button off before it found its graphic.
            if (m_buttonGraphic != null) m_buttonGraphic.Color = RestingColor;
        }

        // The colour while not held: a button that does not react never looks as if it did.
        private Color RestingColor => m_interactible ? m_activeColor : m_disabledColor;

        protected override void Start()
        {
            // Scaling works about the pivot, so a centred one lets the button shrink and pulse in
            // place.
            Helpers.SetPivot(m_rectTransform, new Vector2(0.5f, 0.5f));
        }

        protected override void Update()
        {
            if (!m_isDown || !m_isLongPressed) return;
            m_timePassed += World.Time.DeltaTime;
            // The limit must be exceeded, not just met: with a duration of 1 and frames of 0.4,
            // the sum runs 0.4, 0.8, 1.2 and the action fires on the third frame.
            if (m_timePassed > m_longPressDuration)
            {
                Log.Info("Custom Buttom -> calling long press action");
                OnLongPressAction?.Invoke();
                if (m_buttonGraphic != null) m_buttonGraphic.Color = m_pressedColor;
                // Ending the hold here makes the action fire once per press. The pressed colour
                // stays until a later event repaints the graphic.
                m_isDown = false;
                m_timePassed = 0f;
            }
        }

        public virtual void OnPointerDown(PointerEventData eventData)
        {
            // The timer is not reset on a press; it relies on pointer up, pointer exit and the
            // long press having left it at zero.
            if (!m_interactible) return;
            m_isDown = true;
            Helpers.ShrinkOnHold(m_rectTransform, null, PRESS_ANIMATION_TIME, 0f, Ease.InOutQuad);
        }

        public virtual void OnPointerUp(PointerEventData eventData)
        {
            // Only colour and hold state are restored here. The scale is left to the click pulse,
            // or to pointer exit, which eases it back.
            if (m_buttonGraphic != null) m_buttonGraphic.Color = RestingColor;
            m_timePassed = 0f;
            m_isDown = false;
        }

        public virtual void OnPointerExit(PointerEventData eventData)
        {
            // An exit during a reported tween changes nothing, so a click pulse in progress can
            // finish and still run its action.
            if (World.Tweens.IsTweening(SceneObject)) return;
            m_isDown = false;
            if (m_buttonGraphic != null) m_buttonGraphic.Color = RestingColor;
            Helpers.KillTweens(m_rectTransform);
            Helpers.ScaleBack(m_rectTransform, null, PRESS_ANIMATION_TIME, 0f, Ease.InOutQuad);
            m_timePassed = 0f;
        }

        public virtual void OnPointerClick(PointerEventData eventData)
        {
            if (!m_interactible) return;
            if (m_buttonGraphic != null) m_buttonGraphic.Color = m_activeColor;
            m_isDown = false;
            // Stops the press animation first, so that it and the pulse do not drive the scale
            // together.
            Helpers.KillTweens(m_rectTransform);
            OnBeforeClickAction?.Invoke();
            // The interactable flag is not checked again when the pulse ends, so switching the
            // button off meanwhile does not cancel the click action.
            Helpers.RectTransformShake(m_rectTransform, OnClickActionDone, true, CLICK_PULSE_TIME, 0f, Ease.InOutQuad);
        }

        public virtual void onClick(Action action)
        {
            // Replaces the click action but keeps any before-action set earlier; the two-action
            // overload replaces both.
            OnClickAction = action;
        }

        public void onClick(Action action, Action onClickBeforeShake)
        {
            OnClickAction = action;
            OnBeforeClickAction = onClickBeforeShake;
        }

        public virtual void onClick<T>(Action<T> action, T parameter)
        {
            // The parameter is captured now, so the click passes this value even if the caller's
            // variable changes later.
            OnClickAction = () => action(parameter);
        }

        public virtual void OnLongPress(Action action)
        {
            OnLongPressAction = action;
        }

        public void SetButtonText(string text)
        {
            // Inactive children are searched too, so a hidden label can be updated; without a
            // label the call does nothing.
            Text label = GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Value = text;
        }

        /// <summary>The end of the click pulse: runs the click action.</summary>
        public void OnClickActionDone()
        {
            // The action is read only now, so one set during the pulse is the one that runs; with
            // none set, nothing happens.
            OnClickAction?.Invoke();
        }
    }
}
