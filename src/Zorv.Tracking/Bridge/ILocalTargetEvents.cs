using Zorv.Engine;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The receiver of built-in target reports: the app's offline manager, found in the world's
/// services like <see cref="ICloudTargetEvents"/>.
/// </summary>
public interface ILocalTargetEvents
{
    void OnTrackingFound(string targetName);

    void OnTrackingLost(Transform targetTransform);
}
