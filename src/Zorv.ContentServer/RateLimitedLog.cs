namespace Zorv.ContentServer;

/// <summary>
/// Lets one line of a kind through per interval and counts the ones held back in between, so a
/// flood of faulty clients costs a line now and then rather than a line each.
/// </summary>
internal sealed class RateLimitedLog
{
    private readonly TimeProvider m_clock;
    private readonly long m_intervalTicks;
    private readonly object m_gate = new();
    private long m_lastWritten = long.MinValue;
    private long m_heldBack;

    public RateLimitedLog(TimeProvider clock, TimeSpan interval)
    {
        m_clock = clock;
        m_intervalTicks = (long)(interval.TotalSeconds * clock.TimestampFrequency);
    }

    /// <summary>True when this line is to be written; <paramref name="heldBack"/> then tells how many were not since the last one.</summary>
    public bool TryTake(out long heldBack)
    {
        long now = m_clock.GetTimestamp();
        lock (m_gate)
        {
            if (m_lastWritten != long.MinValue && now - m_lastWritten < m_intervalTicks)
            {
                m_heldBack++;
                heldBack = 0;
                return false;
            }
            m_lastWritten = now;
            heldBack = m_heldBack;
            m_heldBack = 0;
            return true;
        }
    }
}
