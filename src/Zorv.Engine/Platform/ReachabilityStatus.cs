namespace Zorv.Engine.Platform;

/// <summary>What the last connectivity check found.</summary>
public enum ReachabilityStatus
{
    /// <summary>The verification address could not be reached at all (no route, refused, timed out).</summary>
    Offline,
    /// <summary>No check has answered yet.</summary>
    VerificationPending,
    /// <summary>The server answered with an error status.</summary>
    Error,
    /// <summary>Something answered, but not with the expected text (a captive portal, a wrong server).</summary>
    Mismatch,
    /// <summary>The expected answer came back.</summary>
    Verified,
}
