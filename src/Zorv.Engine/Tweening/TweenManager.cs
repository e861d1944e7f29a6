using System.Numerics;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tweening;

/// <summary>
/// The tweens of one world, advanced once a frame after the routines. Everything runs on the
/// main thread. In steady state a frame allocates nothing: the walk copy and the active list
/// are reused.
/// </summary>
public sealed class TweenManager
{
    private static readonly Predicate<Tween> s_isFinished = tween => tween.IsKilled || tween.IsComplete || tween.Parent != null;

    private readonly List<Tween> m_active = new List<Tween>();
    private readonly List<Tween> m_walk = new List<Tween>();

    /// <summary>Ease given to tweens made from now on.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Number of tweens the manager itself steps (a sequence counts once).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (Tween tween in m_active)
                if (IsStepped(tween)) count++;
            return count;
        }
    }

    /// <summary>
    /// True while a tween that comes to an end is under way: moving, or waiting out a delay of at
    /// most <paramref name="shortDelay"/> seconds before it moves (a transition's stagger). Endless
    /// loops (pulses, spinners) do not count, nor does a tween waiting out a longer delay (a
    /// banner's stay on screen): while none counts, what is on screen stays as it is.
    /// </summary>
    public bool AnyTransitionUnderWay(float shortDelay)
    {
        foreach (Tween tween in m_active)
        {
            if (!IsStepped(tween) || !tween.IsPlaying || tween.EffectiveLoops < 0) continue;
            if (tween.Elapsed >= tween.Delay || tween.Delay <= shortDelay) return true;
        }
        return false;
    }

    public Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Add(new ValueTweener<float>(this, getter, setter, endValue, duration, Mathf.LerpUnclamped));

    public Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Add(new ValueTweener<Vector2>(this, getter, setter, endValue, duration, (a, b, t) => a + (b - a) * t));

    public Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Add(new ValueTweener<Vector3>(this, getter, setter, endValue, duration, (a, b, t) => a + (b - a) * t));

    public Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Add(new ValueTweener<Color>(this, getter, setter, endValue, duration, Color.LerpUnclamped));

    /// <summary>A new, empty sequence; it plays as soon as it is made, so fill it in the same frame.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    private T Add<T>(T tween) where T : Tween
    {
        m_active.Add(tween);
        return tween;
    }

    /// <summary>
    /// Advances every playing tween by the frame's scaled time (or unscaled time for tweens set so).
    /// A tween made during this walk starts moving next frame. Completion callbacks run here, in the
    /// frame the tween ends.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        m_walk.Clear();
        m_walk.AddRange(m_active);
        foreach (Tween tween in m_walk)
        {
            if (!IsStepped(tween) || !tween.IsPlaying) continue;
            if (tween.HasDestroyedTarget())
            {
                // The object went away under the tween: stop without touching it or calling back.
                tween.MarkKilled();
                continue;
            }
            float step = tween.IsUnscaled ? unscaledDeltaTime : deltaTime;
            if (step <= 0f && tween.Elapsed > 0f) continue;
            Advance(tween, tween.Elapsed + Math.Max(0f, step));
        }
        m_walk.Clear();
        m_active.RemoveAll(s_isFinished);
    }

    private static void Advance(Tween tween, float position)
    {
        float end = tween.FullDuration;
        if (position > end) position = end;
        try
        {
            tween.Goto(position);
        }
        catch (Exception e)
        {
            // A setter that throws (a torn-down object, a bad value) ends only its own tween.
            Log.Error($"Tween -> stopped a tween whose update failed: {e}");
            tween.MarkKilled();
            return;
        }
        if (tween.CompletionFired && !tween.IsKilled) tween.MarkCompleted();
    }

    /// <summary>
    /// Stops every tween whose target is <paramref name="target"/>, including sequences that hold
    /// such a tween. Without <paramref name="complete"/> values stay where they are and no
    /// completion callback runs. Returns how many tweens were stopped.
    /// </summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int killed = 0;
        // Tweens that completion callbacks start during this call are left alone.
        int count = m_active.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = m_active[i];
            if (IsStepped(tween) && tween.Animates(target))
            {
                KillTween(tween, complete);
                killed++;
            }
        }
        return killed;
    }

    /// <summary>Stops every tween of this world.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = m_active.Count;
        for (int i = 0; i < count; i++)
        {
            if (!IsStepped(m_active[i])) continue;
            KillTween(m_active[i], complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True when a live tween (or a sequence holding one) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        foreach (Tween tween in m_active)
            if (IsStepped(tween) && tween.Animates(target)) return true;
        return false;
    }

    internal void KillTween(Tween tween, bool complete)
    {
        if (tween.Parent != null)
        {
            // Its sequence owns its timeline; kill the sequence instead.
            Log.Warning("Tween -> a tween inside a sequence cannot be killed on its own");
            return;
        }
        if (tween.IsKilled || tween.IsComplete) return;
        if (complete && !float.IsPositiveInfinity(tween.FullDuration) && !tween.HasDestroyedTarget())
        {
            Advance(tween, tween.FullDuration);
            if (tween.IsComplete) return;
        }
        tween.MarkKilled();
    }

    internal void Adopt(Tween tween, Sequence parent)
    {
        // It stays in m_active until the next compaction; IsStepped skips it from now on.
        tween.Parent = parent;
    }

    private static bool IsStepped(Tween tween) => tween.Parent == null && !tween.IsKilled && !tween.IsComplete;
}
