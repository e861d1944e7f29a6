using Zorv.Engine;
using Zorv.Engine.Media;

/// <summary>
/// A video chosen once, when it is created, by the word-table language: English, or French for
/// any other. The clips are the videos' files or addresses, as the player takes them.
/// </summary>
public class LocalizedVideo : Component
{
    // Editable in the template.
    public bool PlayOnStart = true;
    public string EnglishVideo;
    public string FrenchVideo;
    private AppManager m_appManager;
    private LocalizationManager m_localizationManager;
    private VideoPlayer m_player;

    protected override void Awake()
    {
        m_appManager = AppManager.Instance;
        m_localizationManager = LocalizationManager.Instance;
        m_player = GetComponent<VideoPlayer>();
        if (m_player == null) return;
        // Set before the clip: a player that plays on its own starts as soon as it has one.
        m_player.PlayOnAwake = PlayOnStart;
        m_player.Url = m_localizationManager.currentLanguage == AppLanguages.ENGLISH ? EnglishVideo : FrenchVideo;
    }
}
