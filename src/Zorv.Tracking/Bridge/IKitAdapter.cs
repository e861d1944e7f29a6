using Zorv.Engine;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The app's adapter as the cloud recogniser sees it (its back-reference): told about every new
/// cloud target once its load has finished, whatever the result.
/// </summary>
public interface IKitAdapter
{
    void SetContainer(Transform transform);

    void TargetCreated(string targetName, string udid);
}
