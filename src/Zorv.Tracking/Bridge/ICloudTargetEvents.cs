using Zorv.Engine;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The receiver of cloud-target reports: the app's AR manager. The cloud recogniser tells it of
/// each new target (SetContainer, then TargetCreated) and each target's controller of its found
/// (SetContainer, then OnTrackingFound) and lost. The kit finds it in the world's services
/// (<c>world.Services.Set&lt;ICloudTargetEvents&gt;(manager)</c>, done by the manager when it is
/// created), since the kit cannot name the app's types.
/// </summary>
public interface ICloudTargetEvents
{
    void SetContainer(Transform transform);

    void TargetCreated(string targetName, string udid);

    /// <summary>A target was found; a target given no name reports none.</summary>
    void OnTrackingFound(string? targetName);

    void OnTrackingLost(Transform targetTransform);
}
