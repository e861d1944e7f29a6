using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// A modal box with a title, a message and up to three buttons over a darkened backdrop. It
    /// rises from below, its buttons stay inert until it has arrived, it runs the action of the
    /// button pressed, slides down again and destroys itself. Never on the back stack.
    /// </summary>
    public class PopupBase : ScreenBase
    {
        public const float BACKDROP_ALPHA = 0.6f;
        public const float BACKDROP_FADE_TIME = 0.5f;
        public const float CONTENT_MOVE_TIME = 0.6f;
        /// <summary>
        /// The delay of 0.2 plus the move of 0.6 makes the buttons usable 0.8 after ShowPopup, when
        /// the backdrop fade of 0.5 is already over.
        /// </summary>
        public const float CONTENT_SHOW_DELAY = 0.2f;
        public const float CONTENT_CLOSE_DELAY = 0.1f;

        // Assigned by the popup's template; each may be absent.
        internal Image m_bgImage;
        internal RectTransform m_contentTransform;
        internal Text m_titleText;
        internal Text m_messageText;
        internal CustomButton m_okButton;
        internal CustomButton m_cancelButton;
        internal CustomButton m_closeButton;
        private Action m_okAction;
        /// <summary>
        /// Shared by the cancel and the close button; when null, both still close the popup.
        /// </summary>
        private Action m_closeAction;
        /// <summary>
        /// In this and the next three fields an empty string leaves the template's own text in
        /// place.
        /// </summary>
        private string m_okButtonLabel = "";
        /// <summary>
        /// Goes onto m_cancelButton, not m_closeButton, which gets no label from here.
        /// </summary>
        private string m_closeButtonLabel = "";
        private string m_title = "";
        private string m_message = "";
        private CanvasGroup m_contentCanvasGroup;
        private bool m_closing;

        public CustomButton OkButton => m_okButton;
        public CustomButton CancelButton => m_cancelButton;
        public CustomButton CloseButton => m_closeButton;
        /// <summary>
        /// False until Start has fetched the canvas group, during the slide-in, and for a popup
        /// without a content box.
        /// </summary>
        public bool ContentEnabled => m_contentCanvasGroup != null && m_contentCanvasGroup.Interactable;
        /// <summary>True from the moment the popup starts to leave: it is no longer there to act on.</summary>
        public bool IsClosing => m_closing;

        public static PopupBase Create(Transform container, string title, string message, Action okAction, Action closeAction)
        {
            Log.Info("Popup base -> create");
            Template template = PopupTemplate();
            if (template == null) return null;
            SceneObject obj = SceneObject.Instantiate(template);
            PopupBase popup = obj.GetComponent<PopupBase>();
            Log.Info("Popup base -> create -> obj: " + obj);
            Log.Info("Popup base -> create -> popup: " + popup);
            obj.Transform.SetParent(container, false);
            // The title only comes with a message: a popup without a message keeps its template texts.
            if (!string.IsNullOrEmpty(message))
            {
                popup.m_message = message;
                popup.m_title = title;
            }
            popup.m_okAction = okAction;
            popup.m_closeAction = closeAction;
            popup.Prepare();
            return popup;
        }

        public static PopupBase Create(Transform container, PopupDefaultParameters parameters)
        {
            Log.Info("Popup base -> create with parameters");
            Template template = PopupTemplate();
            if (template == null) return null;
            SceneObject obj = SceneObject.Instantiate(template);
            PopupBase popup = obj.GetComponent<PopupBase>();
            obj.Transform.SetParent(container, false);
            if (!string.IsNullOrEmpty(parameters.Text)) popup.m_message = parameters.Text;
            if (!string.IsNullOrEmpty(parameters.Title)) popup.m_title = parameters.Title;
            if (parameters.Button1Action != null) popup.m_okAction = parameters.Button1Action;
            else popup.m_okButton?.SceneObject.SetActive(false);
            if (parameters.Button2Action != null) popup.m_closeAction = parameters.Button2Action;
            if (!string.IsNullOrEmpty(parameters.Button1Text)) popup.m_okButtonLabel = parameters.Button1Text;
            if (!string.IsNullOrEmpty(parameters.Button2Text)) popup.m_closeButtonLabel = parameters.Button2Text;
            popup.Prepare();
            return popup;
        }

        /// <summary>
        /// A popup made during a frame's updates starts only in the next frame; until then it must
        /// not be drawn as its template stands (a box with the template's title and no message).
        /// </summary>
        private void Prepare()
        {
            ApplyTexts();
            if (m_contentTransform != null) m_contentTransform.AnchoredPosition = HiddenPosition;
            if (m_bgImage != null) Helpers.SetAlpha(m_bgImage, 0f);
        }

        private void ApplyTexts()
        {
            if (m_titleText != null && !string.IsNullOrEmpty(m_title)) m_titleText.Value = m_title;
            if (m_messageText != null && !string.IsNullOrEmpty(m_message)) m_messageText.Value = m_message;
        }

        public static PopupBase CreateWithParameter<T>(Transform container, string title, string message, Action<T> okAction, T parameter, Action closeAction)
        {
            // A null action must stay null: a wrapper around it would pass the null check in
            // ConfirmPopup and then throw when invoked.
            Action confirm = okAction == null ? null : () => okAction(parameter);
            return Create(container, title, message, confirm, closeAction);
        }

        protected override void Start()
        {
            m_closeButton?.onClick(CancelPopup);
            if (m_cancelButton != null)
            {
                m_cancelButton.onClick(CancelPopup);
                if (!string.IsNullOrEmpty(m_closeButtonLabel)) m_cancelButton.SetButtonText(m_closeButtonLabel);
            }
            if (m_okButton != null)
            {
                m_okButton.onClick(ConfirmPopup);
                if (!string.IsNullOrEmpty(m_okButtonLabel)) m_okButton.SetButtonText(m_okButtonLabel);
            }
            if (m_contentTransform != null) m_contentCanvasGroup = Helpers.AddOrGetComponent<CanvasGroup>(m_contentTransform.SceneObject);
            ApplyTexts();
            ShowPopup();
        }

        public void ShowPopup()
        {
            // With no box to slide in, nothing can be shown, so the popup is deactivated through
            // the base class rather than destroyed.
            if (m_contentTransform == null)
            {
                HideAnim(0f, null);
                return;
            }
            m_contentTransform.AnchoredPosition = HiddenPosition;
            if (m_bgImage != null)
            {
                Helpers.SetAlpha(m_bgImage, 0f);
                m_bgImage.RaycastTarget = true;
            }
            // Stays off until the slide completes, so a press cannot land on a box still in
            // motion.
            DisableContent();
            m_bgImage?.DOFade(BACKDROP_ALPHA, BACKDROP_FADE_TIME);
            ShowContent();
        }

        public void ShowContent()
        {
            m_contentTransform.DOAnchorPos(Vector2.Zero, CONTENT_MOVE_TIME)
                .SetDelay(CONTENT_SHOW_DELAY)
                .SetEase(Ease.OutQuad)
                .OnComplete(EnableContent);
        }

        public void DisableContent()
        {
            if (m_contentCanvasGroup == null) return;
            m_contentCanvasGroup.Interactable = false;
            m_contentCanvasGroup.BlocksRaycasts = false;
        }

        public void EnableContent()
        {
            if (m_contentCanvasGroup == null) return;
            m_contentCanvasGroup.Interactable = true;
            m_contentCanvasGroup.BlocksRaycasts = true;
        }

        /// <summary>Runs the confirm action, if there is one, and closes: a notice's OK closes it.</summary>
        public void ConfirmPopup()
        {
            if (m_closing) return;
            m_okAction?.Invoke();
            ClosePopup();
        }

        /// <summary>Runs the cancel action once; a popup already leaving ignores a second cancel.</summary>
        public void CancelPopup()
        {
            if (m_closing) return;
            m_closeAction?.Invoke();
            ClosePopup();
        }

        /// <summary>Slides the box away and destroys the popup; the backdrop blocks touches until then.</summary>
        public void ClosePopup()
        {
            if (m_closing) return;
            m_closing = true;
            m_bgImage?.DOFade(0f, BACKDROP_FADE_TIME);
            // Without a box there is no slide whose end could trigger the removal, so the popup
            // goes at once and the fade is not waited for.
            if (m_contentTransform == null)
            {
                RemovePopup();
                return;
            }
            // Delay and move add up to 0.7, longer than the backdrop fade of 0.5, so the backdrop
            // is clear before the object is destroyed.
            m_contentTransform.DOAnchorPos(HiddenPosition, CONTENT_MOVE_TIME)
                .SetDelay(CONTENT_CLOSE_DELAY)
                .SetEase(Ease.InQuad)
                .OnComplete(RemovePopup);
        }

        /// <summary>
        /// Destroys the object directly, with no slide and without running either action.
        /// </summary>
        public void RemovePopup()
        {
            SceneObject.Destroy(SceneObject);
        }

        // Two screen heights below: well clear of the screen whatever the box's size.
        private Vector2 HiddenPosition => new Vector2(0f, -2f * ScreenHeightInLayoutUnits());

        private static Template PopupTemplate()
        {
            // A gap anywhere along this chain gives null, which both Create overloads pass on to
            // their callers.
            Template template = AppManager.Instance.ZorvConfiguration?.UIPrefabs?.MessagePopup;
            if (template == null) Log.Error("Popup base -> the UI template set has no MessagePopup template");
            return template;
        }
    }
}
