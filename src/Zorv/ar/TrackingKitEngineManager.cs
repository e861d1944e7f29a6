using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;
using ZORV.UI;

/// <summary>
/// The adapter for the image-tracking kit: wires the kit's components to the main camera,
/// pauses and resumes the kit, and passes the kit's reports about new cloud targets to the AR
/// manager.
/// </summary>
public class TrackingKitEngineManager : AREngineBase, IKitAdapter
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
        m_cloudRecognizer.Adapter = this;
    }

    public override void PauseARSession()
    {
        m_session.Pause();
    }

    public override void UnPauseARSession()
    {
        m_session.Resume();
    }

    public void SetContainer(Transform transform)
    {
        if (TryGetArManager(out ICloudTargetEvents arManager))
            arManager.SetContainer(transform);
    }

    /// <summary>Reaches the AR manager's own (possibly overridden) operation.</summary>
    public void TargetCreated(string targetName, string udid)
    {
        if (TryGetArManager(out ICloudTargetEvents arManager))
            arManager.TargetCreated(targetName, udid);
    }

    bool TryGetArManager(out ICloudTargetEvents arManager)
    {
        if (World.Services.TryGet(out arManager))
            return true;
        Log.Warning("Tracking kit -> no AR manager to report the new target to");
        return false;
    }
}
