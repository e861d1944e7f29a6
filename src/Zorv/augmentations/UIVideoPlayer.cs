using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

/// <summary>
/// Plays a video file or address inside the interface: prepares the video player on its object,
/// shows its frames in the raw image on the same object and plays them looping. An error once
/// the video is prepared hands the same address to the full-screen movie player.
/// </summary>
public class UIVideoPlayer : Component
{
    private RawImage m_outputImage;
    private VideoPlayer m_videoPlayer;
    public bool isLoaded;
    public string VideoURL;

    protected override void Awake()
    {
        m_outputImage = GetComponent<RawImage>();
        m_videoPlayer = GetComponent<VideoPlayer>();
    }

    protected override void Start()
    {
        isLoaded = false;
    }

    /// <summary>Loads a path or address and plays it once it is ready.</summary>
    public void LoadVideo(string videoURL)
    {
        Log.Info("UIVideoPlayer -> load video with URL " + videoURL);
        StartCoroutine(LoadVideoRoutine(videoURL));
    }

    public void PlayVideo()
    {
        Log.Info("UIVideoPlayer -> PLAYING THE VIDEO");
        m_videoPlayer.Play();
    }

    public void PauseVideo()
    {
        Log.Info("UIVideoPlayer -> try to PAUSE VIDEO");
        m_videoPlayer.Pause();
    }

    public void PrepareDone(VideoPlayer videoPlayer)
    {
        Log.Info("UIVideoPlayer -> PrepareDone: " + videoPlayer.Texture);
        StartCoroutine(AssignUIVideoTexture());
    }

    public void RePlayVideo(VideoPlayer videoPlayer)
    {
        Log.Info("UIVideoPlayer -> try to REPLAY VIDEO");
        m_videoPlayer.Time = 0;
        m_videoPlayer.Play();
    }

    public void StopVideo(VideoPlayer videoPlayer)
    {
        Log.Info("UIVideoPlayer -> try to STOP VIDEO");
        m_videoPlayer.Stop();
    }

    public void RewindVideo(VideoPlayer videoPlayer)
    {
        Log.Info("UIVideoPlayer -> Rewind video");
        m_videoPlayer.Stop();
    }

    private IEnumerator LoadVideoRoutine(string videoURL)
    {
        VideoURL = videoURL;
        m_videoPlayer.Url = videoURL;
        m_videoPlayer.IsLooping = true;
        m_videoPlayer.Stop();
        m_videoPlayer.Prepare();
        yield return new WaitUntil(() => m_videoPlayer.IsPrepared);
        m_videoPlayer.SkipOnDrop = true;
        PrepareDone(m_videoPlayer);
        // Armed once however many videos were loaded, so one error opens one fallback.
        m_videoPlayer.ErrorReceived -= PlayFullScreenOnError;
        m_videoPlayer.ErrorReceived += PlayFullScreenOnError;
    }

    private IEnumerator AssignUIVideoTexture()
    {
        Log.Info("UIVideoPlayer -> AssignUIVideoTexture ");
        Log.Info("UIVideoPlayer -> AssignUIVideoTexture -> video texture: ");
        Log.Info("UIVideoPlayer -> AssignUIVideoTexture -> video prepared: ");
        yield return new WaitForEndOfFrame();
        yield return new WaitUntil(() => m_videoPlayer.Texture != null);
        m_outputImage.Texture = m_videoPlayer.Texture;
        m_outputImage.Color = Color.White;
        isLoaded = true;
        PlayVideo();
    }

    private void PlayFullScreenOnError(VideoPlayer videoPlayer, string message)
    {
        Log.Warning("UIVideoPlayer -> Play Movie Error: " + message);
        FullScreenMoviePlayer.Play(VideoURL, Color.Black, FullScreenMovieControlMode.CancelOnInput, FullScreenMovieScalingMode.AspectFit, World);
    }
}
