using Zorv.ContentServer.Recognition;
using Zorv.Tracking.Cloud;

namespace Zorv.Launcher
{
    /// <summary>
    /// Where the cloud recogniser's address and credentials come from, decided by the launcher
    /// that knows which content server it runs: the templates only get the settings.
    /// </summary>
    public static class RecognitionSettings
    {
        /// <summary>
        /// Settings for the recognition service at <paramref name="serviceAddress"/>: the key pair
        /// named by ZORV_CLOUD_ACCESS_KEY and ZORV_CLOUD_SECRET, else the file the configuration
        /// names (<paramref name="configuredCredentialsFile"/>), else the one an embedded server
        /// leaves in its data folder <paramref name="embeddedServerDataDirectory"/> (null when the
        /// server is not this app's own).
        /// </summary>
        public static CloudRecognizerSettings For(Uri serviceAddress, string embeddedServerDataDirectory, string configuredCredentialsFile = null)
        {
            return new CloudRecognizerSettings
            {
                ServiceAddress = serviceAddress,
                Credentials = CloudCredentials.Find(null),
                CredentialsFile = !string.IsNullOrEmpty(configuredCredentialsFile) ? configuredCredentialsFile
                    : embeddedServerDataDirectory == null ? null : RecognitionModule.CredentialsPath(embeddedServerDataDirectory),
            };
        }
    }
}
