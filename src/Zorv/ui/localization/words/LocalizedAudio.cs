using Zorv.Engine;
using Zorv.Engine.Media;

/// <summary>A sound chosen once, when it is created, by the word-table language: English, or French for any other.</summary>
public class LocalizedAudio : Component
{
    // Editable in the template.
    public bool PlayOnStart = true;
    public AudioClip EnglishAudio;
    public AudioClip FrenchAudio;
    private AppManager m_appManager;
    private LocalizationManager m_localizationManager;
    private AudioSource m_source;

    protected override void Awake()
    {
        m_appManager = AppManager.Instance;
        m_localizationManager = LocalizationManager.Instance;
        m_source = GetComponent<AudioSource>();
        if (m_source != null)
            m_source.Clip = m_localizationManager.currentLanguage == AppLanguages.ENGLISH ? EnglishAudio : FrenchAudio;
    }

    protected override void Start()
    {
        if (PlayOnStart && m_source != null && m_source.Clip != null) m_source.Play();
    }
}
