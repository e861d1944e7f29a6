using System.Diagnostics.CodeAnalysis;

namespace Zorv.Tracking.Cloud;

/// <summary>Deployment settings of the cloud recogniser, filled in by the adapter's template.</summary>
public sealed class CloudRecognizerSettings
{
    /// <summary>Base address of the recognition service; null leaves recognition off.</summary>
    public Uri? ServiceAddress;

    CloudCredentials? m_credentials;

    /// <summary>
    /// Key and secret the recogniser signs with; null leaves recognition off until they are set.
    /// Whoever learns them after the kit is built (the launcher, once the service it runs itself is
    /// up) sets them here, from any thread: the recogniser takes them at its next frame.
    /// </summary>
    public CloudCredentials? Credentials
    {
        get => Volatile.Read(ref m_credentials);
        set => Volatile.Write(ref m_credentials, value);
    }

    /// <summary>Seconds between two looks at a frame: a few queries per second at most.</summary>
    public double QueryInterval = 0.4;

    /// <summary>Seconds between two looks while a cloud target is tracked: only for another print
    /// that comes into view beside it, and only a view that has changed is sent.</summary>
    public double TrackedQueryInterval = 1.0;

    /// <summary>Frames whose variance of Laplacian is below this are too blurred to match.</summary>
    public double MinSharpness = 40;

    /// <summary>Mean grey difference (0–255) of the 32 × 24 thumbnails under which a frame counts
    /// as the view already asked about.</summary>
    public double MinChange = 4;

    [MemberNotNullWhen(true, nameof(ServiceAddress), nameof(Credentials))]
    public bool IsComplete => ServiceAddress != null && Credentials is { IsComplete: true };
}
