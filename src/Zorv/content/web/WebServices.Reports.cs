/*
 * Posts favourite changes and usage events to the content server as JSON. Each public method
 * starts a coroutine and returns at once; the outcome goes only to the log, with no callback and
 * no retry. Both routines take their address from GetReportUrl, build the request with
 * CreateJsonPost and log a description of it before sending.
 */
using System.Collections;
using System.Text;
using Newtonsoft.Json;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV.WebServices
{
    public partial class WebServices
    {
        private const string JSON_CONTENT_TYPE = "application/json";

        /// <summary>Reports that a collection was made favourite, or stopped being so. Fire and forget.</summary>
        public void SendFavoriteCollectionData(int collectionID, bool isFavoriteOn)
        {
            StartCoroutine(SendFavoriteCollectionEvent(collectionID, isFavoriteOn));
        }

        /// <summary>Posts an already written usage event. Fire and forget.</summary>
        public void SendZorvEventData(string zorvEventString)
        {
            StartCoroutine(SendEvent(zorvEventString));
        }

        private IEnumerator SendEvent(string eventString)
        {
            // EVENTS adds "reports/create/" to the report root; the API prefix and suffix take no
            // part.
            string url = GetReportUrl(Endpoints.EVENTS);
            using (WebRequest request = CreateJsonPost(url, eventString))
            {
                Log.Info(string.Format("WebRequest -> Send event: {0}", DescribeRequest(request, url, eventString)));
                request.Send();
                yield return request;

                if (Failed(request))
                {
                    Log.Error(string.Format("Web Services -> Error sending API event: {0}", request.Error));
                }
            }
        }

        private IEnumerator SendFavoriteCollectionEvent(int collectionID, bool isFavoriteOn)
        {
            // Only the address tells the two reports apart: true leads to "reports/count/", false
            // to "reports/uncount/", with the same body for both.
            string url = GetReportUrl(isFavoriteOn ? Endpoints.FAVORITE_COLLECTION : Endpoints.UNFAVORITE_COLLECTION);
            string body = ContentJson.Write(new CollectionEvent(collectionID));
            using (WebRequest request = CreateJsonPost(url, body))
            {
                Log.Info(string.Format("WebRequest -> Send collection event: {0}", DescribeRequest(request, url, body)));
                request.Send();
                yield return request;

                if (Failed(request))
                {
                    // The code still explains the failure when Error is empty, because Failed also
                    // counts any status from 400 up.
                    Log.Error(string.Format("Web Services -> API response code: {0}", (long)request.ResponseCode));
                    Log.Error(string.Format("Web Services -> Error sending API event: {0}", request.Error));
                }
                else
                {
                    Log.Info("Web Services -> API Event successfully sent!");
                }
            }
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
