/*
 * Keeps the send button's state in step with three password fields. SetupButtons registers
 * validateFields on each field and starts with the button disabled; every change then rereads all
 * three fields, so the order in which they are filled does not matter.
 */
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>The change-password form: the send button waits for the three fields and a matching confirmation. Nothing is sent in this edition.</summary>
    public class ChangePassScreen : ScreenBase
    {
        public const string SCREEN_TITLE = "Mudar senha";

        // Assigned by the template.
        internal InputField m_currentPassInputField;
        internal InputField m_newPassInputField;
        internal InputField m_confirmPassInputField;
        internal CustomButton m_sendButton;

        public CustomButton SendButton => m_sendButton;

        public override void SetupButtons()
        {
            base.SetupButtons();
            m_currentPassInputField.OnValueChanged.AddListener(validateFields);
            m_newPassInputField.OnValueChanged.AddListener(validateFields);
            m_confirmPassInputField.OnValueChanged.AddListener(validateFields);
            // The listeners run only on a change, so the untouched form needs its disabled state
            // set here.
            m_sendButton.interactable = false;
        }

        public override void CleanFields()
        {
            m_currentPassInputField.Text = string.Empty;
            m_newPassInputField.Text = string.Empty;
            m_confirmPassInputField.Text = string.Empty;
        }

        /// <summary>
        /// The argument is there to fit the listener's signature and is ignored, since one field's
        /// text cannot decide the result.
        /// </summary>
        public void validateFields(string text)
        {
            string current = m_currentPassInputField.Text, next = m_newPassInputField.Text, confirm = m_confirmPassInputField.Text;
            // The ordinal comparison is exact, case included: "Abc1" confirmed as "abc1" leaves
            // the button disabled.
            m_sendButton.interactable = !string.IsNullOrEmpty(current) && !string.IsNullOrEmpty(next)
                && !string.IsNullOrEmpty(confirm) && string.Equals(next, confirm, StringComparison.Ordinal);
        }

        public override void BeforeShow()
        {
            m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
        }
    }
}
