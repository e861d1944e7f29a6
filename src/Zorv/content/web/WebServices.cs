using Zorv.Engine;
using Zorv.Engine.Platform;

namespace ZORV.WebServices
{
    /// <summary>
    /// The only component that talks HTTP: builds the content API's URLs, fetches JSON text, raw
    /// bytes, images and sounds, and posts usage reports. Each request is one routine on this
    /// component; callers get their result through the actions they pass, never a handle.
    /// </summary>
    public partial class WebServices : PersistentSingleton<WebServices>, IContentSource
    {
        public string EndpointPrefix;
        public string EndpointSufix;
        // Root of the content server (ends in "/"); reports go here, outside the API prefix.
        public string ReportBaseURL;
        private AppManager m_appManager;
        private InterfaceManager m_interfaceManager;
        public Dictionary<Endpoints, string> m_endpointConverter = new Dictionary<Endpoints, string>();

        protected override void Start()
        {
            m_interfaceManager = InterfaceManager.Instance;
            m_appManager = AppManager.Instance;
            Init();
        }

        /// <summary>Copies the addresses from the configuration and fills the path table. Called once.</summary>
        public void Init()
        {
            ZorvConfiguration configuration = m_appManager.ZorvConfiguration;
            EndpointPrefix = configuration.EndpointPrefix;
            EndpointSufix = configuration.EndpointSufix;
            ReportBaseURL = configuration.ReportBaseURL;

            m_endpointConverter.Add(Endpoints.COLLECTIONS, "collections");
            m_endpointConverter.Add(Endpoints.SUPER_COLLECTIONS, "collections_group");
            m_endpointConverter.Add(Endpoints.MARKER, "markers");
            m_endpointConverter.Add(Endpoints.SINGLE_MARKER, "marker");
            m_endpointConverter.Add(Endpoints.BUTTON, "buttons");
            m_endpointConverter.Add(Endpoints.AUGMENTATION, "augmentations");
            m_endpointConverter.Add(Endpoints.EVENTS, "reports/create/");
            m_endpointConverter.Add(Endpoints.FAVORITE_COLLECTION, "reports/count/");
            m_endpointConverter.Add(Endpoints.UNFAVORITE_COLLECTION, "reports/uncount/");

            // Reports left from an earlier run go out first; a server that answers again takes them at once.
            ReachabilityChecker.For(World).StatusChanged += ReachabilityChanged;
            SendReports();
        }

        public string GetStringFromEndpoint(Endpoints endpoint)
        {
            return m_endpointConverter[endpoint];
        }

        public string GetUrlFromEndpoint(Endpoints endpoint)
        {
            string piece = GetStringFromEndpoint(endpoint);
            Log.Info("WebServices -> Get URL from endpoint : " + piece);
            return EndpointPrefix + piece + EndpointSufix;
        }

        public string GetUrlFromEndpoint(Endpoints endpoint, string ID)
        {
            return EndpointPrefix + GetStringFromEndpoint(endpoint) + "/" + ID + EndpointSufix;
        }

        /// <summary>
        /// The URL of a record named by its target name. The name comes from the recogniser, so it
        /// is escaped as one path segment: a name holding "/", "?" or "#" must not reach another
        /// resource of the API.
        /// </summary>
        public string GetUrlFromEndpointAndName(Endpoints endpoint, string name)
        {
            return EndpointPrefix + GetStringFromEndpoint(endpoint) + "/" + Uri.EscapeDataString(name ?? string.Empty) + EndpointSufix;
        }

        private string GetReportUrl(string piece)
        {
            string baseUrl = ReportBaseURL ?? string.Empty;
            if (!baseUrl.EndsWith('/')) baseUrl += "/";
            return baseUrl + piece;
        }

        /// <summary>How an action is named in log lines: its declaring type and method.</summary>
        internal static string DescribeAction(Delegate action)
        {
            if (action == null) return "none";
            return (action.Method.DeclaringType?.Name ?? "?") + "." + action.Method.Name;
        }
    }
}
