namespace Zorv.Tracking.Cloud;

/// <summary>
/// When the recogniser may look at a frame: never while a query is out, at most once per interval,
/// so the service sees a few queries per second at most however fast frames come, and more seldom
/// while a cloud target is tracked: the tracker knows that one, but a second print may have come
/// into view beside it.
/// </summary>
public sealed class QueryPacer
{
    double m_lastAttempt = double.NegativeInfinity;

    public double Interval { get; }

    public QueryPacer(double intervalSeconds, double trackedIntervalSeconds)
    {
        Interval = intervalSeconds;
        TrackedInterval = trackedIntervalSeconds;
    }

    /// <summary>The interval while a cloud target is tracked.</summary>
    public double TrackedInterval { get; }

    public bool InFlight { get; private set; }

    /// <summary>True when a frame may be examined now; the attempt then counts as started.</summary>
    public bool TryBegin(double now, bool cloudTargetTracked)
    {
        if (InFlight || now - m_lastAttempt < (cloudTargetTracked ? TrackedInterval : Interval))
            return false;
        m_lastAttempt = now;
        InFlight = true;
        return true;
    }

    /// <summary>The attempt is over, answered, refused or failed; the next waits its interval.</summary>
    public void End() => InFlight = false;
}
