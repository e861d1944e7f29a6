using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>A text translated once, when it is created, from an English word of the word-table localisation.</summary>
public class LocalizedText : Component
{
    // Editable in the template.
    public string TextToLocalize;
    private AppManager m_appManager;
    private LocalizationManager m_localizationManager;

    protected override void Awake()
    {
        m_appManager = AppManager.Instance;
        m_localizationManager = LocalizationManager.Instance;
        Text text = GetComponent<Text>();
        if (text != null && !string.IsNullOrEmpty(TextToLocalize))
            text.Value = m_localizationManager.GetTranslatedText(TextToLocalize, m_localizationManager.currentLanguage);
    }
}
