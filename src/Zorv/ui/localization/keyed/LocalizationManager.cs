using Newtonsoft.Json;
using Zorv.Engine.Platform;

namespace ZORV.Localization
{
    /// <summary>
    /// The keyed-string localisation: reads the data file, starts in its default language, can
    /// switch to any language the file lists and then updates every registered text at once.
    /// </summary>
    public class LocalizationManager : PersistentSingleton<LocalizationManager>
    {
        // The data file's text; assigned in the start scene.
        internal string m_locatedData;
        public string m_currentLanguage;
        private LocalizationData m_localizationData;
        public Dictionary<string, Dictionary<string, string>> LocalizedStrings = new Dictionary<string, Dictionary<string, string>>();
        private readonly List<ILocalizedAsset> m_localizedAssets = new List<ILocalizedAsset>();

        public LocalizationData LocalizationData => m_localizationData;
        public IReadOnlyList<ILocalizedAsset> LocalizedAssets => m_localizedAssets;

        protected override void Awake()
        {
            base.Awake();
            if (string.IsNullOrEmpty(m_locatedData))
            {
                Log.Warning("Localization -> no localisation data assigned; texts keep their template values");
                return;
            }
            try
            {
                m_localizationData = JsonConvert.DeserializeObject<LocalizationData>(m_locatedData, new JsonSerializerSettings { MaxDepth = 8 });
            }
            catch (JsonException e)
            {
                Log.Error("Localization -> could not read the localisation data: " + e.Message);
                return;
            }
            if (m_localizationData == null) return;
            m_currentLanguage = m_localizationData.DefaultLanguage;
            LocalizedStrings = m_localizationData.Strings ?? LocalizedStrings;
        }

        /// <summary>The key's text in the current language, or null when the key or that text is missing.</summary>
        public string GetLocalizedText(string key)
        {
            if (key == null || m_currentLanguage == null) return null;
            if (!LocalizedStrings.TryGetValue(key, out Dictionary<string, string> texts) || texts == null) return null;
            return texts.TryGetValue(m_currentLanguage, out string text) ? text : null;
        }

        public void UpdateLanguage(string languageCode)
        {
            string[] languages = m_localizationData?.Languages ?? Array.Empty<string>();
            if (Array.IndexOf(languages, languageCode) < 0)
            {
                Log.Warning(string.Format("Trying to change language to {0}, but code not found in Localization Data", languageCode));
                return;
            }
            m_currentLanguage = languageCode;
            foreach (ILocalizedAsset asset in m_localizedAssets.ToArray()) asset.OnLanguageChanged();
        }

        public void RegisterLocalizedAsset(ILocalizedAsset asset)
        {
            m_localizedAssets.Add(asset);
        }

        /// <summary>Takes an asset off the list; an element that is destroyed (inside a popup, say) must not be called again.</summary>
        public void UnregisterLocalizedAsset(ILocalizedAsset asset)
        {
            m_localizedAssets.Remove(asset);
        }
    }
}
