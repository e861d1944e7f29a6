using Zorv.Engine.Platform;

namespace Zorv.Engine.Media;

/// <summary>
/// Plays a video file or address through the world's <see cref="IVideoBackend"/>: decoding runs
/// on the backend's threads, and each new frame is handed to <see cref="Texture"/> on the main
/// thread (only when one arrived). The sound joins the engine's audio mix. With
/// <see cref="PlayOnAwake"/> the player prepares and plays by itself once it has a URL and is
/// active. Disabling it pauses picture and sound; enabling it again resumes where it stopped.
/// </summary>
public sealed class VideoPlayer : Component
{
    private string? m_url;
    private IVideoSession? m_session;
    private SessionListener? m_listener;
    private VideoFrameTexture? m_texture;
    private bool m_looping;
    private float m_volume = 1f;
    private bool m_playRequested;
    private bool m_resumeOnEnable;
    private bool m_warnedNoBackend;

    /// <summary>Raised on the main thread once the first frame is ready.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised on the main thread when the video cannot be played, with the reason.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Raised on the main thread each time playback reaches the end (also when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>
    /// The path or http(s) address to play. A new one drops the current video; the same one given
    /// again after a stop or an error opens it anew.
    /// </summary>
    public string? Url
    {
        get => m_url;
        set
        {
            if (m_url == value && m_session != null)
                return;
            Close();
            m_url = value;
            if (PlayOnAwake && IsActiveAndEnabled && !string.IsNullOrEmpty(value))
                Play();
        }
    }

    /// <summary>Prepare and play as soon as there is a URL and the player is active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Where the frames go; <see cref="VideoRenderMode.MaterialOverride"/> by default.</summary>
    public VideoRenderMode RenderMode { get; set; }

    /// <summary>The renderer whose material shows the frames; null for the renderer on this object.</summary>
    public MeshRenderer? TargetRenderer { get; set; }

    /// <summary>Drop late frames rather than fall behind (taken when the video is opened).</summary>
    public bool SkipOnDrop { get; set; } = true;

    /// <summary>Decode the sound and mix it in (taken when the video is opened).</summary>
    public bool AudioEnabled { get; set; } = true;

    /// <summary>Largest side of the frames in pixels (taken when the video is opened).</summary>
    public int MaxFrameSize { get; set; } = VideoSessionOptions.DEFAULT_MAX_FRAME_SIZE;

    public bool IsLooping
    {
        get => m_looping;
        set
        {
            m_looping = value;
            if (m_session != null)
                m_session.Looping = value;
        }
    }

