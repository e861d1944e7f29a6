using Zorv.Engine.Platform;

namespace Zorv.Engine;

/// <summary>
/// An ordered list of callbacks the world runs at one point of the frame. Adding or removing
/// during a run takes effect from the next run. A callback that throws is logged and the others still run.
/// </summary>
public sealed class HookList
{
    private readonly string m_name;
    private readonly List<Action> m_hooks = new();
    private Action[] m_snapshot = Array.Empty<Action>();
    private bool m_dirty;

    public HookList(string name)
    {
        m_name = name;
    }

    public int Count => m_hooks.Count;

    public void Add(Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        m_hooks.Add(hook);
        m_dirty = true;
    }

    public bool Remove(Action hook)
    {
        bool removed = m_hooks.Remove(hook);
        m_dirty |= removed;
        return removed;
    }

    public void Clear()
    {
        m_hooks.Clear();
        m_dirty = true;
    }

    internal void Run()
    {
        if (m_dirty)
        {
            m_snapshot = m_hooks.ToArray();
            m_dirty = false;
        }
        Action[] hooks = m_snapshot;
        for (int i = 0; i < hooks.Length; i++)
        {
            try
            {
                hooks[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"{m_name} callback failed", ex);
            }
        }
    }
}
