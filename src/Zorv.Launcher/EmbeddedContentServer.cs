using System.Net;
using Microsoft.Extensions.Logging;
using Zorv.ContentServer;
using Zorv.ContentServer.Recognition;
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

        /// <summary>
        /// Connections the embedded server holds at once. It listens on loopback for this app,
        /// which needs a handful; far below the descriptor limit, a flood of connections on its
        /// port leaves the app's own files, videos and sounds their descriptors.
        /// </summary>
        public const int MAX_CONNECTIONS = 512;

        RunningContentServer? m_server;
        int m_configuredPort;

        /// <summary>Base address of the embedded server, or null when none runs.</summary>
        public Uri? BaseAddress => m_server?.BaseAddress;

        /// <summary>Folder of the server's database, media and recognition credentials; null when none runs.</summary>
        public string? DataDirectory { get; private set; }

        /// <summary>The key pair the embedded server's recognition service signs with; null when none runs.</summary>
        public RecognitionCredentials? RecognitionCredentials => m_server?.RecognitionCredentials;

        /// <summary>True when the address is served from this machine (loopback host).</summary>
        public static bool IsLoopback(Uri? address)
        {
            if (address == null || !address.IsAbsoluteUri) return false;
            if (address.IsLoopback) return true;
            return IPAddress.TryParse(address.Host.Trim('[', ']'), out IPAddress? ip) && IPAddress.IsLoopback(ip);
        }

        /// <summary>
        /// Starts the server on the endpoint's address and port when it is on loopback. When that
        /// port already holds a Zorv content server (one started by hand, say), the app uses it; when
        /// another program holds it, the embedded server listens on a free port instead, and
        /// <see cref="ApplyTo"/> points the app there.
        /// </summary>
        public static async Task<EmbeddedContentServer> StartIfLocalAsync(string? endpointPrefix, string appDataDirectory, string catalogueDirectory)
        {
            var embedded = new EmbeddedContentServer();
            if (!Uri.TryCreate(endpointPrefix, UriKind.Absolute, out Uri? endpoint) || !IsLoopback(endpoint))
            {
                Log.Info($"Content server -> using the remote server at {endpointPrefix}");
                return embedded;
            }

            string address = endpoint.Host == "localhost" ? ContentServerOptions.DEFAULT_ADDRESS : endpoint.Host.Trim('[', ']');
            int port = endpoint.Port;
            string? taken = ContentServerHost.WhyCannotListen(address, port);
            if (taken != null)
            {
                if (await AnswersAsContentServerAsync(new Uri(endpoint, "/")))
                {
                    Log.Info($"Content server -> a Zorv content server already listens on {endpoint.Authority}; using it");
                    return embedded;
                }
                port = 0;
            }

            string dataDirectory = Path.Combine(appDataDirectory, DATA_FOLDER_NAME);
            var options = new ContentServerOptions
            {
                DataDirectory = dataDirectory,
                Port = port,
                Address = address,
                CatalogueDirectory = Directory.Exists(catalogueDirectory) ? catalogueDirectory : null,
                MaxConnections = MAX_CONNECTIONS,
                ConfigureLogging = logging => logging.AddProvider(new ContentServerLog()),
            };
            try
            {
                embedded.m_server = await ContentServerHost.StartAsync(options);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
                or Zorv.ContentServer.Storage.SchemaTooNewException)
            {
                Log.Error($"Content server -> could not start the embedded server on {address}:{port}: {e.Message}");
                return embedded;
            }
            embedded.DataDirectory = dataDirectory;
            embedded.m_configuredPort = endpoint.Port;
            Log.Info(taken == null
                ? $"Content server -> embedded server listening on {embedded.m_server.BaseAddress}"
                : $"Content server -> {endpoint.Authority} is held by a program that is not a Zorv content server ({taken}); the embedded server listens on {embedded.m_server.BaseAddress} instead");
            return embedded;
        }

        /// <summary>
        /// Points the configuration's API and report addresses at the server the app talks to (the
        /// embedded one moved to a free port when the configured port was held by another program),
        /// and the reachability check at its root.
        /// </summary>
        public void ApplyTo(ZorvConfiguration configuration)
        {
            if (m_server != null && m_server.Port != m_configuredPort)
            {
                configuration.EndpointPrefix = Rebased(m_server, configuration.EndpointPrefix);
                configuration.ReportBaseURL = Rebased(m_server, configuration.ReportBaseURL);
            }
            ConfigureReachability(configuration.EndpointPrefix);
        }

        /// <summary>The address moved onto the embedded server when it named the configured loopback port.</summary>
        string Rebased(RunningContentServer server, string address)
        {
            if (!Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) || !IsLoopback(uri) || uri.Port != m_configuredPort)
                return address;
            return server.BaseAddress.GetLeftPart(UriPartial.Authority) + address.Substring(uri.GetLeftPart(UriPartial.Authority).Length);
        }

        /// <summary>True when the root answers the content server's root text; a stranger on the port answers something else or nothing.</summary>
        static async Task<bool> AnswersAsContentServerAsync(Uri root)
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(3), MaxResponseContentBufferSize = 4096 };
            try
            {
                using HttpResponseMessage response = await client.GetAsync(root);
                return response.IsSuccessStatusCode && (await response.Content.ReadAsStringAsync()).Trim() == ContentServerHost.ROOT_TEXT;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                return false;
            }
        }

        /// <summary>The content server's root for an API prefix, or null for a prefix that is no address.</summary>
        public static Uri? ServerRoot(string? endpointPrefix)
        {
            return Uri.TryCreate(endpointPrefix, UriKind.Absolute, out Uri? endpoint) ? new Uri(endpoint, "/") : null;
        }

        /// <summary>Root address the reachability checker asks, and the text it expects back.</summary>
        public static void ConfigureReachability(string? endpointPrefix)
        {
            Uri? root = ServerRoot(endpointPrefix);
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
