using Zorv.Engine.Platform;

namespace Zorv.Engine.Media;

/// <summary>
/// Plays a clip on its object. It keeps its own clock (unscaled time), so <see cref="IsPlaying"/>,
/// looping and the end of a clip behave the same whether or not a sound device works. Disabling
/// the component or its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? m_clip;
    private float m_volume = 1f;
    private float m_position;
    private bool m_playing;
    private IAudioVoice? m_voice;
    private AudioClip? m_voiceClip;

    public AudioClip? Clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value))
                return;
            // A new clip never carries on the old one's playback.
            Stop();
            m_clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_volume;
        set
        {
            m_volume = Math.Clamp(value, 0f, 1f);
            m_voice?.SetVolume(m_volume);
        }
    }

    public bool Loop { get; set; }

    /// <summary>0 for plain stereo, 1 for fully positioned sound. The desktop mixes everything as plain stereo.</summary>
    public float SpatialBlend { get; set; }

    public bool IsPlaying => m_playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time => m_position;

    /// <summary>Starts the clip from its beginning, also when it was already playing.</summary>
    public void Play()
    {
        if (m_clip == null || m_clip.IsDisposed)
        {
            Log.Warning($"Audio -> {Name}: Play called without a clip");
            return;
        }
        IAudioVoice? voice = m_voice;
        if (voice == null || !ReferenceEquals(m_voiceClip, m_clip))
        {
            m_voice?.Dispose();
            IAudioBackend backend = World.Services.GetOrDefault<IAudioBackend>(HeadlessAudioBackend.Instance);
            m_voice = voice = backend.CreateVoice(m_clip);
            m_voiceClip = m_clip;
        }
        m_position = 0f;
        m_playing = true;
        voice.Play(m_volume);
    }

    public void Stop()
    {
        if (!m_playing)
            return;
        m_playing = false;
        m_position = 0f;
        m_voice?.Stop();
    }

    protected override void Update()
    {
        // Playing means a clip and its voice are there: changing the clip stops first.
        if (!m_playing || m_clip == null || m_voice == null)
            return;
        if (m_clip.IsDisposed)
        {
            Stop();
            return;
        }
        m_position += World.Time.UnscaledDeltaTime;
        if (m_position < m_clip.Length)
            return;
        if (Loop && m_clip.Length > 0f)
        {
            m_position %= m_clip.Length;
            m_voice.Play(m_volume);
        }
        else
        {
            m_playing = false;
            m_position = 0f;
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        m_voice?.Dispose();
        m_voice = null;
        m_voiceClip = null;
    }
}
