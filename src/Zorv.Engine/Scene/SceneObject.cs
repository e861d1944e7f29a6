namespace Zorv.Engine;

/// <summary>
/// An object of the scene: a name, an active flag, a place in the hierarchy (held by its
/// <see cref="Transform"/>) and an ordered list of components, the first of which is always the transform.
/// </summary>
public sealed partial class SceneObject
{
    private string m_name;
    private bool m_activeSelf = true;
    private bool m_activeInHierarchy;
    internal bool m_beingDestroyed;
    internal bool m_destroyed;
    internal bool m_destroyQueued;
    internal bool m_dontDestroyOnLoad;
    private Transform m_transform;
    internal readonly List<Component> m_components = new(4);

    /// <summary>Creates a root object in <see cref="World.Current"/>, or a child of <paramref name="parent"/> in the parent's world.</summary>
    public SceneObject(string name = "SceneObject", Transform? parent = null)
        : this(name, parent, Type.EmptyTypes)
    {
    }

    /// <summary>Creates a root object with these components; include <c>typeof(RectTransform)</c> for a UI object.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, null, components)
    {
    }

    public SceneObject(string name, Transform? parent, params Type[] components)
    {
        World = parent?.World ?? World.Current
            ?? throw new InvalidOperationException("No world: create a World before creating scene objects");
        m_name = name ?? string.Empty;
        components ??= Type.EmptyTypes;

        bool isUi = Array.Exists(components, t => t != null && typeof(RectTransform).IsAssignableFrom(t));
        m_transform = isUi ? new RectTransform() : new Transform();
        m_transform.m_sceneObject = this;
        m_transform.m_awoken = true;
        m_components.Add(m_transform);

        World.AddRoot(this);
        m_activeInHierarchy = true;
        m_transform.RefreshLiveState();
        if (parent != null)
            m_transform.SetParent(parent, worldPositionStays: false);

        foreach (Type type in components)
        {
            if (type != null && !typeof(Transform).IsAssignableFrom(type))
                AddComponent(type);
        }
    }

    public World World { get; }

    public string Name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    /// <summary>The object's transform: a <see cref="RectTransform"/> for UI objects.</summary>
    public Transform Transform => m_transform;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_activeSelf;

    /// <summary>True when this object and every ancestor are active (and it is not being destroyed).</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    public bool IsDestroyed => m_destroyed;

    /// <summary>The template this object was instantiated from, if it is the root of an instance.</summary>
    public Template? SourceTemplate { get; internal set; }

    /// <summary>
    /// Activating calls OnEnable on every enabled component of every object that becomes active in
    /// the hierarchy (parents first); deactivating calls OnDisable and stops their routines.
    /// </summary>
    public void SetActive(bool active)
    {
        if (m_destroyed || m_activeSelf == active)
            return;
        m_activeSelf = active;
        RefreshActiveInHierarchy();
    }

    public override string ToString() => m_name;

    internal void ReplaceTransform(Transform replacement)
    {
        m_components[0] = replacement;
        m_transform = replacement;
    }

    /// <summary>Recomputes active-in-hierarchy here and below, calling the enable/disable steps of what changed.</summary>
    internal void RefreshActiveInHierarchy()
    {
        Transform? parent = m_transform.Parent;
        bool active = m_activeSelf && !m_beingDestroyed && (parent == null || parent.SceneObject.m_activeInHierarchy);
        if (active == m_activeInHierarchy)
            return;
        m_activeInHierarchy = active;

        Component[] components = m_components.ToArray();
        if (!active)
        {
            foreach (Component c in components)
                c.StopAllCoroutines();
        }
        foreach (Component c in components)
            c.RefreshLiveState();

        Transform[] children = m_transform.m_children.ToArray();
        foreach (Transform child in children)
            child.SceneObject.RefreshActiveInHierarchy();
    }
}
