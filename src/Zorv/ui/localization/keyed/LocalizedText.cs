using Zorv.Engine;
using Zorv.Engine.UI;

namespace ZORV.Localization
{
    /// <summary>A text whose value comes from the keyed-string manager; an empty key means the template text is the key.</summary>
    public class LocalizedText : Component, ILocalizedAsset
    {
        // Editable in the template.
        public string LocalizedKey;
        private Text m_text;
        private LocalizationManager m_manager;

        protected override void Awake()
        {
            m_text = GetComponent<Text>();
        }

        protected override void Start()
        {
            if (string.IsNullOrEmpty(LocalizedKey)) LocalizedKey = m_text?.Value;
            m_manager = LocalizationManager.Instance;
            m_manager.RegisterLocalizedAsset(this);
            UpdateText();
        }

        protected override void OnDestroy()
        {
            m_manager?.UnregisterLocalizedAsset(this);
        }

        public void OnLanguageChanged()
        {
            UpdateText();
        }

        private void UpdateText()
        {
            if (m_text == null) return;
            string text = m_manager.GetLocalizedText(LocalizedKey);
            if (!string.IsNullOrEmpty(text)) m_text.Value = text;
        }
    }
}
