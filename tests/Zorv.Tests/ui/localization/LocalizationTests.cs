/*
 * Covers two separate ways of localizing a scene. The keyed manager, reached through the Keyed
 * alias, reads JSON and pushes new strings to its registered texts when the language changes; the
 * word-table manager is consulted when an element is created and leaves it alone afterwards. Tests
 * build a manager first, through Manager or WordTableScene, then the texts or sounds that depend
 * on it, and step the world where a component needs a frame to take effect. The objects live in
 * the world held by the fixture, which is disposed after the test.
 */
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using Keyed = ZORV.Localization;

namespace Zorv.Tests.Shell
{
    [Collection("Shell")]
    public class LocalizationTests : IDisposable
    {
        private const float FRAME = 1f / 60f;
        /// <summary>
        /// The gaps are deliberate: "fr" is listed but has no string, "only.en" lacks the default
        /// language, and the key "Sair" equals a template text so that a text without a key can
        /// find it.
        /// </summary>
        private const string DATA = @"{
            ""version"": 3, ""default_language"": ""pt"", ""languages"": [""pt"", ""en"", ""fr""],
            ""strings"": {
                ""hello"": { ""pt"": ""Olá"", ""en"": ""Hello"" },
                ""Sair"": { ""pt"": ""Sair"", ""en"": ""Exit"" },
                ""only.en"": { ""en"": ""English only"" }
            } }";

        /// <summary>
        /// xUnit builds a new instance of the class for each test, so no scene object or registered
        /// text carries over from one test to the next.
        /// </summary>
        private readonly World m_world = new World();

        public void Dispose() => m_world.Dispose();

        /// <summary>
        /// Callers read the language and the strings as soon as this returns, without stepping the
        /// world, so the JSON has to be loaded by the end of Instantiate.
        /// </summary>
        private Keyed.LocalizationManager Manager(string data = DATA)
        {
            SceneObject root = SceneObject.Instantiate(new Template("Localization", () =>
            {
                var go = new SceneObject("Localization");
                // Assigned inside the template's factory so the data is already there when the
                // instantiated component loads it.
                go.AddComponent<Keyed.LocalizationManager>().m_locatedData = data;
                return go;
            }));
            return root.GetComponent<Keyed.LocalizationManager>();
        }

        /// <summary>
        /// Needs a manager in the world first. The object is built directly and not from a
        /// template, and the callers step the world once before they expect a translated value.
        /// </summary>
        private Text KeyedText(string templateText, string key)
        {
            var go = new SceneObject("Text", typeof(RectTransform));
            Text text = go.AddComponent<Text>();
            // Set before LocalizedText is added, because this value serves as the key when the key
            // is empty and stays visible when no translation exists.
            text.Value = templateText;
            go.AddComponent<Keyed.LocalizedText>().LocalizedKey = key;
            return text;
        }

        [Fact]
        public void The_file_loads_in_its_default_language()
        {
            Keyed.LocalizationManager manager = Manager();

            Assert.Equal("pt", manager.m_currentLanguage);
            Assert.Equal(3, manager.LocalizationData.Version);
            Assert.Equal("Olá", manager.GetLocalizedText("hello"));
            // The key exists but has no Portuguese string. The lookup gives null, as for an
            // unknown key, and does not fall back to another language.
            Assert.Null(manager.GetLocalizedText("only.en"));
            Assert.Null(manager.GetLocalizedText("missing"));
        }

        [Fact]
        public void Texts_follow_a_language_switch_in_one_call_and_an_empty_key_uses_the_template_text()
        {
            Keyed.LocalizationManager manager = Manager();
            Text hello = KeyedText("template", "hello");
            Text exit = KeyedText("Sair", "");
            Text english = KeyedText("template", "only.en");
            m_world.Step(FRAME);
            // In Portuguese, "hello" gives Olá, the empty key looks up its own text "Sair", and
            // "only.en" has no entry, so its template text stays.
            Assert.Equal(new[] { "Olá", "Sair", "template" }, new[] { hello.Value, exit.Value, english.Value });

            manager.UpdateLanguage("en");

            // No step comes between the switch and this check, so UpdateLanguage itself must write
            // the new strings. The empty-key text must still look up "Sair" here, not a string it
            // has shown since.
            Assert.Equal(new[] { "Hello", "Exit", "English only" }, new[] { hello.Value, exit.Value, english.Value });
            // The text that had no Portuguese string counts too: registration does not depend on a
            // translation being found.
            Assert.Equal(3, manager.LocalizedAssets.Count);
        }

        [Fact]
        public void Switching_to_a_listed_language_without_a_text_keeps_the_last_one()
        {
            Keyed.LocalizationManager manager = Manager();
            Text hello = KeyedText("template", "hello");
            m_world.Step(FRAME);

            // "fr" passes the check against the language list, so the switch is accepted even
            // though "hello" has no French string.
            manager.UpdateLanguage("fr");

            Assert.Equal("fr", manager.m_currentLanguage);
            Assert.Equal("Olá", hello.Value);
        }

