using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Zorv.Engine.Platform;

namespace Zorv.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. The world calls the steps, in
/// this order: <see cref="Awake"/> (inside AddComponent, or once a template finishes building),
/// <see cref="OnEnable"/>, <see cref="Start"/> (once, in the first frame the component is active),
/// <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// Override the steps; a method that hides one instead of overriding it is never called.
/// An exception thrown by a step is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    [Flags]
    internal enum Steps
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
    }

    private static readonly ConcurrentDictionary<Type, Steps> s_stepsByType = new();

    internal SceneObject? m_sceneObject;
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_live;
    internal bool m_destroyed;
    internal bool m_destroyQueued;
    internal List<Coroutine>? m_routines;
    internal readonly Steps m_steps;

    protected Component()
    {
        m_steps = s_stepsByType.GetOrAdd(GetType(), FindOverriddenSteps);
    }

    /// <summary>The object the component was added to; every component lives on one from AddComponent on.</summary>
    public SceneObject SceneObject => m_sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is on no scene object: add it with AddComponent");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    /// <summary>Turning a component off calls <see cref="OnDisable"/> and stops its Update; its routines keep running.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            RefreshLiveState();
        }
    }

    /// <summary>True between OnEnable and OnDisable: enabled, on an object active in the hierarchy, not destroyed.</summary>
    public bool IsActiveAndEnabled => m_live;

    public bool IsDestroyed => m_destroyed;

    /// <summary>The creation step: runs once, even on an inactive object.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>The first-frame step: runs once, in step 4 of the first frame in which the component is active and enabled.</summary>
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => m_sceneObject?.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => m_sceneObject?.GetComponents<T>() ?? Array.Empty<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_sceneObject?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => m_sceneObject?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_sceneObject?.GetComponentInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>
    /// Starts a routine on this component: it runs at once up to its first yield, then resumes as its
    /// yields say. It stops when the object is deactivated or the component destroyed. Returns null
    /// (and logs an error) when the object is inactive.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (m_destroyed || m_sceneObject == null || !m_sceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine not started: '{Name}' is inactive or destroyed ({GetType().Name})");
            return null;
        }
        return World.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine routine)
    {
        if (routine != null && routine.Owner == this)
            World?.Routines.Stop(routine);
    }

    /// <summary>Stops the routine started with this enumerator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (routine == null || m_routines == null)
            return;
        foreach (Coroutine c in m_routines.ToArray())
        {
            if (c.Root == routine)
                World.Routines.Stop(c);
        }
    }

    public void StopAllCoroutines()
    {
        if (m_routines == null || m_routines.Count == 0)
            return;
        foreach (Coroutine c in m_routines.ToArray())
            World.Routines.Stop(c);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Calls OnEnable or OnDisable when the component's live state changed.</summary>
    internal void RefreshLiveState()
    {
        bool live = m_awoken && !m_destroyed && m_enabled && m_sceneObject != null && m_sceneObject.ActiveInHierarchy;
        if (live == m_live)
            return;
        m_live = live;
        if (live)
            RunStep(StepName.OnEnable);
        else
            RunStep(StepName.OnDisable);
    }

    internal enum StepName { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    internal void RunStep(StepName step)
    {
        try
        {
            switch (step)
            {
                case StepName.Awake: Awake(); break;
                case StepName.OnEnable: OnEnable(); break;
                case StepName.Start: Start(); break;
                case StepName.Update: Update(); break;
                case StepName.LateUpdate: LateUpdate(); break;
                case StepName.OnDisable: OnDisable(); break;
                case StepName.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"{GetType().Name}.{step} on '{Name}' failed: {ex.Message}", ex);
        }
    }

    /// <summary>The creation step, then OnEnable when the component is live.</summary>
    internal void RunAwake()
    {
        if (m_awoken || m_destroyed)
            return;
        m_awoken = true;
        RunStep(StepName.Awake);
        RefreshLiveState();
    }

    internal void AddRoutine(Coroutine routine) => (m_routines ??= new List<Coroutine>()).Add(routine);

    internal void RemoveRoutine(Coroutine routine) => m_routines?.Remove(routine);

    private static Steps FindOverriddenSteps(Type type)
    {
        Steps steps = Steps.None;
        if (Overrides(type, nameof(Update)))
            steps |= Steps.Update;
        if (Overrides(type, nameof(LateUpdate)))
            steps |= Steps.LateUpdate;
        return steps;
    }

    private static bool Overrides(Type type, string name)
    {
        try
        {
            MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
            return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true;
        }
    }
}
