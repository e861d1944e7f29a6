using Zorv.Engine.Platform;

namespace Zorv.Engine.UI;

/// <summary>
/// A list of listeners a control calls (a button's click). Listeners run in the order they were
/// added, over a snapshot, so one may add or remove listeners; one that throws is logged and the
/// rest still run.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> m_listeners = new();
    private Action[]? m_snapshot;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (m_listeners.Remove(listener))
        {
            m_snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        m_listeners.Clear();
        m_snapshot = null;
    }

    public void Invoke()
    {
        m_snapshot ??= m_listeners.ToArray();
        foreach (Action listener in m_snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                Log.Error($"UI event -> listener failed: {exception}");
            }
        }
    }
}
