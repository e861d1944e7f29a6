namespace Zorv.Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Builds an instance of the template and puts its root under <paramref name="parent"/>. With
    /// <paramref name="keepWorldPosition"/> false the root's local values stay as the builder set them;
    /// with true its world values do. The components' creation steps run once the whole hierarchy is built.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, bool keepWorldPosition = false)
    {
        ArgumentNullException.ThrowIfNull(template);
        World world = parent?.World ?? World.Current
            ?? throw new InvalidOperationException("No world: create a World before instantiating templates");

        using World.Scope scope = world.Enter();
        world.BeginTemplateBuild();
        SceneObject root;
        try
        {
            root = template.Build(parent)
                ?? throw new InvalidOperationException($"Template '{template.Name}' built no object");
            root.SourceTemplate = template;
            if (root.Transform.Parent != parent)
                root.Transform.SetParent(parent, keepWorldPosition);
        }
        finally
        {
            world.EndTemplateBuild();
        }
        return root;
    }

    /// <summary>Builds another instance from the template <paramref name="original"/> was made from.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorldPosition = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        Template template = original.SourceTemplate
            ?? throw new InvalidOperationException($"'{original.Name}' was not built from a template and cannot be cloned");
        return Instantiate(template, parent, keepWorldPosition);
    }

    /// <summary>Destroys the object and its descendants at the end of the current frame.</summary>
    public static void Destroy(SceneObject obj)
    {
        if (obj == null || obj.m_destroyed || obj.m_destroyQueued)
            return;
        obj.m_destroyQueued = true;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Removes the component at the end of the current frame. A transform cannot be removed: destroy its object.</summary>
    public static void Destroy(Component component)
    {
        if (component == null || component.m_destroyed || component.m_destroyQueued)
            return;
        if (component is Transform)
        {
            LogMisuse($"A transform cannot be destroyed on its own; destroy '{component.Name}' instead");
            return;
        }
        component.m_destroyQueued = true;
        component.World.QueueDestroy(component);
    }

    public static void DestroyImmediate(SceneObject obj)
    {
        if (obj == null || obj.m_destroyed)
            return;
        obj.DestroyNow();
    }

    public static void DestroyImmediate(Component component)
    {
        if (component == null || component.m_destroyed)
            return;
        if (component is Transform)
        {
            LogMisuse($"A transform cannot be destroyed on its own; destroy '{component.Name}' instead");
            return;
        }
        DestroyComponentNow(component);
    }

    /// <summary>Keeps the object's whole hierarchy (from its root) alive when <see cref="World.LoadScene"/> runs.</summary>
    public static void DontDestroyOnLoad(SceneObject? obj)
    {
        if (obj == null)
            return;
        obj.Transform.Root.SceneObject.m_dontDestroyOnLoad = true;
    }

    public static void DontDestroyOnLoad(Component? component) => DontDestroyOnLoad(component?.SceneObject);

    public bool IsMarkedDontDestroyOnLoad => Transform.Root.SceneObject.m_dontDestroyOnLoad;

    /// <summary>OnDisable for whatever was live (parents first), then OnDestroy (parents first), then unlinking.</summary>
    internal void DestroyNow()
    {
        m_beingDestroyed = true;
        RefreshActiveInHierarchy();
        MarkDestroyed();
        m_transform.DetachFromHierarchy();
    }

    private void MarkDestroyed()
    {
        m_beingDestroyed = true;
        m_activeInHierarchy = false;
        foreach (Component c in m_components.ToArray())
        {
            if (c.m_destroyed)
                continue;
            c.StopAllCoroutines();
            c.m_destroyed = true;
            c.RefreshLiveState();
            if (c.m_awoken)
                c.RunStep(Component.StepName.OnDestroy);
        }
        m_destroyed = true;
        foreach (Transform child in m_transform.m_children.ToArray())
        {
            if (!child.SceneObject.m_destroyed)
                child.SceneObject.MarkDestroyed();
        }
    }

    internal static void DestroyComponentNow(Component component)
    {
        component.StopAllCoroutines();
        component.m_destroyed = true;
        component.RefreshLiveState();
        if (component.m_awoken)
            component.RunStep(Component.StepName.OnDestroy);
        component.m_sceneObject?.RemoveComponent(component);
    }
}
