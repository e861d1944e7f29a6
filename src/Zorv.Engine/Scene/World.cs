using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;

namespace Zorv.Engine;

/// <summary>
/// Owns every scene object, the clock, the main-thread queue and the per-world systems, and runs
/// the frame: <see cref="Update"/> (steps 1–6), the host renders, then <see cref="EndFrame"/> (step 8).
/// Creating a world makes it <see cref="Current"/> for the creating execution flow.
/// </summary>
public sealed partial class World : IDisposable
{
    // An async local rather than a thread static: a test's world stays current across its awaits,
    // and parallel tests each keep their own.
    private static readonly AsyncLocal<World?> s_current = new();

    public World()
    {
        Routines = new RoutineScheduler(this);
        Timing = new Timing(this);
        EventSystem = new UI.EventSystem(this);
        s_current.Value = this;
    }

    /// <summary>The world created or entered last in this execution flow.</summary>
    public static World? Current => s_current.Value;

    public Time Time { get; } = new();
    public Input Input { get; } = new();
    public Screen Screen { get; } = new();
    public EngineServices Services { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    /// <summary>Built-in templates loaded by name.</summary>
    public ResourceLibrary Resources { get; } = new();

    /// <summary>The world's tweens, advanced in step 5 after the routines.</summary>
    public TweenManager Tweens { get; } = new();

    /// <summary>Routine-timing scheduler (not tied to a component).</summary>
    public Timing Timing { get; }

    /// <summary>The UI event system: pointer events before component updates, UI layout after late update.</summary>
    public UI.EventSystem EventSystem { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Step 3: after main-thread work, before Start/Update (tracked poses are applied here).</summary>
    public HookList BeforeUpdate { get; } = new(nameof(BeforeUpdate));
    /// <summary>End of step 5: after routines and tweens.</summary>
    public HookList AfterRoutines { get; } = new(nameof(AfterRoutines));
    /// <summary>End of step 6: after LateUpdate (UI layout).</summary>
    public HookList AfterLateUpdate { get; } = new(nameof(AfterLateUpdate));
    /// <summary>Step 8: after end-of-frame routines, before deferred destroys (the recorder).</summary>
    public HookList EndOfFrame { get; } = new(nameof(EndOfFrame));

    public bool IsDisposed { get; private set; }

    /// <summary>Makes this world current for this execution flow.</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>Makes this world current until the scope is disposed, then restores the previous one.</summary>
    public Scope Enter()
    {
        World? previous = s_current.Value;
        s_current.Value = this;
        return new Scope(previous);
    }

    /// <summary>Steps 1–6 of a frame.</summary>
    public void Update(float deltaSeconds)
    {
        s_current.Value = this;
        Time.Advance(deltaSeconds);          // 1 (the host has filled Input)
        MainThread.Drain();                  // 2
        BeforeUpdate.Run();                  // 3
        EventSystem.Process();               // UI pointer events, before components update
        RunStarts();                         // 4
        RunUpdates(Component.Steps.Update);
        Routines.ResumeFrameWaits();         // 5
        Timing.Update();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        AfterRoutines.Run();
        RunUpdates(Component.Steps.LateUpdate); // 6
        EventSystem.RunLayout();
        AfterLateUpdate.Run();
    }

    /// <summary>Step 8: end-of-frame routines, end-of-frame hooks, deferred destroys.</summary>
    public void EndFrame()
    {
        s_current.Value = this;
        Routines.ResumeEndOfFrameWaits();
        EndOfFrame.Run();
        RunDeferredDestroys();
    }

    /// <summary>One whole frame without rendering, for tests and headless runs.</summary>
    public void Step(float deltaSeconds)
    {
        Update(deltaSeconds);
        EndFrame();
    }

    /// <summary>Steps several frames of the same length.</summary>
    public void Step(float deltaSeconds, int frames)
    {
        for (int i = 0; i < frames; i++)
            Step(deltaSeconds);
    }

    /// <summary>Destroys every object (their OnDisable/OnDestroy run) and stops being current.</summary>
    public void Dispose()
    {
        if (IsDisposed)
            return;
        IsDisposed = true;
        using (Enter())
        {
            foreach (SceneObject root in m_roots.ToArray())
                SceneObject.DestroyImmediate(root);
            Timing.KillCoroutines();
        }
        if (s_current.Value == this)
            s_current.Value = null;
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? m_previous;

        internal Scope(World? previous)
        {
            m_previous = previous;
        }

        public void Dispose() => s_current.Value = m_previous;
    }
}
