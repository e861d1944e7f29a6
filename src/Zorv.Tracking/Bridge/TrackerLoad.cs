using System.Diagnostics.CodeAnalysis;

namespace Zorv.Tracking.Bridge;

/// <summary>Outcome of loading a target into the tracker engine: its run-time number, or why not.</summary>
public readonly record struct TrackerLoad(int TargetId, string? Error)
{
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Ok => Error == null;

    public static TrackerLoad Failure(string? error) => new(-1, string.IsNullOrEmpty(error) ? "unknown error" : error);

    public override string ToString() => Ok ? $"ok (target #{TargetId})" : $"error: {Error}";
}
