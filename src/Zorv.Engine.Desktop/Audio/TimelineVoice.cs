using Zorv.Engine.Media;

namespace Zorv.Engine.Desktop.Audio;

/// <summary>
/// A voice that plays through the device as its inner voice does and also notes each play on the
/// sound timeline, so recordings hear it whatever the device does with it.
/// </summary>
internal sealed class TimelineVoice : IAudioVoice
{
    private readonly IAudioVoice m_inner;
    private readonly AudioClip m_clip;
    private readonly SoundTimeline m_timeline;

    public TimelineVoice(IAudioVoice inner, AudioClip clip, SoundTimeline timeline)
    {
        m_inner = inner;
        m_clip = clip;
        m_timeline = timeline;
    }

    /// <summary>The voice that plays through the device.</summary>
    internal IAudioVoice DeviceVoice => m_inner;

    public void Play(float volume)
    {
        m_inner.Play(volume);
        m_timeline.Started(this, m_clip, Math.Clamp(volume, 0f, 1f));
    }

    public void Stop()
    {
        m_inner.Stop();
        m_timeline.Stopped(this);
    }

    public void SetVolume(float volume)
    {
        m_inner.SetVolume(volume);
        m_timeline.VolumeChanged(this, Math.Clamp(volume, 0f, 1f));
    }

    public void Dispose()
    {
        m_timeline.Stopped(this);
        m_inner.Dispose();
    }
}
