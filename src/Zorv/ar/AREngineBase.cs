using Zorv.Engine;

/// <summary>
/// The adapter to a tracking technology, created by the AR manager from the configuration's
/// template. The system calls only the pause and resume operations; the others are there for
/// adapters that want them.
/// </summary>
public abstract class AREngineBase : Component
{
    protected override void Start()
    {
    }

    public virtual void PauseARSession()
    {
    }

    public virtual void UnPauseARSession()
    {
    }

    public virtual void OnTrackingFound()
    {
    }

    public virtual void OnTrackingFound(string targetName)
    {
    }

    public virtual void OnTrackingLost()
    {
    }

    public virtual void TargetCreated()
    {
    }

    /// <summary>The editor-reset step; there is no editor here, but an adapter reset in code
    /// behaves the same way.</summary>
    public virtual void Reset()
    {
        OnTrackingLost();
    }
}
