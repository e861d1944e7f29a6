using Zorv.Engine.Net;

namespace Zorv.Engine.Platform;

/// <summary>
/// Finds out by itself whether the content server can be reached: every few seconds of unscaled time
/// it requests the verification address and files the answer as one of the
/// <see cref="ReachabilityStatus"/> values. <see cref="StatusChanged"/> is raised on the main thread,
/// only when the status changes. One per world, made on first use; it checks until disposed.
/// </summary>
public sealed class ReachabilityChecker : IDisposable
{
    private readonly World m_world;
    private readonly Action m_tick;
    private WebRequest? m_pending;
    private float m_untilNextCheck;
    private bool m_disposed;

    /// <summary>The address new checkers verify until told otherwise; the launcher sets it to the content server's root.</summary>
    public static string? DefaultVerificationUrl { get; set; }

    /// <summary>The text new checkers expect in the answer (the content server's root text); null accepts any answer.</summary>
    public static string? DefaultExpectedText { get; set; }

    /// <summary>The world's checker, made (and its first check started on the next frame) on first use.</summary>
    public static ReachabilityChecker For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // A disposed checker has already taken itself out of the registry.
        return world.Services.GetOrAdd(() => new ReachabilityChecker(world));
    }

    private ReachabilityChecker(World world)
    {
        m_world = world;
        VerificationUrl = DefaultVerificationUrl;
        ExpectedText = DefaultExpectedText;
        m_tick = Tick;
        world.BeforeUpdate.Add(m_tick);
    }

    /// <summary>The address requested by each check. With none set the status stays pending.</summary>
    public string? VerificationUrl { get; set; }

    /// <summary>Text the answer must contain to count as verified; null accepts any answer below status 400.</summary>
    public string? ExpectedText { get; set; }

    /// <summary>Seconds between the end of one check and the start of the next (5 by default).</summary>
    public float CheckInterval { get; set; } = 5f;

    /// <summary>Seconds a check may take before the server counts as unreachable (10 by default).</summary>
    public float RequestTimeout { get; set; } = 10f;

    public ReachabilityStatus Status { get; private set; } = ReachabilityStatus.VerificationPending;

    /// <summary>Raised on the main thread with the new status whenever it changes.</summary>
    public event Action<ReachabilityStatus>? StatusChanged;

    /// <summary>True while a check is waiting for its answer.</summary>
    public bool IsChecking => m_pending != null;

    /// <summary>Starts a check on the next frame instead of waiting for the interval.</summary>
    public void CheckNow() => m_untilNextCheck = 0f;

    internal WebRequest? PendingRequest => m_pending;

    private void Tick()
    {
        if (m_pending != null || string.IsNullOrEmpty(VerificationUrl))
            return;
        m_untilNextCheck -= m_world.Time.UnscaledDeltaTime;
        if (m_untilNextCheck > 0f)
            return;

        // A malformed address fails inside the transfer and counts as unreachable.
        WebRequest request = WebRequest.Get(VerificationUrl, m_world);
        request.Timeout = RequestTimeout;
        request.StallTimeout = RequestTimeout;
        request.Completed += OnChecked;
        m_pending = request;
        request.Send();
    }

    private void OnChecked(WebRequest request)
    {
        if (request != m_pending)
            return;
        m_pending = null;
        m_untilNextCheck = CheckInterval;
        request.Dispose();
        if (m_disposed)
            return;
        SetStatus(Classify(request));
    }

    private ReachabilityStatus Classify(WebRequest request)
    {
        switch (request.Result)
        {
            case WebRequestResult.Success:
                return ExpectedText == null || (request.Text ?? string.Empty).Contains(ExpectedText, StringComparison.Ordinal)
                    ? ReachabilityStatus.Verified
                    : ReachabilityStatus.Mismatch;
            case WebRequestResult.ProtocolError:
                return ReachabilityStatus.Error;
            default:
                return ReachabilityStatus.Offline;
        }
    }

    private void SetStatus(ReachabilityStatus status)
    {
        if (status == Status)
            return;
        Status = status;
        Action<ReachabilityStatus>? listeners = StatusChanged;
        if (listeners == null)
            return;
        foreach (Action<ReachabilityStatus> listener in listeners.GetInvocationList())
        {
            try
            {
                listener(status);
            }
            catch (Exception e)
            {
                Log.Error("Reachability -> a status listener failed", e);
            }
        }
    }

    /// <summary>Stops checking and aborts a check in flight.</summary>
    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        m_world.BeforeUpdate.Remove(m_tick);
        m_pending?.Dispose();
        m_pending = null;
        if (m_world.Services.TryGet<ReachabilityChecker>(out ReachabilityChecker? registered) && registered == this)
            m_world.Services.Set<ReachabilityChecker>(null);
    }
}
