using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;
using ZORV.WebServices;

/// <summary>
/// Presents a video augmentation on a flat surface over the marker, or in the full-screen movie
/// player. The video is streamed from its address, or played from the marker's folder, where it
/// is downloaded once and kept. The surface stays hidden until the first frame is ready. When
/// the target is lost it reports how many whole seconds had been played.
/// </summary>
public class AugmentationVideo : Component, IAREvents, IAugmentationFilePresenter
{
    private AugmentationData m_augmentationData;
    private string m_localVideoPath;
    private Material m_videoDefaultMaterial;
    private MeshRenderer m_videoRenderer;
    // Assigned by the template: the player on the surface and the material for transparent videos.
    internal VideoPlayer m_videoPlayer;
    internal Material m_videoAlphaMaterial;
    // A stored file that failed to play was deleted; the next time the target is found it is fetched again.
    private string m_redownloadPath;
    // Where a favourite keeps the streamed video; played when the stream cannot be.
    private string m_storedStreamCopy;

    public AugmentationData AugmentationData => m_augmentationData;
    public VideoPlayer VideoPlayer => m_videoPlayer;
    public MeshRenderer VideoRenderer => m_videoRenderer;
    public string LocalVideoPath => m_localVideoPath;

    protected override void Awake()
    {
        m_videoRenderer = m_videoPlayer.GetComponent<MeshRenderer>();
        m_videoRenderer.Enabled = false;
        m_videoPlayer.ErrorReceived += HandlePlayerError;
    }

    protected override void Start()
    {
        Log.Info("<color=magenta> Augmentation video -> Awake </color>");
        ArManager.Instance.RegisterIAREventHandler(this);
    }

    // One poster is heard at a time: a video on a print beside the focus plays silent.
    protected override void Update()
    {
        float volume = ArManager.Instance.SoundMayPlay(m_augmentationData) ? 1f : 0f;
        if (m_videoPlayer.Volume != volume) m_videoPlayer.Volume = volume;
    }

    protected override void OnEnable()
    {
        if (m_videoRenderer != null && m_videoPlayer.IsPrepared)
            m_videoRenderer.Enabled = true;
        // The content shows again (its poster was found again): a full-screen movie plays again, from its start.
        if (m_augmentationData?.Parameters?.FullScreenVideo == true && m_localVideoPath != null
            && FullScreenMoviePlayer.Current(World)?.Path != m_localVideoPath)
            PlayFullScreenWhenFocused();
    }

    protected override void OnDisable()
    {
        if (m_videoRenderer != null)
            m_videoRenderer.Enabled = false;
    }

    public void SetAugmentationData(AugmentationData augmentationData, string localFilePath, Action<AugmentationData> callBack)
    {
        Log.Info("<color=magenta> Augmentation video -> Set augmentation data with path: " + localFilePath + "</color>");
        m_augmentationData = augmentationData;
        if (augmentationData.Parameters?.StreamingVideo == true)
        {
            // A streamed video is read from the web only; a record never makes the app open a local file or device.
            if (!IsWebAddress(augmentationData.URL))
            {
                Log.Error($"<color=magenta> Augmentation video -> cannot stream '{augmentationData.URL}': not an http or https address </color>");
                InterfaceManager.Instance.HideLoading();
                return;
            }
            // A favourite stored the streamed file too: without the server, that copy plays instead.
            if (ServerUnreachable() && DataManager.Instance.CheckLocalFile(localFilePath))
            {
                Log.Info($"<color=magenta> Augmentation video -> the content server cannot be reached; playing the stored copy {localFilePath} </color>");
                SetAugmentationData(augmentationData, localFilePath);
            }
            else
            {
                m_storedStreamCopy = localFilePath;
                SetAugmentationData(augmentationData, augmentationData.URL);
            }
            callBack?.Invoke(m_augmentationData);
            return;
        }
        if (DataManager.Instance.CheckLocalFile(localFilePath))
        {
            SetAugmentationData(augmentationData, localFilePath);
            callBack?.Invoke(m_augmentationData);
            return;
        }
        Download(localFilePath, callBack);
    }

    /// <summary>Gives the player its path or address and lays the presenter out.</summary>
    public void SetAugmentationData(AugmentationData augmentationData, string localVideoPath)
    {
        bool fullScreen = augmentationData.Parameters?.FullScreenVideo == true;
        m_localVideoPath = localVideoPath;
        // The full-screen player carries the sound; the surface behind it stays silent.
        m_videoPlayer.AudioEnabled = !fullScreen;
        m_videoPlayer.PrepareCompleted -= ShowVideo;
        m_videoPlayer.PrepareCompleted += ShowVideo;
        m_videoPlayer.Url = localVideoPath;
        m_augmentationData = augmentationData;
        if (fullScreen)
        {
            Log.Info("$$$$$$$$$$$$$$$$$$$$$$$$$$$ VIDEO FULL SCREEN !!!!!!");
            PlayFullScreenWhenFocused();
        }
        else
        {
            if (augmentationData.Parameters?.TransparentVideo == true)
            {
                m_videoDefaultMaterial = m_videoRenderer.Material;
                m_videoRenderer.Material = m_videoAlphaMaterial;
            }
            m_videoPlayer.IsLooping = augmentationData.Parameters?.LoopVideo == true;
        }
        AugmentationPlacement.ApplyVideo(Transform, m_videoPlayer.Transform, augmentationData.TransformData);
    }

