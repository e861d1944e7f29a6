using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// A step of the new-account form: name, gender and birth date. The send button opens the
    /// next step once every field is filled; no form is sent anywhere in this edition.
    /// </summary>
    public class CreateAccountScreen : ScreenBase
    {
        public const string SCREEN_TITLE = "Cria novo usuário";

        // Assigned by the template; each may be absent.
        internal InputField m_firstNameInputField;
        internal InputField m_lastNameInputField;
        internal Dropdown m_genderField;
        internal InputField m_birthDateField;
        internal CustomButton m_sendButton;

        public CustomButton SendButton => m_sendButton;

        public override void SetupButtons()
        {
            base.SetupButtons();
            m_firstNameInputField?.OnValueChanged.AddListener(validateFields);
            m_lastNameInputField?.OnValueChanged.AddListener(validateFields);
            m_birthDateField?.OnValueChanged.AddListener(validateFields);
            if (m_sendButton != null)
            {
                m_sendButton.onClick(ShowCreateAccountScreenB);
                m_sendButton.interactable = false;
            }
        }

        public void validateFields(string text)
        {
            if (m_sendButton == null) return;
            m_sendButton.interactable = Filled(m_firstNameInputField) && Filled(m_lastNameInputField)
                && !string.IsNullOrEmpty(m_genderField?.ItemText?.Value) && Filled(m_birthDateField);
        }

        public void ShowCreateAccountScreenB()
        {
            m_interfaceManager.ShowScreen(ScreenType.CREATE_ACCOUNT2);
        }

        public override void BeforeShow()
        {
            m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
        }

        private static bool Filled(InputField field) => field != null && !string.IsNullOrEmpty(field.Text);
    }
}
