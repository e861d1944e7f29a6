using Zorv.Engine.Platform;

namespace Zorv.Engine.UI;

/// <summary>
/// Delivers an interface call to the components of an object. A handler that throws is logged
/// and the others still run: one faulty screen must not swallow the touch for everything else.
/// </summary>
public static class ExecuteEvents
{
    // Lists to copy components into before calling handlers; one per nesting level, reused, so
    // a drag that fires every frame does not allocate.
    [ThreadStatic]
    private static Stack<List<Component>>? t_lists;

    /// <summary>
    /// Calls <paramref name="call"/> on every active, enabled component of <paramref name="target"/>
    /// that implements <typeparamref name="THandler"/>, in component order. Returns whether any did.
    /// </summary>
    public static bool Execute<THandler>(SceneObject target, Action<THandler> call) where THandler : class
    {
        if (target == null || target.IsDestroyed || call == null)
        {
            return false;
        }

        bool handled = false;
        // A copy: a handler may add or remove components (or destroy the object) while we walk.
        List<Component> components = RentList();
        target.GetComponents(components);
        foreach (Component component in components)
        {
            if (component is not THandler handler || !component.IsActiveAndEnabled)
            {
                continue;
            }

            handled = true;
            try
            {
                call(handler);
            }
            catch (Exception exception)
            {
                Log.Error($"Event system -> {typeof(THandler).Name} of {component.GetType().Name} on '{target.Name}' failed: {exception}");
            }
        }
        ReturnList(components);
        return handled;
    }

    /// <summary>
    /// Sends the call to the first object, from <paramref name="root"/> up through its parents,
    /// that can handle it, and returns that object (null when none can).
    /// </summary>
    public static SceneObject? ExecuteHierarchy<THandler>(SceneObject? root, Action<THandler> call) where THandler : class
    {
        SceneObject? handler = GetEventHandler<THandler>(root);
        if (handler != null)
        {
            Execute(handler, call);
        }
        return handler;
    }

    /// <summary>The first object, from <paramref name="root"/> up, with an active, enabled <typeparamref name="THandler"/>.</summary>
    public static SceneObject? GetEventHandler<THandler>(SceneObject? root) where THandler : class
    {
        for (Transform? t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandle<THandler>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }
        return null;
    }

    public static bool CanHandle<THandler>(SceneObject target) where THandler : class
    {
        if (target == null || target.IsDestroyed)
        {
            return false;
        }
        // Nothing is called here, so the object's own list can be read without a copy.
        foreach (Component component in target.m_components)
        {
            if (component is THandler && component.IsActiveAndEnabled && !component.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    private static List<Component> RentList()
    {
        t_lists ??= new Stack<List<Component>>();
        return t_lists.Count > 0 ? t_lists.Pop() : new List<Component>(4);
    }

    private static void ReturnList(List<Component> list)
    {
        list.Clear();
        (t_lists ??= new Stack<List<Component>>()).Push(list);
    }
}