        [Fact]
        public void A_code_the_file_does_not_list_is_a_warning_and_changes_nothing()
        {
            Keyed.LocalizationManager manager = Manager();
            using LogCapture log = Log.Capture();

            // Differs from the listed "en" only in case, which shows that codes are compared
            // case-sensitively.
            manager.UpdateLanguage("EN");

            Assert.Equal("pt", manager.m_currentLanguage);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning
                && e.Message == "Trying to change language to EN, but code not found in Localization Data");
        }

        [Fact]
        public void A_destroyed_text_leaves_the_list()
        {
            Keyed.LocalizationManager manager = Manager();
            Text hello = KeyedText("template", "hello");
            m_world.Step(FRAME);

            // Destroy is followed by a step so the removal can take effect; the list is checked
            // only after the language switch that follows.
            SceneObject.Destroy(hello.SceneObject);
            m_world.Step(FRAME);
            manager.UpdateLanguage("en");

            Assert.Empty(manager.LocalizedAssets);
        }

        [Fact]
        public void The_shipped_file_is_portuguese_with_english_listed()
        {
            // Reads the real streaming asset, so a change to its default language, its language
            // list or the "menu.library" string shows up here.
            string text = File.ReadAllText(Path.Combine(AppPaths.StreamingAssetsPath, "localization", "localization.json"));
            Keyed.LocalizationManager manager = Manager(text);

            Assert.Equal("pt-BR", manager.m_currentLanguage);
            Assert.Contains("en", manager.LocalizationData.Languages);
            Assert.Equal("Biblioteca", manager.GetLocalizedText("menu.library"));
        }

        /// <summary>
        /// Columns are the language, the word to look up and the text the label should show once
        /// created.
        /// </summary>
        public static TheoryData<AppLanguages, string, string> Words => new()
        {
            { AppLanguages.ENGLISH, "Play", "Play" },
            { AppLanguages.FRENCH, "Play", "Play" },
            { AppLanguages.PORTUGUESE, "Play", "" },
            { AppLanguages.SPANISH, "Play", "" },
            { AppLanguages.DEVICE_NATIVE, "Play", "" },
            { AppLanguages.ENGLISH, "Stop", "" },
            { AppLanguages.FRENCH, "Stop", "" },
            { AppLanguages.PORTUGUESE, "Stop", "" },
        };

        [Theory]
        [MemberData(nameof(Words))]
        public void A_word_table_text_is_translated_once_when_created(AppLanguages language, string word, string shown)
        {
            // The application root has to exist before the element is instantiated, since the word
            // is looked up at that moment.
            var app = new WordTableScene(m_world, language);
            var go = new SceneObject("Label", typeof(RectTransform));
            Text text = go.AddComponent<Text>();
            text.Value = "template";
            // The element goes under a parent that has a Text of its own, so the result is read
            // from child 0 and not from the parent.
            SceneObject.Instantiate(new Template("Localized", () =>
            {
                var element = new SceneObject("Localized", typeof(RectTransform));
                element.AddComponent<Text>().Value = "template";
                element.AddComponent<LocalizedText>().TextToLocalize = word;
                return element;
            }), go.Transform);

            Text localized = go.Transform.GetChild(0).SceneObject.GetComponent<Text>();
            Assert.Equal(shown, localized.Value);
            // Unlike the keyed texts, an existing label must not react when the manager's language
            // changes.
            app.Words.currentLanguage = AppLanguages.ENGLISH;
            Assert.Equal(shown, localized.Value);
        }

        /// <summary>
        /// The French clip is the choice for languages other than English here: Spanish and
        /// Portuguese both get it.
        /// </summary>
        [Theory]
        [InlineData(AppLanguages.ENGLISH, "english")]
        [InlineData(AppLanguages.SPANISH, "french")]
        [InlineData(AppLanguages.PORTUGUESE, "french")]
        public void A_localized_sound_takes_the_english_clip_only_in_english(AppLanguages language, string clip)
        {
            // The instance is not kept, because its constructor has already put the application
            // root into the world.
            new WordTableScene(m_world, language);
            var english = new AudioClip("english", AudioFormat.Wav, Array.Empty<byte>(), 1f, 44100, 1);
            var french = new AudioClip("french", AudioFormat.Wav, Array.Empty<byte>(), 1f, 44100, 1);

            SceneObject sound = SceneObject.Instantiate(new Template("Sound", () =>
            {
                var go = new SceneObject("Sound");
                go.AddComponent<AudioSource>();
                LocalizedAudio audio = go.AddComponent<LocalizedAudio>();
                audio.EnglishAudio = english;
                audio.FrenchAudio = french;
                return go;
            }));
            // Clip and playback state are read only after a frame has run.
            m_world.Step(FRAME);

            AudioSource source = sound.GetComponent<AudioSource>();
            Assert.Equal(clip, source.Clip.Name);
            Assert.True(source.IsPlaying);
        }

        /// <summary>An application root whose word-table manager has the given language, as a scene would set it.</summary>
        private sealed class WordTableScene
        {
            public WordTableScene(World world, AppLanguages language)
            {
                SceneObject root = SceneObject.Instantiate(new Template("Application", () =>
                {
                    var go = new SceneObject("Application");
                    // Set in the factory, before the root is instantiated, so components that
                    // start with the scene already see this language.
                    go.AddComponent<LocalizationManager>().currentLanguage = language;
                    go.AddComponent<AppManager>();
                    return go;
                }));
                Words = root.GetComponent<LocalizationManager>();
            }

            /// <summary>
            /// Kept so a test can change the language after its elements exist.
            /// </summary>
            public LocalizationManager Words { get; }
        }
    }
}
