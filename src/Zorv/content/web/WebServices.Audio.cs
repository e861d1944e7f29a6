/*
 * Fetches a sound in a coroutine on this component, so GetAudioFromURL returns before there is a
 * result. The outcome arrives through one of the two callbacks, either of which may be null.
 */
using System.Collections;
using Zorv.Engine.Media;
using Zorv.Engine.Net;

namespace ZORV.WebServices
{
    public partial class WebServices
    {
        /// <summary>Downloads and decodes a sound; a given loading screen shows its progress.</summary>
        public void GetAudioFromURL(string imageURL, Action<AudioClip> completeCallback, Action<string> errorCallback, LoadingScreen loadingScreen)
        {
            StartCoroutine(DownloadAudioFromURL(imageURL, completeCallback, errorCallback, loadingScreen));
        }

        private IEnumerator DownloadAudioFromURL(string url, Action<AudioClip> completeCallback, Action<string> errorCallback, LoadingScreen loadingScreen)
        {
            WebRequest request = WebRequest.GetAudioClip(url);
            // Attached before Send, so the screen can follow the request from its beginning.
            if (loadingScreen != null) loadingScreen.WWWStatus = request;
            request.Send();
            yield return request;
            // One more frame lets a loading screen show the finished progress before a callback
            // runs.
            yield return null;

            if (Failed(request))
            {
                errorCallback?.Invoke(request.Error);
            }
            else
            {
                completeCallback?.Invoke(request.AudioClip);
            }
        }
    }
}
