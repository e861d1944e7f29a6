namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// Stereo float samples waiting to be heard, with the clock time (libvlc's clock, microseconds)
/// at which the first one is due. Mixing plays a sample when its time comes, waits while it is
/// early and skips what arrived too late. Not thread-safe: its owner locks.
/// </summary>
internal sealed class TimedSampleQueue
{
    public const int CHANNELS = 2;

    /// <summary>Sound later than this is skipped to catch up.</summary>
    private const long LATE_LIMIT_US = 40_000;

    private readonly int m_sampleRate;
    private readonly int m_capacityFrames;
    private readonly float[] m_ring;
    private int m_start;
    private int m_count;
    private double m_headTimeUs;

    public TimedSampleQueue(int sampleRate, int capacityFrames)
    {
        m_sampleRate = sampleRate;
        m_capacityFrames = capacityFrames;
        m_ring = new float[capacityFrames * CHANNELS];
    }

    /// <summary>Queues 16-bit stereo frames due at <paramref name="ptsUs"/>; a full queue keeps the newest sound.</summary>
    public void Write(ReadOnlySpan<short> source, long ptsUs)
    {
        int frames = source.Length / CHANNELS;
        if (m_count == 0)
            m_headTimeUs = ptsUs;
        int overflow = m_count + frames - m_capacityFrames;
        if (overflow > 0)
            Drop(Math.Min(overflow, m_count));
        if (frames > m_capacityFrames)
            source = source[((frames - m_capacityFrames) * CHANNELS)..];
        int tail = (m_start + m_count) % m_capacityFrames;
        int at = tail * CHANNELS;
        foreach (short sample in source)
        {
            m_ring[at] = sample / 32768f;
            if (++at == m_ring.Length)
                at = 0;
        }
        m_count += source.Length / CHANNELS;
    }

    public void Flush()
    {
        m_start = 0;
        m_count = 0;
    }

    /// <summary>Adds the queued sound into <paramref name="output"/>, whose first frame is heard at <paramref name="nowUs"/>.</summary>
    public void MixInto(Span<float> output, long nowUs, float volume)
    {
        if (m_count == 0)
            return;
        int outFrames = output.Length / CHANNELS;
        double lateUs = nowUs - m_headTimeUs;
        if (lateUs > LATE_LIMIT_US)
            Drop((int)Math.Min(m_count, lateUs * m_sampleRate / 1e6));
        int offset = 0;
        if (m_count > 0 && nowUs < m_headTimeUs)
            offset = (int)Math.Min(outFrames, (m_headTimeUs - nowUs) * m_sampleRate / 1e6);
        int take = Math.Min(outFrames - offset, m_count);
        for (int i = 0; i < take; i++)
        {
            int at = ((m_start + i) % m_capacityFrames) * CHANNELS;
            int to = (offset + i) * CHANNELS;
            output[to] += m_ring[at] * volume;
            output[to + 1] += m_ring[at + 1] * volume;
        }
        Drop(take);
    }

    private void Drop(int frames)
    {
        if (frames <= 0)
            return;
        m_start = (m_start + frames) % m_capacityFrames;
        m_count -= frames;
        m_headTimeUs += frames * 1e6 / m_sampleRate;
        if (m_count == 0)
            m_start = 0;
    }
}
