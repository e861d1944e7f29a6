/// <summary>
/// The word-table localisation: a language fixed in the scene and tables from English words to
/// the texts of each language. The components read it once, when they are created.
/// </summary>
public class LocalizationManager : PersistentSingleton<LocalizationManager>
{
    private static readonly string[] PLACEHOLDER_WORDS = { "English", "Play", "Pause", "Welcome" };

    // Editable in the scene.
    public AppLanguages currentLanguage = AppLanguages.PORTUGUESE;
    public Dictionary<string, string> EnglishWords = new Dictionary<string, string>();
    public Dictionary<string, string> FrenchWords = new Dictionary<string, string>();

    protected override void Awake()
    {
        base.Awake();
        // The tables hold placeholder entries, each word standing for itself.
        foreach (string word in PLACEHOLDER_WORDS)
        {
            EnglishWords[word] = word;
            FrenchWords[word] = word;
        }
    }

    /// <summary>The word's text in French or English; null for a word missing from the table; empty for any other language.</summary>
    public string GetTranslatedText(string englishString, AppLanguages language)
    {
        switch (language)
        {
            case AppLanguages.FRENCH:
                return englishString != null && FrenchWords.TryGetValue(englishString, out string french) ? french : null;
            case AppLanguages.ENGLISH:
                return englishString != null && EnglishWords.TryGetValue(englishString, out string english) ? english : null;
            default:
                return string.Empty;
        }
    }

    /// <summary>
    /// Recognises "english", "portuguese", "french" and "spanish" but changes nothing: the
    /// language is fixed in the scene, and the components read it only when they are created.
    /// </summary>
    public void SetLanguage(string language)
    {
        switch (language)
        {
            case "english":
            case "portuguese":
            case "french":
            case "spanish":
                break;
        }
    }

    /// <summary>Changes nothing, for the same reason as <see cref="SetLanguage(string)"/>.</summary>
    public void SetLanguage(AppLanguages language)
    {
    }
}
