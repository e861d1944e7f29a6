/*
 * Fetches text from the content API for callers that parse it themselves. The overloads taking an
 * endpoint turn it into a URL and end in the string overload, which starts the coroutine that
 * sends the request and reports back. Init must have filled the path table first, since looking up
 * an endpoint that is not in it throws.
 */
using System.Collections;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV.WebServices
{
    public partial class WebServices
    {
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

        private IEnumerator DownloadDataFromEndpoint(string url, Action<string> completeCallback, Action<string> errorCallback)
        {
            // Disposed on every way out, including a routine stopped while the request runs.
            using (WebRequest request = WebRequest.Get(url))
            {
                request.Send();
                yield return request;

                if (Failed(request))
                {
                    // The placeholders are out of order: {1} is the error and comes first in the
                    // text, {0} is the URL.
                    errorCallback?.Invoke(string.Format("Error {1} downloading data from endpoint {0} ", url, request.Error));
                }
                else if (completeCallback != null && !string.IsNullOrEmpty(request.Text))
                {
                    // Reached only with non-empty text; a successful but empty answer calls
                    // neither callback.
                    completeCallback(request.Text);
                }
            }
        }

        /// <summary>Network failures and HTTP statuses from 400 up are failures; everything else is success.</summary>
        private static bool Failed(WebRequest request)
        {
            // Both tests are needed, as a status can mark a failure while Error is empty: 404 then
            // fails, 304 passes.
            return !string.IsNullOrEmpty(request.Error) || request.ResponseCode >= 400;
        }
    }
}
