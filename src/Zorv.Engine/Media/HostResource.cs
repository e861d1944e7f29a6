namespace Zorv.Engine.Media;

/// <summary>
/// A media object the host keeps its own copy of (a GPU texture, a decoded sound). The engine
/// never looks inside <see cref="HostHandle"/>; replacing or disposing releases the old copy.
/// </summary>
public abstract class HostResource : IDisposable
{
    private object? m_hostHandle;

    /// <summary>The host's own object for this resource; a disposable handle is disposed when replaced.</summary>
    public object? HostHandle
    {
        get => m_hostHandle;
        set
        {
            if (!ReferenceEquals(m_hostHandle, value))
                (m_hostHandle as IDisposable)?.Dispose();
            m_hostHandle = value;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Releases the host's copy. Call on the main thread.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        HostHandle = null;
        OnDisposed();
    }

    protected virtual void OnDisposed()
    {
    }
}
