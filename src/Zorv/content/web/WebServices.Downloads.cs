using System.Collections;
using Zorv.Engine.Media;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;

namespace ZORV.WebServices
{
    public partial class WebServices
    {
        public const string DOWNLOAD_TITLE = "Fazendo download da aumentação";
        public const string DOWNLOAD_MESSAGE = "Aguarde o término do download";

        /// <summary>Downloads an augmentation's content file under the shared download overlay.</summary>
        public void GetDataFromURL(string url, Action<byte[]> completeCallback, Action<string> errorCallback)
        {
            StartCoroutine(DownloadDataFromURL(url, completeCallback, errorCallback));
        }

        /// <summary>Downloads and decodes an image; a given loading screen shows its progress.</summary>
        public void GetTextureFromURL(string imageURL, Action<Texture2D> completeCallback, Action<string> errorCallback, LoadingScreen loadingScreen)
        {
            Log.Info(string.Format("Web services -> Download texture from URL {0}. Calling callback action {1} on {2}",
                imageURL, DescribeAction(completeCallback), completeCallback?.Target?.ToString() ?? "none"));
            StartCoroutine(DownloadMediaFromURL(WebRequest.GetTexture(imageURL), request => request.Texture, completeCallback, errorCallback, loadingScreen));
        }

        /// <summary>Downloads and decodes a sound; a given loading screen shows its progress.</summary>
        public void GetAudioFromURL(string imageURL, Action<AudioClip> completeCallback, Action<string> errorCallback, LoadingScreen loadingScreen)
        {
            StartCoroutine(DownloadMediaFromURL(WebRequest.GetAudioClip(imageURL), request => request.AudioClip, completeCallback, errorCallback, loadingScreen));
        }

        private IEnumerator DownloadDataFromURL(string url, Action<byte[]> completeCallback, Action<string> errorCallback)
        {
            using (WebRequest request = WebRequest.Get(url))
            {
                m_interfaceManager.UpdateLoadingStatus(request);
                m_interfaceManager.ShowLoading(DOWNLOAD_TITLE, DOWNLOAD_MESSAGE, true);
                request.Send();
                yield return request;

                if (Failed(request))
                {
                    errorCallback?.Invoke(request.Error);
                }
                else
                {
                    completeCallback?.Invoke(request.Data);
                }

                // One frame for the overlay to show the final percentage.
                yield return null;

                // The overlay is shared: the first download to finish hides it for all.
                m_interfaceManager.UpdateLoadingStatus(null);
                m_interfaceManager.HideLoading();
            }
        }

        /// <summary>
        /// The one routine of decoded media (images, sounds): send, wait, give a loading screen a
        /// frame to show the end, then hand over the decoded result or the error.
        /// </summary>
        private IEnumerator DownloadMediaFromURL<T>(WebRequest request, Func<WebRequest, T> decoded, Action<T> completeCallback, Action<string> errorCallback, LoadingScreen loadingScreen)
        {
            // Left to the collector, not disposed: the loading screen may still read its progress.
            if (loadingScreen != null) loadingScreen.WWWStatus = request;
            request.Send();
            yield return request;
            yield return null;

            if (Failed(request))
            {
                errorCallback?.Invoke(request.Error);
            }
            else
            {
                completeCallback?.Invoke(decoded(request));
            }
        }
    }
}
