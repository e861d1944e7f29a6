using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

/// <summary>
/// Screenshots and screen recordings from the camera screen's capture button: the screenshot
/// without the interface, the recording's start and stop on the device's recorder, the take-over
/// of the delivered file into the data folder, and the previews that show the results.
/// </summary>
public sealed class CaptureController
{
    private readonly Component m_host;
    private readonly InterfaceManager m_interfaceManager;
    private readonly DataManager m_dataManager;
    private readonly ScreenRecording m_recording = new ScreenRecording();
    private Texture2D m_screenShotTexture;

    /// <param name="host">runs the routines and gives the world whose services are used</param>
    public CaptureController(Component host, InterfaceManager interfaceManager, DataManager dataManager)
    {
        m_host = host;
        m_interfaceManager = interfaceManager;
        m_dataManager = dataManager;
    }

    public bool IsRecording => m_recording.IsRecording;
    public string RecordedVideoPath => m_recording.VideoPath;
    public Texture2D ScreenShotTexture => m_screenShotTexture;

    private World World => m_host.World;

    public void StartRecordScreen()
    {
        long ticks = DateTime.Now.Ticks;
        if (!m_recording.Start(AppPaths.PersistentDataPath, ticks)) return;
        Log.Info("AppManager -> Start record screen 1");
        Log.Info("AppManager -> Start Record screen -> Video file name: " + m_recording.VideoPath);

        if (!World.Services.TryGet(out IScreenRecorder recorder))
        {
            RecordingFailed("this device has no screen recorder");
            return;
        }
        recorder.Start(ScreenRecording.RecorderFileName(ticks), EndRecordScreen, RecordingFailed);
    }

    public void StopRecordScreen(Action<string> callBack)
    {
        Log.Info("AppManager -> Stop record screen");
        m_recording.Stop(callBack);
        if (World.Services.TryGet(out IScreenRecorder recorder)) recorder.Stop();
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.VIDEO_PREVIEW);
    }

    /// <summary>The recorder's delivery: the file is copied into the data folder on a worker, then the video preview opens.</summary>
    public void EndRecordScreen(string videoPath)
    {
        Log.Info("AppManager -> End recording screen -> Video saved at: " + videoPath);
        m_interfaceManager.ShowLoading(AppManager.RECORDED_VIDEO_LOADING_TITLE, string.Empty, false);
        string persistentDataPath = AppPaths.PersistentDataPath;
        Log.Info("AppManager -> Stop recording screen -> Video filename: " + Path.GetFileNameWithoutExtension(videoPath));
        string copyPath = m_recording.TakeOver(videoPath, persistentDataPath);
        Log.Info("AppManager -> Stop recording screen -> Persistent data path: " + persistentDataPath);
        Log.Info("AppManager -> Stop recording screen -> Temp video: " + copyPath);
        m_host.StartCoroutine(CopyRecordedVideo(videoPath, copyPath));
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
            m_interfaceManager.ShowAlert(AppManager.RECORDING_NOT_SAVED_MESSAGE);
            yield break;
        }
        yield return new WaitUntil(() => m_dataManager.IsFileReady(toPath));
        Log.Info("AppManager -> Video file finish copying");
        m_recording.PreviewCallBack?.Invoke(m_recording.VideoPath);
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.VIDEO_PREVIEW);
    }

    /// <summary>
    /// A recording that could not start, broke off or could not be finished. While recording, the
    /// recording ends and the capture button rests; after the stop, the preview waits for nothing more.
    /// </summary>
    private void RecordingFailed(string reason)
    {
        Log.Error("AppManager -> Screen recording failed: " + reason);
        if (m_recording.Fail())
        {
            if (m_interfaceManager.CurrentScreen is ARScreen arScreen) arScreen.RecordingFailed();
            m_interfaceManager.ShowAlert(AppManager.RECORDING_FAILED_MESSAGE);
            return;
        }
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowAlert(AppManager.RECORDING_NOT_SAVED_MESSAGE);
    }

    /// <summary>Reads the camera picture and its content, without the interface, then opens the image preview.</summary>
    public void TakeScreenShot()
    {
        m_host.StartCoroutine(ReadScreen());
    }

    private IEnumerator ReadScreen()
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
}
