/*
 * Creates the manager of the built-in markers from a configured template, connects it to this
 * manager and the tracking kit, and passes cloud finds and losses on to it.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;

public partial class ArManager
{
    private ArManagerLocal m_arManagerLocal;

    /// <summary>The offline manager of the built-in markers, or none.</summary>
    public ArManagerLocal ArManagerLocal => m_arManagerLocal;

    partial void StartOfflineManager(AREngineBase adapter)
    {
        Template template = AppManager.Instance.ZorvConfiguration?.ARManagerLocal;
        // A repeated start keeps the first instance; with no template the field stays null and the
        // two forwarding methods do nothing.
        if (template == null || m_arManagerLocal != null)
            return;
        // A null adapter fails this test too.
        if (adapter is not TrackingKitEngineManager kit)
        {
            Log.Warning("AR Manager -> the tracking adapter is not the kit's; there are no built-in markers");
            return;
        }
        m_arManagerLocal = SceneObject.Instantiate(template).GetComponent<ArManagerLocal>();
        // Both links are set before the setup call, so code it runs can already use them.
        m_tracked.BuiltIn = m_arManagerLocal;
        m_arManagerLocal.ArManager = this;
        m_arManagerLocal.SetupLocalTrackingKitManager(kit);
    }

    partial void OfflineCloudMarkerFound() => m_arManagerLocal?.CloudMarkerFound();

    partial void OfflineCloudMarkerLost() => m_arManagerLocal?.CloudMarkerLost();
}
