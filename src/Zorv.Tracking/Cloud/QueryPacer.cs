namespace Zorv.Tracking.Cloud;

/// <summary>
/// When the recogniser may look at a frame: never while a query is out or a cloud target is
/// tracked (the tracker already knows what is in view), and at most once per interval, so the
/// service sees a few queries per second at most however fast frames come.
/// </summary>
public sealed class QueryPacer
{
    double m_lastAttempt = double.NegativeInfinity;

    public double Interval { get; }

    public QueryPacer(double intervalSeconds)
    {
        Interval = intervalSeconds;
    }

    public bool InFlight { get; private set; }

    /// <summary>True when a frame may be examined now; the attempt then counts as started.</summary>
    public bool TryBegin(double now, bool cloudTargetTracked)
    {
        if (InFlight || cloudTargetTracked || now - m_lastAttempt < Interval)
            return false;
        m_lastAttempt = now;
        InFlight = true;
        return true;
    }

    /// <summary>The attempt is over, answered, refused or failed; the next waits its interval.</summary>
    public void End() => InFlight = false;
}
