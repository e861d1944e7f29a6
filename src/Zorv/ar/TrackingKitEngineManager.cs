using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;
using ZORV.UI;

/// <summary>
/// The adapter for the image-tracking kit: wires the kit's components to the main camera, and
/// pauses and resumes the kit. The kit reports found, lost and new cloud targets to the AR manager
/// itself (through <see cref="ICloudTargetEvents"/>); the adapter's own SetContainer and
/// TargetCreated reach the same operations of the AR manager, for whoever holds the adapter.
/// </summary>
public class TrackingKitEngineManager : AREngineBase
{
    // Assigned by the adapter's template.
    internal ImageTrackerBehaviour m_imageTracker;
    internal CloudRecognizer m_cloudRecognizer;
    internal KitSession m_session;

    /// <summary>The image tracker, for the offline manager to add its built-in targets to.</summary>
    public ImageTrackerBehaviour ImageTracker => m_imageTracker;

    protected override void Start()
    {
        Camera main = Camera.Main;
        m_imageTracker.TargetCamera = main;
        if (main != null)
        {
            m_session.CameraBackgroundRenderer = Helpers.AddOrGetComponent<CameraImageRenderer>(main.SceneObject);
        }
    }

    public override void PauseARSession()
    {
        m_session.Pause();
    }

    public override void UnPauseARSession()
    {
        m_session.Resume();
    }

    public void SetContainer(Transform transform) => ArManager.Instance?.SetContainer(transform);

    /// <summary>Reaches the AR manager's own (possibly overridden) operation.</summary>
    public void TargetCreated(string targetName, string udid) => ArManager.Instance?.TargetCreated(targetName, udid);
}
