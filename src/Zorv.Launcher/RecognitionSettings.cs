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
        /// named by ZORV_CLOUD_ACCESS_KEY and ZORV_CLOUD_SECRET, else the one in the file the
        /// configuration names (<paramref name="configuredCredentialsFile"/>, read now), else the
        /// pair of the server this app runs itself (<paramref name="embeddedServerCredentials"/>,
        /// null when the server is not this app's own), handed over in memory. Without any the
        /// recogniser waits until someone sets <see cref="CloudRecognizerSettings.Credentials"/>.
        /// </summary>
        public static CloudRecognizerSettings For(Uri? serviceAddress, RecognitionCredentials? embeddedServerCredentials,
            string? configuredCredentialsFile = null)
        {
            // A file the configuration names is chosen over the embedded server's pair, even when it
            // cannot be read: whoever named it wants that pair, and recognition stays off without it.
            bool fileNamed = !string.IsNullOrEmpty(configuredCredentialsFile);
            return new CloudRecognizerSettings
            {
                ServiceAddress = serviceAddress,
                Credentials = CloudCredentials.Find(configuredCredentialsFile)
                    ?? (fileNamed || embeddedServerCredentials == null ? null
                        : new CloudCredentials(embeddedServerCredentials.AccessKey, embeddedServerCredentials.Secret)),
            };
        }
    }
}
