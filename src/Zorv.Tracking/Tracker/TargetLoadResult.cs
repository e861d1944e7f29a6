using System.Diagnostics.CodeAnalysis;

namespace Zorv.Tracking;

/// <summary>Outcome of loading a target: the target, or why it could not be used.</summary>
public sealed class TargetLoadResult
{
    private TargetLoadResult(ImageTarget? target, string? error)
    {
        Target = target;
        Error = error;
    }

    [MemberNotNullWhen(true, nameof(Target))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Ok => Target != null;
    /// <summary>The loaded target; null when the load failed.</summary>
    public ImageTarget? Target { get; }
    /// <summary>Why the load failed; null when it succeeded.</summary>
    public string? Error { get; }

    public static TargetLoadResult Success(ImageTarget target) => new(target ?? throw new ArgumentNullException(nameof(target)), null);
    public static TargetLoadResult Failure(string? error) => new(null, string.IsNullOrEmpty(error) ? "unknown error" : error);

    public override string ToString() => Ok ? $"ok {Target}" : $"error: {Error}";
}
