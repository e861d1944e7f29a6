using System.Net;
using Zorv.ContentServer;
using Zorv.Engine.Platform;

namespace Zorv.Launcher
{
    /// <summary>
    /// Runs the content server inside the app's process when the configured API lives on this
    /// machine, so that starting the app needs nothing else. A configuration that points at a
    /// remote server leaves it alone.
    /// </summary>
    public sealed class EmbeddedContentServer : IAsyncDisposable
    {
        /// <summary>The server's own folder inside the app's data folder.</summary>
        public const string DATA_FOLDER_NAME = "content-server";

        RunningContentServer m_server;

        /// <summary>Base address of the embedded server, or null when none runs.</summary>
        public Uri BaseAddress => m_server?.BaseAddress;

        /// <summary>Folder of the server's database, media and recognition credentials; null when none runs.</summary>
        public string DataDirectory { get; private set; }

        /// <summary>True when the address is served from this machine (loopback host).</summary>
        public static bool IsLoopback(Uri address)
        {
            if (address == null || !address.IsAbsoluteUri) return false;
            if (address.IsLoopback) return true;
            return IPAddress.TryParse(address.Host.Trim('[', ']'), out IPAddress ip) && IPAddress.IsLoopback(ip);
        }

        /// <summary>
        /// Starts the server on the endpoint's address and port when it is on loopback. A port that
        /// is already taken (a standalone server started by hand, say) is logged and the app uses
        /// whatever answers there.
        /// </summary>
        public static async Task<EmbeddedContentServer> StartIfLocalAsync(string endpointPrefix, string appDataDirectory, string catalogueDirectory)
        {
            var embedded = new EmbeddedContentServer();
            if (!Uri.TryCreate(endpointPrefix, UriKind.Absolute, out Uri endpoint) || !IsLoopback(endpoint))
            {
                Log.Info($"Content server -> using the remote server at {endpointPrefix}");
                return embedded;
            }

            string dataDirectory = Path.Combine(appDataDirectory, DATA_FOLDER_NAME);
            var options = new ContentServerOptions
            {
                DataDirectory = dataDirectory,
                Port = endpoint.Port,
                Address = endpoint.Host == "localhost" ? ContentServerOptions.DEFAULT_ADDRESS : endpoint.Host.Trim('[', ']'),
                CatalogueDirectory = Directory.Exists(catalogueDirectory) ? catalogueDirectory : null,
            };
            try
            {
                embedded.m_server = await ContentServerHost.StartAsync(options);
                embedded.DataDirectory = dataDirectory;
                Log.Info($"Content server -> embedded server listening on {embedded.m_server.BaseAddress}");
            }
            catch (IOException e)
            {
                Log.Warning($"Content server -> could not listen on {endpoint.Host}:{endpoint.Port} ({e.Message}); using the server already there.");
            }
            return embedded;
        }

        /// <summary>The content server's root for an API prefix, or null for a prefix that is no address.</summary>
        public static Uri ServerRoot(string endpointPrefix)
        {
            return Uri.TryCreate(endpointPrefix, UriKind.Absolute, out Uri endpoint) ? new Uri(endpoint, "/") : null;
        }

        /// <summary>Root address the reachability checker asks, and the text it expects back.</summary>
        public static void ConfigureReachability(string endpointPrefix)
        {
            Uri root = ServerRoot(endpointPrefix);
            if (root == null) return;
            ReachabilityChecker.DefaultVerificationUrl = root.ToString();
            ReachabilityChecker.DefaultExpectedText = ContentServerHost.ROOT_TEXT;
        }

        public async ValueTask DisposeAsync()
        {
            if (m_server == null) return;
            await m_server.DisposeAsync();
            m_server = null;
        }
    }
}
