namespace Zorv.Tracking;

/// <summary>The camera the launcher got, and why it is not the one asked for when it fell back to the desk.</summary>
public sealed class CameraSourceChoice
{
    internal CameraSourceChoice(ICameraSource source, string requested, string? fallbackReason)
    {
        Source = source;
        Requested = requested;
        FallbackReason = fallbackReason;
    }

    public ICameraSource Source { get; }
    /// <summary>The option as given.</summary>
    public string Requested { get; }
    /// <summary>Why the asked-for camera is not in use; null when it is.</summary>
    public string? FallbackReason { get; }
    public bool FellBack => FallbackReason != null;
}
