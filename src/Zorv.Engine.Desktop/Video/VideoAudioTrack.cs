using System.Diagnostics;
using Zorv.Engine.Desktop.Audio;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// One video's sound on its way into the mix: interleaved stereo samples (16-bit from the
/// decoder, kept as floats for mixing), timed on libvlc's clock, so the sound stays with the
/// picture whatever the device's pace. The device's mix and a screen recording each take their
/// own copy: the recording's is kept only while the sound timeline is listened to, and rendered
/// on the recorder's clock.
/// </summary>
internal sealed unsafe class VideoAudioTrack : ITimedSoundSource
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = TimedSampleQueue.CHANNELS;

    /// <summary>At most this much sound waits in a queue (two seconds).</summary>
    private const int CAPACITY_FRAMES = SAMPLE_RATE * 2;

    private readonly object m_lock = new();
    private readonly TimedSampleQueue m_device = new(SAMPLE_RATE, CAPACITY_FRAMES);
    private readonly TimedSampleQueue m_recording = new(SAMPLE_RATE, CAPACITY_FRAMES);
    private readonly SoundTimeline m_timeline;
    private bool m_paused;
    private volatile float m_volume = 1f;

    public VideoAudioTrack(SoundTimeline timeline)
    {
        m_timeline = timeline;
    }

    public float Volume
    {
        get => m_volume;
        set => m_volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Decoder thread: queues <paramref name="frames"/> 16-bit stereo frames due at <paramref name="ptsUs"/>.</summary>
    public void Write(IntPtr samples, int frames, long ptsUs)
    {
        var source = new ReadOnlySpan<short>((void*)samples, frames * CHANNELS);
        bool recording = m_timeline?.IsListened ?? false;
        lock (m_lock)
        {
            m_device.Write(source, ptsUs);
            if (recording)
                m_recording.Write(source, ptsUs);
        }
    }

    public void SetPaused(bool paused)
    {
        lock (m_lock)
            m_paused = paused;
    }

    public void Flush()
    {
        lock (m_lock)
        {
            m_device.Flush();
            m_recording.Flush();
        }
    }

    /// <summary>
    /// Mixer thread: adds this track into <paramref name="output"/>, whose first frame is heard at
    /// <paramref name="nowUs"/>.
    /// </summary>
    public void MixInto(Span<float> output, long nowUs)
    {
        lock (m_lock)
        {
            if (!m_paused)
                m_device.MixInto(output, nowUs, m_volume);
        }
    }

    /// <summary>Recorder thread: the recording's copy of the sound due from <paramref name="startTimestamp"/> on.</summary>
    void ITimedSoundSource.MixInto(Span<float> output, long startTimestamp)
    {
        // libvlc's clock and the Stopwatch run at the same pace from different origins.
        long nowUs = LibVlcNative.Clock() - (long)((Stopwatch.GetTimestamp() - startTimestamp) * 1e6 / Stopwatch.Frequency);
        lock (m_lock)
        {
            if (!m_paused)
                m_recording.MixInto(output, nowUs, m_volume);
        }
    }
}
