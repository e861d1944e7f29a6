/*
 * Appends one text line per call to a single list, so a test can check names, arguments and order
 * across both event interfaces at once.
 */
using Zorv.Engine;
using Zorv.Tracking.Bridge;

namespace Zorv.Tests.ar;

/// <summary>Stands for the AR manager and the offline manager: writes down every report, in order.</summary>
internal sealed class RecordingArManager : ICloudTargetEvents, ILocalTargetEvents
{
    public List<string> Calls { get; } = new();

    public void SetContainer(Transform transform) => Calls.Add("SetContainer " + transform.SceneObject.Name);
    public void TargetCreated(string targetName, string udid) => Calls.Add($"TargetCreated {targetName} {udid}");
    public void OnTrackingFound(string targetName) => Calls.Add("OnTrackingFound " + targetName);
    public void OnTrackingLost(Transform targetTransform) => Calls.Add("OnTrackingLost " + targetTransform.SceneObject.Name);

    /// <summary>
    /// Implemented explicitly because the public method has the same signature: only calls made
    /// through ILocalTargetEvents land here, and the "Local " prefix tells them apart.
    /// </summary>
    void ILocalTargetEvents.OnTrackingFound(string targetName) => Calls.Add("Local OnTrackingFound " + targetName);
    void ILocalTargetEvents.OnTrackingLost(Transform targetTransform) => Calls.Add("Local OnTrackingLost " + targetTransform.SceneObject.Name);

    public void Clear() => Calls.Clear();
}
