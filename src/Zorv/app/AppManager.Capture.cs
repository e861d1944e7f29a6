using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

public partial class AppManager
{
    public const string RECORDED_VIDEO_LOADING_TITLE = "Carregando video gravado";
    public const string RECORDING_FAILED_MESSAGE = "Não foi possível gravar a tela.";
    public const string RECORDING_NOT_SAVED_MESSAGE = "Não foi possível salvar o vídeo gravado.";
    public const string RECORDED_VIDEO_PREFIX = "zorv_";
    public const string RECORDED_VIDEO_EXTENSION = ".mp4";

    private string m_recordedVideoPath;
    private Action<string> m_videoPreviewCallBack;
    private Texture2D m_screenShotTexture;

    /// <summary>True between the start and the stop of a recording.</summary>
    public bool isRecording { get; private set; }

    /// <summary>The last screenshot, read by the image preview; kept until the next one.</summary>
    public Texture2D ScreenShotTexture => m_screenShotTexture;

    /// <summary>Starts a screen recording; a second call while recording changes nothing.</summary>
    public void StartRecordScreen()
    {
        if (isRecording) return;
        Log.Info("AppManager -> Start record screen 1");
        isRecording = true;
        long ticks = DateTime.Now.Ticks;
        m_recordedVideoPath = AppPaths.PersistentDataPath + "/" + RECORDED_VIDEO_PREFIX + ticks + RECORDED_VIDEO_EXTENSION;
        Log.Info("AppManager -> Start Record screen -> Video file name: " + m_recordedVideoPath);

        if (!World.Services.TryGet(out IScreenRecorder recorder))
        {
            RecordingFailed("this device has no screen recorder");
            return;
        }
        // The recorder's file carries the same ticks, so its copy lands on the name chosen here.
        recorder.Start(ticks + RECORDED_VIDEO_EXTENSION, EndRecordScreen, RecordingFailed);
    }

    /// <summary>Ends the recording and opens the video preview at once; the file follows through <see cref="EndRecordScreen"/>.</summary>
    public void StopRecordScreen(Action<string> callBack)
    {
        Log.Info("AppManager -> Stop record screen");
        isRecording = false;
        m_videoPreviewCallBack = callBack;
        if (World.Services.TryGet(out IScreenRecorder recorder)) recorder.Stop();
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.VIDEO_PREVIEW);
    }

    /// <summary>Takes over a finished recording: copies it into the data folder and opens the video preview.</summary>
    public void EndRecordScreen(string videoPath)
    {
        Log.Info("AppManager -> End recording screen -> Video saved at: " + videoPath);
        m_interfaceManager.ShowLoading(RECORDED_VIDEO_LOADING_TITLE, string.Empty, false);
        string fileName = Path.GetFileNameWithoutExtension(videoPath);
        Log.Info("AppManager -> Stop recording screen -> Video filename: " + fileName);
        string persistentDataPath = AppPaths.PersistentDataPath;
        string copyPath = persistentDataPath + "/" + RECORDED_VIDEO_PREFIX + fileName + RECORDED_VIDEO_EXTENSION;
        Log.Info("AppManager -> Stop recording screen -> Persistent data path: " + persistentDataPath);
        Log.Info("AppManager -> Stop recording screen -> Temp video: " + copyPath);
        m_recordedVideoPath = copyPath;
        StartCoroutine(CopyRecordedVideo(videoPath, copyPath));
    }

    private IEnumerator CopyRecordedVideo(string fromPath, string toPath)
    {
        Log.Info(string.Format("AppManager -> Copy recorded video from {0} to {1}", fromPath, toPath));
        // A recording can be large: the copy runs on a worker while the frames go on.
        bool? copied = null;
        World.RunInBackground(() => m_dataManager.CopyFile(fromPath, toPath), result => copied = result);
        yield return new WaitUntil(() => copied.HasValue);
        Log.Info("AppManager -> Waiting finish copy file");
        if (copied != true)
        {
            // Nothing usable arrived: the overlay must not stay over the preview.
            m_interfaceManager.HideLoading();
            m_interfaceManager.ShowAlert(RECORDING_NOT_SAVED_MESSAGE);
            yield break;
        }
        yield return new WaitUntil(() => m_dataManager.IsFileReady(toPath));
        Log.Info("AppManager -> Video file finish copying");
        m_videoPreviewCallBack?.Invoke(m_recordedVideoPath);
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.VIDEO_PREVIEW);
    }

    /// <summary>
    /// A recording that could not start, broke off or could not be finished. While recording, the
    /// recording state is cleared and the capture button rests; after the stop, the preview waits
    /// for nothing more.
    /// </summary>
    private void RecordingFailed(string reason)
    {
        Log.Error("AppManager -> Screen recording failed: " + reason);
        if (isRecording)
        {
            isRecording = false;
            if (m_interfaceManager.CurrentScreen is ARScreen arScreen) arScreen.RecordingFailed();
            m_interfaceManager.ShowAlert(RECORDING_FAILED_MESSAGE);
            return;
        }
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowAlert(RECORDING_NOT_SAVED_MESSAGE);
    }

    /// <summary>Takes a screenshot of the camera picture and its content, without the interface, and opens the image preview.</summary>
    public void TakeScreenShotAndShare()
    {
        Log.Info("AppManager -> Take Screenshot and share");
        StartCoroutine(TakeScreenShot());
    }

    private IEnumerator TakeScreenShot()
    {
        m_interfaceManager.HideInterface();
        yield return new WaitForEndOfFrame();
        try
        {
            if (World.Services.TryGet(out IScreenCapture capture))
            {
                int width = World.Screen.Width, height = World.Screen.Height;
                var texture = new Texture2D(width, height);
                capture.ReadPixels(texture, new Rect(0, 0, width, height), 0, 0);
                texture.Apply();
                Texture2D previous = m_screenShotTexture;
                m_screenShotTexture = texture;
                previous?.Dispose();
            }
            else
            {
                Log.Error("AppManager -> this device cannot read the screen");
            }
        }
        finally
        {
            m_interfaceManager.UnhideInterface();
        }
        m_interfaceManager.ShowScreen(ScreenType.IMAGE_PREVIEW);
    }

    /// <summary>Offers a picture to the share sheet; <paramref name="written"/> learns the file it was written to.</summary>
    public void ShareContent(Texture2D texture, Action<string> written = null)
    {
        Log.Info("AppManager -> Share content: texture");
        ShareSheet.ShareImage(m_interfaceManager, texture, written);
    }

    /// <summary>Offers a file to the share sheet; false when there is nothing that can be shared.</summary>
    public bool ShareContent(string filePath)
    {
        Log.Info("AppManager -> Share content local file");
        return ShareSheet.ShareFile(m_interfaceManager, filePath);
    }

    public void ShareRecordedVideo()
    {
        Log.Info("AppManager -> Share recorded video");
        ShareContent(m_recordedVideoPath);
    }

    /// <summary>The current recording's path; the flag is logged and otherwise has no effect on the desktop.</summary>
    public string GetRecordedVideoPath(bool platformEncoded)
    {
        Log.Info(string.Format("AppManager -> GetRecordedVideoPath with platform dependent {0} = {1}", platformEncoded, m_recordedVideoPath));
        return m_recordedVideoPath;
    }
}
