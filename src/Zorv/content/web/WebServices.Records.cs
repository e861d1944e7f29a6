using System.Collections;
using System.Globalization;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV.WebServices
{
    public partial class WebServices
    {
        public const string EMPTY_ANSWER = "empty answer";
        // Records handed over a frame; the rest of a batch that arrived together follow in the next frames.
        public const int RECORDS_PER_FRAME = 10;

        private readonly FrameQuota m_recordTurns = new FrameQuota(RECORDS_PER_FRAME);

        /// <summary>
        /// As <see cref="GetDataFromEndpoint(Endpoints, int, Action{string}, Action{string})"/>, with the
        /// same log lines, but the answer is read into a record by <paramref name="read"/> in the
        /// background, and at most <see cref="RECORDS_PER_FRAME"/> are handed over a frame, so many
        /// records arriving together do not stall a frame. The completion gets the
        /// record; a failed request, an empty answer or a reader that throws calls
        /// <paramref name="errorCallback"/> with the same text as a failed request there, so a caller
        /// waiting for every record is never left waiting.
        /// </summary>
        public void GetRecordFromEndpoint<T>(Endpoints endpoint, int id, Func<string, T> read, Action<T> completeCallback, Action<string> errorCallback)
            where T : class
        {
            ArgumentNullException.ThrowIfNull(read);
            ArgumentNullException.ThrowIfNull(completeCallback);
            Log.Info(string.Format("WebServices -> GetDataFromEndPoint {0} and id {1} ", endpoint, id));
            string url = GetUrlFromEndpoint(endpoint, id.ToString(CultureInfo.InvariantCulture));
            Log.Info("WebServices -> GetDataFromEndPoint with string URL: " + url);
            Log.Info("WebServices -> GetDataFromEndPoint -> complete callback: " + DescribeAction(completeCallback));
            StartCoroutine(DownloadRecordFromEndpoint(url, read, completeCallback, errorCallback));
        }

        private IEnumerator DownloadRecordFromEndpoint<T>(string url, Func<string, T> read, Action<T> completeCallback, Action<string> errorCallback)
            where T : class
        {
            using (WebRequest request = WebRequest.Get(url))
            {
                request.Timeout = RequestDeadline;
                request.ReadTextInBackground(text => read(text));
                request.Send();
                yield return request;
                while (!m_recordTurns.TryTake(World.Time.FrameCount)) yield return null;

                string problem = JsonProblem(request, request.Document == null);
                if (problem == null && request.Document is T record)
                {
                    completeCallback(record);
                }
                else
                {
                    errorCallback?.Invoke(ErrorText(url, problem ?? EMPTY_ANSWER));
                }
            }
        }
    }
}
