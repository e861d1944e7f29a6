/*
 * Recorded-video playback runs from the screen's show calls to the player. ScreenShown stores the
 * recording path and hands it to LoadVideo, which either loads it at once or starts
 * LoadWhenComplete to wait for the file. The play and pause handlers drive the player and swap the
 * two buttons, so one of them shows at a time. Share, save and delete work on the stored path,
 * which is null until ScreenShown has run.
 */
using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// Plays the current recording, looping, with play and pause, share, save-to-gallery and delete.
/// It takes the orchestrator's recording path each time it has appeared. A recording that is
/// still being finished when the screen appears is loaded as soon as its file is complete.
/// </summary>
public class VideoPreview : ScreenBase
{
    public const string SCREEN_TITLE = "Preview video";
    public const string SAVED_MESSAGE = "Vídeo salvo na galeria com sucesso";
    public const string DELETED_MESSAGE = "Vídeo apagado com sucesso";

    // Assigned by the screen's template.
    internal CustomButton m_playButton;
    internal CustomButton m_pauseButton;
    internal CustomButton m_shareButton;
    internal CustomButton m_downloadButton;
    internal CustomButton m_trashButton;
    internal UIVideoPlayer m_uiVideoPlayer;
    private string m_videoPath;
    /// <summary>
    /// Non-null only while LoadWhenComplete is waiting; LoadVideo uses it to cancel that wait.
    /// </summary>
    private Coroutine m_waitForFile;

    public string VideoPath => m_videoPath;

    public override void SetupButtons()
    {
        base.SetupButtons();
        m_playButton.onClick(HitPlayButton);
        m_pauseButton.onClick(HitPauseButton);
        m_shareButton.onClick(HitShareButton);
        m_downloadButton.onClick(HitDownloadButton);
        m_trashButton.onClick(HitTrashButton);
        // The video starts by itself once loaded.
        m_pauseButton.SceneObject.SetActive(true);
        m_playButton.SceneObject.SetActive(false);
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
        m_interfaceManager.ToggleNavigationBar(true, InterfaceManager.NAVIGATION_BAR_ANIMATION_TIME, true, false);
    }

    public override void ScreenShown()
    {
        base.ScreenShown();
        m_videoPath = AppManager.Instance.GetRecordedVideoPath(false);
        LoadVideo(m_videoPath);
    }

    /// <summary>
    /// Resets the buttons to the playing state, even if the video was paused before, because a
    /// loaded video starts by itself.
    /// </summary>
    public void LoadVideo(string videoPath)
    {
        Log.Info("Video preview Screen -> Load video at: " + videoPath);
        // Without this stop, a wait for an earlier path could end later and load that video over
        // the newer one.
        if (m_waitForFile != null) StopCoroutine(m_waitForFile);
        m_waitForFile = null;
        m_pauseButton.SceneObject.SetActive(true);
        m_playButton.SceneObject.SetActive(false);
        // The preview opens when recording stops, before the recorder has finished the file.
        bool localFile = !string.IsNullOrEmpty(videoPath) && Path.IsPathRooted(videoPath);
        // Only a rooted path can wait: "/data/a.mp4" is held until IsFileReady accepts it, while a
        // null, empty or relative path goes straight to the player.
        if (!localFile || DataManager.Instance.IsFileReady(videoPath))
            m_uiVideoPlayer.LoadVideo(videoPath);
        else
            m_waitForFile = StartCoroutine(LoadWhenComplete(videoPath));
    }

    private IEnumerator LoadWhenComplete(string videoPath)
    {
        yield return new WaitUntil(() => DataManager.Instance.IsFileReady(videoPath));
        // Cleared before loading, so a later LoadVideo does not try to stop a routine that has
        // finished its wait.
        m_waitForFile = null;
        m_uiVideoPlayer.LoadVideo(videoPath);
    }

    /// <summary>
    /// Fits again on each late update, so the picture follows changes of its area or texture;
    /// skipped until the player reports a loaded video.
    /// </summary>
    protected override void LateUpdate()
    {
        if (m_uiVideoPlayer.isLoaded)
        {
            RawImage output = m_uiVideoPlayer.GetComponent<RawImage>();
            MediaFit.Fit(output, output.Texture);
        }
    }

    public void HitPlayButton()
    {
        m_uiVideoPlayer.PlayVideo();
        m_pauseButton.SceneObject.SetActive(true);
        m_playButton.SceneObject.SetActive(false);
    }

    public void HitPauseButton()
    {
        m_uiVideoPlayer.PauseVideo();
        m_pauseButton.SceneObject.SetActive(false);
        m_playButton.SceneObject.SetActive(true);
    }

    public void HitShareButton()
    {
        // File.Exists is false for a null or empty path too, so those cases also take the fallback
        // path from the orchestrator.
        if (File.Exists(m_videoPath))
            AppManager.Instance.ShareContent(m_videoPath);
        else
            AppManager.Instance.ShareContent(AppManager.Instance.GetRecordedVideoPath(true));
    }

    public void HitDownloadButton()
    {
        Log.Info("Path download: " + AppManager.Instance.GetRecordedVideoPath(false));
        Log.Info(m_videoPath);
        string path = File.Exists(m_videoPath) ? m_videoPath : AppManager.Instance.GetRecordedVideoPath(true);
        DataManager.Instance.SaveVideoToGallery(path, saved =>
        {
            // A null result shows no alert, so the success message appears only when the save
            // returned a path.
            if (saved != null) m_interfaceManager.ShowAlert(SAVED_MESSAGE);
        });
    }

    public void HitTrashButton()
    {
        if (File.Exists(m_videoPath)) DataManager.Instance.DeleteLocalFile(m_videoPath);
        m_interfaceManager.ShowAlert(DELETED_MESSAGE);
        m_interfaceManager.ShowPreviousScreen();
    }
}
