using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV.UI;

public partial class AppManager
{
    public const string RECORDED_VIDEO_LOADING_TITLE = "Carregando video gravado";
    public const string RECORDING_FAILED_MESSAGE = "Não foi possível gravar a tela.";
    public const string RECORDING_NOT_SAVED_MESSAGE = "Não foi possível salvar o vídeo gravado.";
    public const string RECORDED_VIDEO_PREFIX = "zorv_";
    public const string RECORDED_VIDEO_EXTENSION = ".mp4";

    /// <summary>True between the start and the stop of a recording.</summary>
    public bool isRecording => m_capture?.IsRecording ?? false;

    /// <summary>The last screenshot, read by the image preview; kept until the next one.</summary>
    public Texture2D ScreenShotTexture => m_capture?.ScreenShotTexture;

    /// <summary>Starts a screen recording; a second call while recording changes nothing.</summary>
    public void StartRecordScreen() => m_capture?.StartRecordScreen();

    /// <summary>Ends the recording and opens the video preview at once; the file follows through <see cref="EndRecordScreen"/>.</summary>
    public void StopRecordScreen(Action<string> callBack) => m_capture?.StopRecordScreen(callBack);

    /// <summary>Takes over a finished recording: copies it into the data folder and opens the video preview.</summary>
    public void EndRecordScreen(string videoPath) => m_capture?.EndRecordScreen(videoPath);

    /// <summary>Takes a screenshot of the camera picture and its content, without the interface, and opens the image preview.</summary>
    public void TakeScreenShotAndShare()
    {
        Log.Info("AppManager -> Take Screenshot and share");
        m_capture?.TakeScreenShot();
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
        ShareContent(m_capture?.RecordedVideoPath);
    }

    /// <summary>The current recording's path; the flag is logged and otherwise has no effect on the desktop.</summary>
    public string GetRecordedVideoPath(bool platformEncoded)
    {
        string path = m_capture?.RecordedVideoPath;
        Log.Info(string.Format("AppManager -> GetRecordedVideoPath with platform dependent {0} = {1}", platformEncoded, path));
        return path;
    }
}
