/*
 * Checks how ZorvConfiguration.Load turns a JSON file into settings: values in the file win,
 * absent ones keep their defaults, and a file that cannot be used gives null and a logged error.
 * The shipped file is loaded from its default path, while the other tests write theirs into a
 * temporary folder first. One test carries the loaded credentials path on into
 * RecognitionSettings.For, which picks the key pair for the recogniser.
 */
using Zorv.Engine.Platform;

namespace Zorv.Tests.App
{
    public class ZorvConfigurationTests : IDisposable
    {
        /// <summary>
        /// xUnit builds a new instance of the class for each test and each data row, so no
        /// zorv.json is left over from another case; Dispose removes the folder with whatever the
        /// test wrote.
        /// </summary>
        private readonly string m_folder = Directory.CreateTempSubdirectory("zorv-config-").FullName;

        public void Dispose() => Directory.Delete(m_folder, recursive: true);

        [Fact]
        public void The_shipped_file_uses_the_tracking_kit_and_points_at_the_embedded_server()
        {
            ZorvConfiguration configuration = ZorvConfiguration.Load(ZorvConfiguration.DefaultPath);

            Assert.Equal(AREngineType.TRACKING_KIT, configuration.AREngineType);
            Assert.Equal("http://127.0.0.1:5080/api/", configuration.EndpointPrefix);
            Assert.Equal("?format=json", configuration.EndpointSufix);
            Assert.Equal("http://127.0.0.1:5080/", configuration.ReportBaseURL);
            Assert.Equal("2.0.0", configuration.AppVersion);
            Assert.EndsWith("/politicadeprivacidade", configuration.PrivacyURL);
            Assert.EndsWith("/termosdeuso", configuration.TermsURL);
            Assert.Null(configuration.UIPrefabs);
        }

        [Fact]
        public void Settings_in_the_file_replace_the_defaults_and_the_rest_stay()
        {
            string path = Path.Combine(m_folder, "zorv.json");
            // The Unknown key matches no setting and must not make the load fail; the two settings
            // left out are checked against the default constants below.
            File.WriteAllText(path, @"{ ""EndpointPrefix"": ""http://content.test/api/"", ""AREngineType"": ""TRACKING_KIT"", ""Unknown"": 1 }");

            ZorvConfiguration configuration = ZorvConfiguration.Load(path);

            Assert.Equal("http://content.test/api/", configuration.EndpointPrefix);
            Assert.Equal(AREngineType.TRACKING_KIT, configuration.AREngineType);
            Assert.Equal(ZorvConfiguration.DEFAULT_ENDPOINT_SUFIX, configuration.EndpointSufix);
            Assert.Equal(ZorvConfiguration.DEFAULT_REPORT_BASE_URL, configuration.ReportBaseURL);
        }

        [Fact]
        public void A_credentials_file_named_by_the_configuration_is_where_the_recogniser_gets_its_key_pair()
        {
            string path = Path.Combine(m_folder, "zorv.json");
            // The path is written relative to the folder of zorv.json, and the load has to resolve
            // it, because RecognitionSettings.For is given the path alone and not the folder.
            File.WriteAllText(path, @"{ ""EndpointPrefix"": ""http://content.test/api/"", ""CloudCredentialsFile"": ""keys/cloud.json"" }");
            Directory.CreateDirectory(Path.Combine(m_folder, "keys"));
            File.WriteAllText(Path.Combine(m_folder, "keys", "cloud.json"), @"{ ""accessKey"": ""zk_configured"", ""secret"": ""configured-secret"" }");

            ZorvConfiguration configuration = ZorvConfiguration.Load(path);
            Zorv.Tracking.Cloud.CloudRecognizerSettings settings =
                Zorv.Launcher.RecognitionSettings.For(new Uri("http://content.test/"), null, configuration.CloudCredentialsFile);

            // Relative to the configuration's folder, and taken over an embedded server's pair.
            Assert.Equal("zk_configured", settings.Credentials.AccessKey);
            var embedded = new Zorv.ContentServer.Recognition.RecognitionCredentials("zk_embedded", "embedded-secret");
            Assert.Equal("zk_configured",
                Zorv.Launcher.RecognitionSettings.For(new Uri("http://content.test/"), embedded, configuration.CloudCredentialsFile).Credentials.AccessKey);
            // Without a file path the embedded pair is used, which shows that the path alone made
            // the difference above.
            Assert.Equal("zk_embedded", Zorv.Launcher.RecognitionSettings.For(new Uri("http://content.test/"), embedded).Credentials.AccessKey);
            // A named file that cannot be read leaves recognition off rather than signing with another pair.
            File.Delete(Path.Combine(m_folder, "keys", "cloud.json"));
            Assert.Null(Zorv.Launcher.RecognitionSettings.For(new Uri("http://content.test/"), embedded, configuration.CloudCredentialsFile).Credentials);
        }

        [Theory]
        [InlineData("missing", null)]
        [InlineData("empty", "")]
        [InlineData("cut short", @"{ ""EndpointPrefix"": ""http://half.test/api/"", ")]
        [InlineData("not an object", @"[1, 2]")]
        [InlineData("wrong type", @"{ ""AREngineType"": ""WARP_DRIVE"" }")]
        public void A_missing_or_unreadable_file_is_an_error_naming_the_file_and_gives_nothing(string label, string content)
        {
            string path = Path.Combine(m_folder, "zorv.json");
            // A null content writes no file, which is the missing case; the empty case writes a
            // file with nothing in it.
            if (content != null) File.WriteAllText(path, content);
            using LogCapture log = Log.Capture();

            ZorvConfiguration configuration = ZorvConfiguration.Load(path);

            // The label is the failure message, telling which row broke.
            Assert.True(configuration == null, label);
            // Other entries may be logged as well; one error that holds the full path is enough.
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path));
        }
    }
}
