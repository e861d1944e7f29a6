using System.Numerics;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tweening;

/// <summary>
/// Something that animates over time, stepped by a world's <see cref="TweenManager"/>:
/// a <see cref="Tweener"/> (one value) or a <see cref="Sequence"/> (a timeline of tweens and callbacks).
/// A tween plays as soon as it is made; configure it with the Set… extensions in the same frame.
/// </summary>
public abstract class Tween
{
    private readonly TweenManager m_manager;
    private object? m_target;
    private float m_delay;
    private int m_loops = 1;
    private LoopType m_loopType = LoopType.Restart;
    private Ease m_ease;
    private bool m_unscaled;
    private Action? m_onComplete;
    private float m_position;
    private bool m_completeFired;
    private bool m_paused;

    internal Tween(TweenManager manager)
    {
        m_manager = manager ?? throw new ArgumentNullException(nameof(manager));
        m_ease = manager.DefaultEase;
    }

    /// <summary>The object this tween animates, used by <see cref="TweenManager.Kill"/> and <see cref="TweenManager.IsTweening"/>.</summary>
    public object? Target => m_target;
    public float Delay => m_delay;
    /// <summary>Length of one cycle in seconds, without delay and loops.</summary>
    public abstract float Duration { get; }
    /// <summary>Number of cycles; −1 loops for ever.</summary>
    public int Loops => m_loops;
    public LoopType LoopType => m_loopType;
    public Ease Ease => m_ease;
    /// <summary>True when the tween runs on unscaled time (it keeps moving while the time scale is 0).</summary>
    public bool IsUnscaled => m_unscaled;
    /// <summary>Seconds played so far, delay included (kept short for endless loops).</summary>
    public float Elapsed => m_position;
    /// <summary>The sequence this tween was placed in, or null for a tween stepped by the manager itself.</summary>
    public Sequence? Parent { get; internal set; }
    /// <summary>False once the tween was killed or has completed.</summary>
    public bool IsActive => Parent != null ? Parent.IsActive : !IsKilled && !IsComplete;
    public bool IsPlaying => IsActive && !m_paused;
    public bool IsComplete { get; private set; }
    internal bool IsKilled { get; private set; }
    internal TweenManager Manager => m_manager;

    /// <summary>Delay plus every cycle; infinity for endless loops.</summary>
    internal float FullDuration
    {
        get
        {
            int loops = EffectiveLoops;
            return loops < 0 ? float.PositiveInfinity : m_delay + Duration * loops;
        }
    }

    // A tween inside a sequence cannot loop for ever: the sequence's timeline needs an end.
    internal int EffectiveLoops => Parent != null && m_loops < 0 ? 1 : m_loops;

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false) => m_manager.KillTween(this, complete);

    /// <summary>Jumps to the end, runs the completion callback and removes the tween.</summary>
    public void Complete() => Kill(complete: true);

    public void Pause() => m_paused = true;
    public void Play() => m_paused = false;

    internal void SetDelayValue(float seconds) => m_delay = Math.Max(0f, seconds);
    internal void SetEaseValue(Ease ease) => m_ease = ease;
    internal void SetLoopsValue(int loops, LoopType type)
    {
        m_loops = loops < 0 ? -1 : Math.Max(1, loops);
        m_loopType = type;
    }
    internal void SetTargetValue(object target) => m_target = target;
    internal void SetUnscaledValue(bool unscaled) => m_unscaled = unscaled;
    internal void SetOnCompleteValue(Action action) => m_onComplete = action;

    /// <summary>Moves the tween to an absolute position (delay included) and applies what lies between.</summary>
    internal void Goto(float position)
    {
        float from = m_position;
        m_position = position;
        OnGoto(from, position);

        if (position >= FullDuration)
        {
            if (!m_completeFired)
            {
                m_completeFired = true;
                RunCallback(m_onComplete, "completion");
            }
        }
        else
        {
            m_completeFired = false;
            KeepEndlessPositionSmall();
        }
    }

    // Endless loops would lose float precision after hours; dropping an even number of cycles
    // keeps both the restart and the back-and-forth phase.
    private void KeepEndlessPositionSmall()
    {
        float cycle = Duration;
        if (EffectiveLoops >= 0 || cycle <= 0f) return;
        float played = m_position - m_delay;
        float twoCycles = 2f * cycle;
        if (played >= twoCycles * 8f)
            m_position -= twoCycles * MathF.Floor(played / twoCycles);
    }

    internal abstract void OnGoto(float from, float to);

    /// <summary>True when this tween, or one inside it, animates <paramref name="target"/>.</summary>
    internal virtual bool Animates(object target) => ReferenceEquals(m_target, target);

    /// <summary>True when this tween's target, or one inside it, belongs to a destroyed scene object.</summary>
    internal virtual bool HasDestroyedTarget() => IsDestroyedTarget(m_target);

    internal void MarkCompleted() => IsComplete = true;
    internal void MarkKilled() => IsKilled = true;
    internal bool CompletionFired => m_completeFired;

    internal static bool IsDestroyedTarget(object? target)
    {
        switch (target)
        {
            case Component component: return component.IsDestroyed;
            case SceneObject sceneObject: return sceneObject.IsDestroyed;
            default: return false;
        }
    }

    internal static void RunCallback(Action? action, string what)
    {
        if (action == null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            // A failing callback must not stop the other tweens of the frame.
            Log.Error($"Tween -> {what} callback failed: {e}");
        }
    }

    /// <summary>Tweens a float in <see cref="World.Current"/>.</summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        CurrentManager().To(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        CurrentManager().To(getter, setter, endValue, duration);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        CurrentManager().To(getter, setter, endValue, duration);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        CurrentManager().To(getter, setter, endValue, duration);

    /// <summary>A new, empty sequence in <see cref="World.Current"/>.</summary>
    public static Sequence Sequence() => CurrentManager().Sequence();

    private static TweenManager CurrentManager()
    {
        World world = World.Current ?? throw new InvalidOperationException("No current world to run the tween in.");
        return world.Tweens;
    }
}