    // The movie takes the whole screen: only for the poster the user aims at, and one showing at a time.
    private void PlayFullScreenWhenFocused() => ArManager.Instance.WhenFocused(m_augmentationData, () =>
    {
        if (FullScreenMoviePlayer.Current(World)?.Path != m_localVideoPath) PlayFullScreen();
    });

    private void PlayFullScreen() =>
        FullScreenMoviePlayer.Play(m_localVideoPath, Color.Black, FullScreenMovieControlMode.Minimal, FullScreenMovieScalingMode.AspectFit, World);

    /// <summary>The player is prepared: play, and show the surface.</summary>
    public void ShowVideo(VideoPlayer videoPlayer)
    {
        videoPlayer.Play();
        m_videoRenderer.Enabled = true;
    }

    public void ARSessionStarted() { }

    public void ARSessionEnded() { }

    public void CloudTargetCreated(AREventData arData) { }

    public void CloudTargetFound(AREventData arData)
    {
        Log.Info(string.Format("<color=magenta> Augmentation Video -> {0} -> Target found </color>", Name));
        if (m_redownloadPath != null)
        {
            string path = m_redownloadPath;
            m_redownloadPath = null;
            Download(path, null);
        }
    }

    public void CloudTargetLost(bool persistentTrack)
    {
        Log.Info(string.Format("<color=magenta> Augmentation Video -> {0} -> Target lost </color>", Name));
        // A video on a print beside the focus counts its seconds for its own marker.
        ZorvEvent watched = UsageEvents.Create(EventName.segundos_assistidos, ArManager.Instance.MarkerIdFor(m_augmentationData));
        watched.EventIntValue = (int)m_videoPlayer.Time;
        UsageEvents.Send(watched);
    }

    private bool ServerUnreachable() => World.Services.TryGet(out OfflineFavorites offline) && offline.Offline;

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void Download(string localFilePath, Action<AugmentationData> callBack)
    {
        string url = m_augmentationData.URL;
        WebServices.Instance.GetDataFromURL(url, bytes =>
        {
            if (SceneObject.IsDestroyed) return;
            // An empty answer is no video: storing it would only make a file that never plays.
            if (bytes == null || bytes.Length == 0)
            {
                DownloadFailed("the server sent no bytes for " + url);
                return;
            }
            if (!DataManager.WriteContentFile(localFilePath, bytes))
            {
                InterfaceManager.Instance.HideLoading();
                return;
            }
            SetAugmentationData(m_augmentationData, localFilePath);
            callBack?.Invoke(m_augmentationData);
        }, DownloadFailed);
    }

    private void DownloadFailed(string error)
    {
        Log.Error(string.Format("<color=magenta> Augmentation video -> Error downloading video {0} </color>", error));
        InterfaceManager.Instance.HideLoading();
    }

    /// <summary>
    /// The video cannot be played: the surface stays hidden and the loading screen goes. A stored
    /// file that does not play (cut short, corrupt) would keep this marker's video dead for good,
    /// so it is deleted and fetched again the next time the target is found.
    /// </summary>
    private void HandlePlayerError(VideoPlayer videoPlayer, string message)
    {
        string copy = m_storedStreamCopy;
        m_storedStreamCopy = null;
        if (copy != null && m_localVideoPath == m_augmentationData?.URL && DataManager.Instance.CheckLocalFile(copy))
        {
            Log.Warning($"<color=magenta> Augmentation video -> cannot stream {m_localVideoPath} ({message}); playing the stored copy {copy} </color>");
            SetAugmentationData(m_augmentationData, copy);
            return;
        }
        m_videoRenderer.Enabled = false;
        InterfaceManager.Instance.HideLoading();
        bool stored = m_augmentationData?.Parameters?.StreamingVideo != true && !string.IsNullOrEmpty(m_localVideoPath)
            && DataManager.Instance.CheckLocalFile(m_localVideoPath);
        if (!stored)
        {
            Log.Error($"<color=magenta> Augmentation video -> cannot play {m_localVideoPath}: {message} </color>");
            return;
        }
        Log.Error($"<color=magenta> Augmentation video -> the stored video {m_localVideoPath} cannot be played ({message}); it is deleted and fetched again </color>");
        DataManager.Instance.DeleteLocalFile(m_localVideoPath);
        m_redownloadPath = m_localVideoPath;
    }
}