    /// <summary>Sound volume, 0 to 1.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = Math.Clamp(value, 0f, 1f);
            if (m_session != null)
                m_session.Volume = m_volume;
        }
    }

    public bool IsPrepared { get; private set; }

    /// <summary>True from <see cref="Play"/> until a pause, a stop, an error or the end of a video that does not loop.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public double Time
    {
        get => m_session?.Time ?? 0d;
        set => m_session?.Seek(Math.Max(0d, value));
    }

    /// <summary>Length in seconds; 0 while unknown.</summary>
    public double Length { get; private set; }

    /// <summary>Size of the decoded frames (after scaling); 0 before preparation.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The current frame; null until the first one arrived.</summary>
    public VideoFrameTexture? Texture => m_texture;

    /// <summary>Frames put into <see cref="Texture"/> so far.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Frames the decoder delivered, and those it dropped as late, for this video.</summary>
    public long FramesDecoded => m_session?.FramesDecoded ?? 0;

    public long FramesDropped => m_session?.FramesDropped ?? 0;

    /// <summary>Opens the video without playing it (the decoder holds at the first frame); <see cref="PrepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (m_session != null || string.IsNullOrEmpty(m_url))
            return;
        if (!World.Services.TryGet<IVideoBackend>(out IVideoBackend? backend))
        {
            if (!m_warnedNoBackend)
                Log.Warning($"Video player -> no video decoder in this world; {m_url} is not played");
            m_warnedNoBackend = true;
            return;
        }
        m_listener = new SessionListener(this, World);
        var options = new VideoSessionOptions { SkipFrames = SkipOnDrop, WithAudio = AudioEnabled, MaxFrameSize = MaxFrameSize };
        try
        {
            m_session = backend.Open(m_url, options, m_listener);
        }
        catch (Exception e)
        {
            m_listener = null;
            Log.Error($"Video player -> could not open {m_url}", e);
            ErrorReceived?.Invoke(this, e.Message);
            return;
        }
        m_session.Looping = m_looping;
        m_session.Volume = m_volume;
    }

    /// <summary>Starts (preparing first when needed) or resumes playback.</summary>
    public void Play()
    {
        m_playRequested = true;
        if (m_session == null)
            Prepare();
        if (IsActiveAndEnabled)
        {
            IsPlaying = true;
            m_session?.Play();
        }
        else
        {
            m_resumeOnEnable = true;
        }
    }

    public void Pause()
    {
        m_playRequested = false;
        m_resumeOnEnable = false;
        IsPlaying = false;
        m_session?.Pause();
    }

    /// <summary>Stops playback and releases the decoder; the last frame stays in <see cref="Texture"/>.</summary>
    public void Stop()
    {
        m_playRequested = false;
        m_resumeOnEnable = false;
        Close();
    }

    protected override void OnEnable()
    {
        if (m_session == null)
        {
            if (PlayOnAwake && !string.IsNullOrEmpty(m_url))
                Play();
            return;
        }
        if (m_resumeOnEnable)
        {
            m_resumeOnEnable = false;
            m_playRequested = true;
            IsPlaying = true;
            m_session.Play();
        }
    }

    protected override void OnDisable()
    {
        if (m_session == null || !m_playRequested)
            return;
        m_session.Pause();
        m_resumeOnEnable = true;
        IsPlaying = false;
    }

    protected override void Update()
    {
        if (m_session == null || !m_session.TakeFrame(ref m_texture))
            return;
        FramesShown++;
        if (RenderMode != VideoRenderMode.MaterialOverride)
            return;
        MeshRenderer? renderer = TargetRenderer ?? GetComponent<MeshRenderer>();
        if (renderer == null)
            return;
        renderer.Material ??= new Material();
        renderer.Material.MainTexture = m_texture;
    }

    protected override void OnDestroy()
    {
        Close();
        m_texture?.Dispose();
        m_texture = null;
    }

    private void Close()
    {
        m_listener?.Detach();
        m_listener = null;
        m_session?.Dispose();
        m_session = null;
        IsPrepared = false;
        IsPlaying = false;
        Length = 0;
    }

    private void OnPrepared(int width, int height, double length)
    {
        IsPrepared = true;
        Width = width;
        Height = height;
        Length = length;
        Log.Info($"Video player -> {m_url} prepared ({width}x{height}, {length.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s)");
        PrepareCompleted?.Invoke(this);
    }

    private void OnFailed(string message)
    {
        Log.Error($"Video player -> cannot play {m_url}: {message}");
        Close();
        m_playRequested = false;
        m_resumeOnEnable = false;
        ErrorReceived?.Invoke(this, message);
    }

    private void OnReachedEnd(bool looped)
    {
        if (!looped)
        {
            IsPlaying = false;
            m_playRequested = false;
        }
        LoopPointReached?.Invoke(this);
    }

    /// <summary>Carries a session's reports to the main thread, and drops them once the session is closed.</summary>
    private sealed class SessionListener : IVideoSessionListener
    {
        private readonly World m_world;
        private volatile VideoPlayer? m_player;

        public SessionListener(VideoPlayer player, World world)
        {
            m_player = player;
            m_world = world;
        }

        public void Detach() => m_player = null;

        public void Prepared(int width, int height, double length) => Post(p => p.OnPrepared(width, height, length));

        public void Failed(string message) => Post(p => p.OnFailed(message));

        public void ReachedEnd(bool looped) => Post(p => p.OnReachedEnd(looped));

        private void Post(Action<VideoPlayer> report)
        {
            m_world.MainThread.Post(() =>
            {
                // A report that was on its way when the session closed belongs to no one.
                if (m_player is VideoPlayer player && player.m_listener == this && !player.SceneObject.IsDestroyed)
                    report(player);
            });
        }
    }
}
