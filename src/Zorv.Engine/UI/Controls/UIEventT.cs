/*
 * Holds callbacks in a list and calls them with one value from a cached array, which each change
 * to the list discards and the next Invoke rebuilds.
 */
using Zorv.Engine.Platform;

namespace Zorv.Engine.UI;

/// <summary>A list of listeners called with a value (a toggle's new state, a field's text); see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_listeners = new();
    private Action<T>[]? m_snapshot;

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
        m_snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        // Removes only the first match, so a listener added twice still runs once per Invoke.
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

    public void Invoke(T value)
    {
        // The loop keeps its array even if a listener clears the field, so one removed midway
        // still gets this value.
        m_snapshot ??= m_listeners.ToArray();
        foreach (Action<T> listener in m_snapshot)
        {
            try
            {
                listener(value);
            }
            catch (Exception exception)
            {
                Log.Error($"UI event -> listener failed: {exception}");
            }
        }
    }
}
