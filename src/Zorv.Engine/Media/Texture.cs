namespace Zorv.Engine.Media;

/// <summary>
/// A picture the host can draw. <see cref="Version"/> changes whenever the pixels change, so the
/// host knows when to upload again; <see cref="HostHandle"/> is where the host keeps its GPU copy.
/// </summary>
public abstract class Texture : IDisposable
{
    private object m_hostHandle;

    public abstract int Width { get; }
    public abstract int Height { get; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Bumped on every change of the pixels.</summary>
    public int Version { get; protected set; }

    /// <summary>The host's own object for this texture (e.g. a GPU texture); the engine never looks inside.</summary>
    public object HostHandle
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

    /// <summary>Releases the host's copy (a disposable host handle is disposed). Call on the main thread.</summary>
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
