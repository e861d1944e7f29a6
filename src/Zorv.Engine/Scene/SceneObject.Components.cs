using System.Diagnostics.CodeAnalysis;
using Zorv.Engine.Platform;

namespace Zorv.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Adds a component and runs its creation step (and OnEnable when the object is active). While a
    /// template builds, both wait until the builder has returned. Adding a <see cref="RectTransform"/>
    /// to an object with a plain transform replaces the transform, keeping its place and values.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (m_destroyed)
            throw new InvalidOperationException($"'{m_name}' is destroyed");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));

        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform) && m_transform is not RectTransform)
                new RectTransform().TakeOver(m_transform);
            return m_transform;
        }

        var component = (Component)(Activator.CreateInstance(type) ?? throw new InvalidOperationException($"{type.Name} could not be made"));
        component.m_sceneObject = this;
        m_components.Add(component);
        World.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in m_components)
        {
            if (c is T match && !c.m_destroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in m_components)
        {
            if (type.IsInstanceOfType(c) && !c.m_destroyed)
                return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends the matching components to <paramref name="results"/> (no allocation).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in m_components)
        {
            if (c is T match && !c.m_destroyed)
                results.Add(match);
        }
    }

    /// <summary>First match on this object or its descendants, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
            return null;
        T? own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (Transform child in m_transform.m_children)
        {
            T? found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !m_activeInHierarchy)
            return;
        GetComponents(results);
        foreach (Transform child in m_transform.m_children)
            child.SceneObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>First match on this object or its ancestors, nearest first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = m_transform; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (!includeInactive && !o.m_activeInHierarchy)
                continue;
            T? found = o.GetComponent<T>();
            if (found != null)
                return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => m_components.Remove(component);

    internal static void LogMisuse(string message) => Log.Error(message);
}
