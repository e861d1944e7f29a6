using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// The AR manager: turns a recognised marker into placed content. Made by the application
/// orchestrator from the configuration's template when the shell starts. It creates the
/// tracking adapter when the first AR session starts and pauses and resumes it; the marker and
/// placement work joins it with the marker content.
/// </summary>
public class ArManager : PersistentSingleton<ArManager>
{
    private AREngineBase m_arEngineBase;

    /// <summary>The tracking adapter; none until the first AR session starts.</summary>
    public AREngineBase AREngineBase => m_arEngineBase;

    protected override void Awake()
    {
        base.Awake();
        Log.Info("AR Manager -> Awake");
    }

    /// <summary>
    /// Creates the tracking adapter from the configuration's template. The AR camera screen calls
    /// this before every show; only the first call has an effect.
    /// </summary>
    public void StarNewARSession()
    {
        if (m_arEngineBase != null) return;
        Template adapterTemplate = AppManager.Instance.ZorvConfiguration?.AREngineBase;
        if (adapterTemplate == null)
        {
            Log.Error("AR Manager -> no AR engine template in the configuration; the camera stays off");
            return;
        }
        m_arEngineBase = SceneObject.Instantiate(adapterTemplate).GetComponent<AREngineBase>();
    }

    public void PauseAR() => m_arEngineBase?.PauseARSession();

    public void RestoreAR() => m_arEngineBase?.UnPauseARSession();
}
