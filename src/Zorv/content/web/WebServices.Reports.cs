using System.Collections;
using System.Text;
using Newtonsoft.Json;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV.WebServices
{
    /// <summary>
    /// Reports go through the outbox in the data folder: each is kept there before it is sent,
    /// they are sent one at a time in the order they were made, and a report the server could not
    /// take (no answer, or a status saying it is unavailable for now) stays first in line and is
    /// sent again later, with its key, until the server has it. A report the server refuses for
    /// good (a 4xx answer) is dropped, so one bad report never holds the others back.
    /// </summary>
    public partial class WebServices
    {
        private const string JSON_CONTENT_TYPE = "application/json";
        public const string IDEMPOTENCY_KEY_HEADER = "Idempotency-Key";
        public const float FIRST_RETRY_SECONDS = 2f;
        public const float LAST_RETRY_SECONDS = 60f;
        public const string OUTBOX_EMPTIED = "Web Services -> every report in the outbox has been sent";

        private ReportOutbox m_outbox;
        private bool m_ownOutbox;
        private bool m_sendingReports;
        private bool m_retryNow;
        private float m_retryDelay = FIRST_RETRY_SECONDS;

        /// <summary>The reports waiting for the server.</summary>
        public ReportOutbox Outbox => m_outbox ??= OpenOutbox();

        /// <summary>Whether the outbox is being emptied now (a report in flight or waiting to be sent again).</summary>
        public bool SendingReports => m_sendingReports;

        /// <summary>Reports that a collection was made favourite, or stopped being so.</summary>
        public void SendFavoriteCollectionData(int collectionID, bool isFavoriteOn)
        {
            string piece = GetStringFromEndpoint(isFavoriteOn ? Endpoints.FAVORITE_COLLECTION : Endpoints.UNFAVORITE_COLLECTION);
            Outbox.Add(piece, ContentJson.Write(new CollectionEvent(collectionID)));
            SendReports();
        }

        /// <summary>Posts an already written usage event.</summary>
        public void SendZorvEventData(string zorvEventString)
        {
            Outbox.Add(GetStringFromEndpoint(Endpoints.EVENTS), zorvEventString);
            SendReports();
        }

        /// <summary>Sends what the outbox holds now, without waiting out the pause after a failure.</summary>
        public void SendReportsNow()
        {
            m_retryNow = true;
            m_retryDelay = FIRST_RETRY_SECONDS;
            SendReports();
        }

        // The outbox registered in the world (tests), else the one in the data folder.
        private ReportOutbox OpenOutbox()
        {
            if (World.Services.TryGet(out ReportOutbox registered)) return registered;
            m_ownOutbox = true;
            try
            {
                return ReportOutbox.Open(Path.Combine(AppPaths.PersistentDataPath, ReportOutbox.FILE_NAME));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Report outbox -> the data folder cannot be opened (" + e.Message + "); reports are kept in memory only");
                return ReportOutbox.InMemory();
            }
        }

        private void ReachabilityChanged(ReachabilityStatus status)
        {
            if (status == ReachabilityStatus.Verified && Outbox.Pending.Count > 0) SendReportsNow();
        }

        protected override void OnDestroy()
        {
            if (World != null && !World.IsDisposed) ReachabilityChecker.For(World).StatusChanged -= ReachabilityChanged;
            if (m_ownOutbox) m_outbox?.Dispose();
        }

        private void SendReports()
        {
            if (m_sendingReports || Outbox.Pending.Count == 0) return;
            m_sendingReports = true;
            StartCoroutine(SendPendingReports());
        }

        private IEnumerator SendPendingReports()
        {
            try
            {
                while (m_outbox.Pending.Count > 0)
                {
                    ReportOutbox.Report report = m_outbox.Pending[0];
                    bool taken = false, later = false;
                    using (WebRequest request = CreateJsonPost(GetReportUrl(report.Path), report.Body))
                    {
                        request.SetRequestHeader(IDEMPOTENCY_KEY_HEADER, report.Key);
                        request.Timeout = RequestDeadline;
                        bool usage = report.Path == GetStringFromEndpoint(Endpoints.EVENTS);
                        Log.Info(string.Format(usage ? "WebRequest -> Send event: {0}" : "WebRequest -> Send collection event: {0}",
                            DescribeRequest(request, request.Url, report.Body)));
                        request.Send();
                        yield return request;

                        taken = !Failed(request) && request.ResponseCode < 300;
                        if (taken)
                        {
                            if (!usage) Log.Info("Web Services -> API Event successfully sent!");
                        }
                        else
                        {
                            if (!usage) Log.Error(string.Format("Web Services -> API response code: {0}", (long)request.ResponseCode));
                            Log.Error(string.Format("Web Services -> Error sending API event: {0}", request.Error ?? "HTTP " + request.ResponseCode));
                            later = CanTakeItLater(request);
                        }
                    }
                    if (taken || !later)
                    {
                        if (!taken) Log.Error("Web Services -> the server refused the report for good; it is not sent again: " + report.Body);
                        m_outbox.Sent(report);
                        m_retryDelay = FIRST_RETRY_SECONDS;
                        if (m_outbox.Pending.Count == 0) Log.Info(OUTBOX_EMPTIED);
                        continue;
                    }
                    float wait = m_retryDelay;
                    m_retryDelay = Math.Min(m_retryDelay * 2f, LAST_RETRY_SECONDS);
                    Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "Web Services -> the server cannot take reports now; {0} kept in the outbox, sent again in {1} s", m_outbox.Pending.Count, wait));
                    m_retryNow = false;
                    for (float left = wait; left > 0f && !m_retryNow; left -= World.Time.UnscaledDeltaTime) yield return null;
                }
            }
            finally
            {
                m_sendingReports = false;
            }
        }

        // No answer, a redirect, or a status that says the server is busy or unwell: the same report may be taken later.
        private static bool CanTakeItLater(WebRequest request)
        {
            long code = request.ResponseCode;
            return code == 0 || (code >= 300 && code < 400) || code == 408 || code == 429 || code >= 500;
        }

        private static WebRequest CreateJsonPost(string url, string body)
        {
            WebRequest request = WebRequest.Post(url, body, JSON_CONTENT_TYPE);
            request.SetRequestHeader("Content-Type", JSON_CONTENT_TYPE);
            return request;
        }

        /// <summary>
        /// Gives the log the address, header names and body size, but neither header values nor
        /// body text, so the location held in a usage event stays out of this line.
        /// </summary>
        private static string DescribeRequest(WebRequest request, string url, string body)
        {
            // The length is in UTF-8 bytes, not characters, so "é" counts as 2; a null body counts
            // as 0.
            return JsonConvert.SerializeObject(new
            {
                method = "POST",
                url,
                contentType = JSON_CONTENT_TYPE,
                bodyLength = Encoding.UTF8.GetByteCount(body ?? string.Empty),
                headers = request.RequestHeaders.Select(h => h.Key),
            });
        }
    }
}
