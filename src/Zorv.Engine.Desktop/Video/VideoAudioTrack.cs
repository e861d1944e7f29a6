using System.Runtime.InteropServices;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// One video's sound on its way into the mix: interleaved stereo samples (16-bit from the
/// decoder, kept as floats for mixing) with the clock
/// time (libvlc's clock, microseconds) at which the first queued sample is due. The mixer plays
/// a sample when its time comes, waits while it is early and skips what arrived too late, so
/// the sound stays with the picture whatever the device's pace.
/// </summary>
internal sealed unsafe class VideoAudioTrack
{
    public const int SAMPLE_RATE = 48000;
    public const int CHANNELS = 2;

    /// <summary>Sound later than this is skipped to catch up.</summary>
    private const long LATE_LIMIT_US = 40_000;

    /// <summary>At most this much sound waits in the queue (two seconds).</summary>
    private const int CAPACITY_FRAMES = SAMPLE_RATE * 2;

    private readonly object m_lock = new();
    private readonly float[] m_ring = new float[CAPACITY_FRAMES * CHANNELS];
    private int m_start;
    private int m_count;
    private double m_headTimeUs;
    private bool m_paused;
    private volatile float m_volume = 1f;

    public float Volume
    {
        get => m_volume;
        set => m_volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Total frames handed to the mix, for measurements.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Decoder thread: queues <paramref name="frames"/> 16-bit stereo frames due at <paramref name="ptsUs"/>.</summary>
    public void Write(IntPtr samples, int frames, long ptsUs)
    {
        var source = new ReadOnlySpan<short>((void*)samples, frames * CHANNELS);
        lock (m_lock)
        {
            if (m_count == 0)
                m_headTimeUs = ptsUs;
            // A full queue means the mix is not being pulled: keep the newest sound.
            int overflow = m_count + frames - CAPACITY_FRAMES;
            if (overflow > 0)
                Drop(Math.Min(overflow, m_count));
            if (frames > CAPACITY_FRAMES)
                source = source[((frames - CAPACITY_FRAMES) * CHANNELS)..];
            int tail = (m_start + m_count) % CAPACITY_FRAMES;
            int at = tail * CHANNELS;
            foreach (short sample in source)
            {
                m_ring[at] = sample / 32768f;
                if (++at == m_ring.Length)
                    at = 0;
            }
            m_count += source.Length / CHANNELS;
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
            m_start = 0;
            m_count = 0;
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
            if (m_paused || m_count == 0)
                return;
            int outFrames = output.Length / CHANNELS;
            double lateUs = nowUs - m_headTimeUs;
            if (lateUs > LATE_LIMIT_US)
                Drop((int)Math.Min(m_count, lateUs * SAMPLE_RATE / 1e6));
            int offset = 0;
            if (m_count > 0 && nowUs < m_headTimeUs)
                offset = (int)Math.Min(outFrames, (m_headTimeUs - nowUs) * SAMPLE_RATE / 1e6);
            int take = Math.Min(outFrames - offset, m_count);
            float volume = m_volume;
            for (int i = 0; i < take; i++)
            {
                int at = ((m_start + i) % CAPACITY_FRAMES) * CHANNELS;
                int to = (offset + i) * CHANNELS;
                output[to] += m_ring[at] * volume;
                output[to + 1] += m_ring[at + 1] * volume;
            }
            Drop(take);
            FramesMixed += take;
        }
    }

    private void Drop(int frames)
    {
        if (frames <= 0)
            return;
        m_start = (m_start + frames) % CAPACITY_FRAMES;
        m_count -= frames;
        m_headTimeUs += frames * 1e6 / SAMPLE_RATE;
        if (m_count == 0)
            m_start = 0;
    }
}
