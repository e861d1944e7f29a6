namespace Zorv.Engine;

public sealed partial class World
{
    private readonly List<SceneObject> m_roots = new();
    private readonly List<Component> m_pendingStart = new();
    private readonly List<Component> m_pendingAwake = new();
    private readonly List<object> m_destroyQueue = new();
    private readonly List<Component> m_stepBuffer = new();
    private int m_templateDepth;
    private Camera? m_mainCamera;

    /// <summary>Root objects in scene order.</summary>
    public IReadOnlyList<SceneObject> Roots => m_roots;

    /// <summary>
    /// The camera that renders the scene: the one set here, else the first active, enabled camera.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            if (m_mainCamera != null && !m_mainCamera.IsDestroyed)
                return m_mainCamera;
            return FindObjectOfType<Camera>(c => c.IsActiveAndEnabled);
        }
        set => m_mainCamera = value;
    }

    /// <summary>Destroys every root not marked DontDestroyOnLoad, then runs the optional scene builder.</summary>
    public void LoadScene(Action? buildScene = null)
    {
        using Scope scope = Enter();
        foreach (SceneObject root in m_roots.ToArray())
        {
            if (!root.m_dontDestroyOnLoad)
                SceneObject.DestroyImmediate(root);
        }
        buildScene?.Invoke();
    }

    /// <summary>The first component of type T, in scene order, on an object active in the hierarchy (the component may be disabled).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => FindObjectOfType<T>(null, includeInactive);

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (SceneObject root in m_roots)
            Collect(root, results, includeInactive);
        return results.ToArray();
    }

    private T? FindObjectOfType<T>(Func<T, bool>? accept, bool includeInactive = false) where T : class
    {
        foreach (SceneObject root in m_roots)
        {
            T? found = Find(root, accept, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    private static T? Find<T>(SceneObject obj, Func<T, bool>? accept, bool includeInactive) where T : class
    {
        if (obj.m_destroyed || (!includeInactive && !obj.ActiveInHierarchy))
            return null;
        foreach (Component c in obj.m_components)
        {
            if (c is T match && !c.m_destroyed && (accept == null || accept(match)))
                return match;
        }
        foreach (Transform child in obj.Transform.m_children)
        {
            T? found = Find(child.SceneObject, accept, includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    private static void Collect<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        if (obj.m_destroyed || (!includeInactive && !obj.ActiveInHierarchy))
            return;
        obj.GetComponents(results);
        foreach (Transform child in obj.Transform.m_children)
            Collect(child.SceneObject, results, includeInactive);
    }

    internal void AddRoot(SceneObject obj) => m_roots.Add(obj);
    internal void RemoveRoot(SceneObject obj) => m_roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => m_roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!m_roots.Remove(obj))
            return;
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), obj);
    }

    internal void ComponentAdded(Component component)
    {
        m_pendingStart.Add(component);
        if (m_templateDepth > 0)
            m_pendingAwake.Add(component);
        else
            component.RunAwake();
    }

    internal void BeginTemplateBuild() => m_templateDepth++;

    /// <summary>When the outermost template build ends, the creation steps of its components run in the order they were added.</summary>
    internal void EndTemplateBuild()
    {
        if (--m_templateDepth > 0)
            return;
        for (int i = 0; i < m_pendingAwake.Count; i++)
            m_pendingAwake[i].RunAwake();
        m_pendingAwake.Clear();
    }

    internal void QueueDestroy(object target) => m_destroyQueue.Add(target);

    /// <summary>
    /// Step 4, first half: Start of every live component not yet started, in creation order. A
    /// component added during this step (or later in the frame) starts in the next frame.
    /// </summary>
    private void RunStarts()
    {
        int count = m_pendingStart.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            Component c = m_pendingStart[i];
            if (c.m_destroyed || c.m_started)
            {
                anyDone = true;
                continue;
            }
            if (!c.m_live)
                continue;
            c.m_started = true;
            anyDone = true;
            c.RunStep(Component.StepName.Start);
        }
        if (anyDone)
            m_pendingStart.RemoveAll(static c => c.m_started || c.m_destroyed);
    }

    /// <summary>Update or LateUpdate of every live, started component, depth first over the roots, over a copy.</summary>
    private void RunUpdates(Component.Steps step)
    {
        List<Component> buffer = m_stepBuffer;
        buffer.Clear();
        for (int i = 0; i < m_roots.Count; i++)
            CollectForStep(m_roots[i], step, buffer);

        Component.StepName name = step == Component.Steps.Update ? Component.StepName.Update : Component.StepName.LateUpdate;
        for (int i = 0; i < buffer.Count; i++)
        {
            Component c = buffer[i];
            if (c.m_live && c.m_started)
                c.RunStep(name);
        }
        buffer.Clear();
    }

    private static void CollectForStep(SceneObject obj, Component.Steps step, List<Component> buffer)
    {
        if (!obj.ActiveInHierarchy)
            return;
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            if ((components[i].m_steps & step) != 0)
                buffer.Add(components[i]);
        }
        List<Transform> children = obj.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            CollectForStep(children[i].SceneObject, step, buffer);
    }

    private void RunDeferredDestroys()
    {
        // Destroys requested by OnDestroy steps run in the same pass.
        for (int i = 0; i < m_destroyQueue.Count; i++)
        {
            switch (m_destroyQueue[i])
            {
                case SceneObject obj when !obj.m_destroyed:
                    obj.DestroyNow();
                    break;
                case Component c when !c.m_destroyed:
                    SceneObject.DestroyComponentNow(c);
                    break;
            }
        }
        m_destroyQueue.Clear();
    }
}
