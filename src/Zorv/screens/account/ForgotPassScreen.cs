using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>The forgotten-password popup: an e-mail field and a send button that waits for it. Nothing is sent in this edition.</summary>
    public class ForgotPassScreen : PopupBase
    {
        // Assigned by the template; each may be absent.
        internal InputField m_emailInputField;
        internal CustomButton m_sendButton;

        public CustomButton SendButton => m_sendButton;
        public InputField EmailField => m_emailInputField;

        public override void SetupButtons()
        {
            base.SetupButtons();
            m_emailInputField?.OnValueChanged.AddListener(validateFields);
            if (m_sendButton != null)
            {
                m_sendButton.interactable = false;
                m_sendButton.onClick(SendPasswordRevalidationEmail);
            }
        }

        public void validateFields(string text)
        {
            if (m_sendButton != null) m_sendButton.interactable = !string.IsNullOrEmpty(m_emailInputField?.Text);
        }

        /// <summary>The content API has no account endpoint, so there is nothing to send to.</summary>
        public void SendPasswordRevalidationEmail()
        {
        }

        public override void CleanFields()
        {
            m_emailInputField?.SetTextWithoutNotify(string.Empty);
        }
    }
}
