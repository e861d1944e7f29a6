using Zorv.Engine;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The receiver of built-in target reports: the app's offline manager, found in the world's
/// services like <see cref="ICloudTargetEvents"/>.
/// </summary>
public interface ILocalTargetEvents
{
    /// <summary>A target was found; a target given no name reports none.</summary>
    void OnTrackingFound(string? targetName);

    void OnTrackingLost(Transform targetTransform);
}
