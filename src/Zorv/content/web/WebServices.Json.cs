using System.Collections;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV.WebServices
{
    public partial class WebServices
    {
        // Seconds a catalogue request may take in all: a server that trickles its answer a byte at a
        // time would otherwise keep the stall timer alive for ever, and the overlay with it.
        public const float DEFAULT_REQUEST_DEADLINE = 60f;
        public const string REDIRECT_NOT_FOLLOWED = "redirect not followed";

        /// <summary>Seconds every JSON request may take from start to end; changed by tests only.</summary>
        public float RequestDeadline = DEFAULT_REQUEST_DEADLINE;

        public void GetDataFromEndpoint(Endpoints endpoint, Action<string> completeCallback)
        {
            // With no error callback, a failed request ends without the caller being told.
            GetDataFromEndpoint(endpoint, completeCallback, null);
        }

        public void GetDataFromEndpoint(Endpoints endpoint, Action<string> completeCallback, Action<string> errorCallback)
        {
            Log.Info("WebServices -> GetDataFromEndPoint: " + endpoint);
            GetDataFromEndpoint(GetUrlFromEndpoint(endpoint), completeCallback, errorCallback);
        }

        public void GetDataFromEndpoint(Endpoints endpoint, int id, Action<string> completeCallback, Action<string> errorCallback)
        {
            Log.Info(string.Format("WebServices -> GetDataFromEndPoint {0} and id {1} ", endpoint, id));
            // The invariant culture keeps the ID's text the same in every locale; MARKER with ID
            // 12 gives the prefix, "markers/12" and the suffix.
            GetDataFromEndpoint(GetUrlFromEndpoint(endpoint, id.ToString(System.Globalization.CultureInfo.InvariantCulture)), completeCallback, errorCallback);
        }

        public void GetDataFromEndpoint(string endpoint, Action<string> completeCallback, Action<string> errorCallback)
        {
            Log.Info("WebServices -> GetDataFromEndPoint with string URL: " + endpoint);
            Log.Info("WebServices -> GetDataFromEndPoint -> complete callback: " + DescribeAction(completeCallback));
            StartCoroutine(DownloadDataFromEndpoint(endpoint, completeCallback, errorCallback));
        }

        /// <summary>
        /// Every way a JSON request can end calls one of the two actions: an empty answer and a
        /// redirect the client gave up on (a loop ends as an empty 302) are errors like a failed
        /// request, so a caller waiting under the overlay is never left waiting.
        /// </summary>
        private IEnumerator DownloadDataFromEndpoint(string url, Action<string> completeCallback, Action<string> errorCallback)
        {
            // Disposed on every way out, including a routine stopped while the request runs.
            using (WebRequest request = WebRequest.Get(url))
            {
                request.Timeout = RequestDeadline;
                request.Send();
                yield return request;

                string problem = JsonProblem(request, string.IsNullOrEmpty(request.Text));
                if (problem != null)
                {
                    errorCallback?.Invoke(ErrorText(url, problem));
                }
                else
                {
                    completeCallback?.Invoke(request.Text);
                }
            }
        }

        /// <summary>Why a JSON answer is no answer: a failure, a redirect left unfollowed, or nothing in it; null when it is one.</summary>
        private static string JsonProblem(WebRequest request, bool empty)
        {
            if (Failed(request)) return request.Error ?? "HTTP " + request.ResponseCode;
            if (request.ResponseCode >= 300) return $"{REDIRECT_NOT_FOLLOWED} (HTTP {request.ResponseCode})";
            return empty ? EMPTY_ANSWER : null;
        }

        private static string ErrorText(string url, string problem) =>
            string.Format("Error {1} downloading data from endpoint {0} ", url, problem);

        /// <summary>Network failures and HTTP statuses from 400 up are failures; everything else is success.</summary>
        private static bool Failed(WebRequest request)
        {
            // Both tests are needed, as a status can mark a failure while Error is empty: 404 then
            // fails, 304 passes.
            return !string.IsNullOrEmpty(request.Error) || request.ResponseCode >= 400;
        }
    }
}
