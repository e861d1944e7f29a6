namespace Zorv.Engine.Tweening;

/// <summary>
/// A tween of one value from where it is when the tween starts (after its delay) to an end value.
/// The start value is read through the getter at that moment, so a tween made now and delayed
/// picks up whatever other code set in between.
/// </summary>
public abstract class Tweener : Tween
{
    private readonly float m_duration;
    private bool m_started;

    internal Tweener(TweenManager manager, float duration) : base(manager)
    {
        m_duration = Math.Max(0f, duration);
    }

    public override float Duration => m_duration;

    internal override void OnGoto(float from, float to)
    {
        if (to < Delay)
        {
            // Rewound into the delay by a restarting sequence: show the start again.
            if (m_started) Apply(0f);
            return;
        }
        if (!m_started)
        {
            m_started = true;
            CaptureStart();
        }
        Apply(EaseFunctions.Evaluate(Ease, CycleProgress(to - Delay)));
    }

    // Linear progress inside the current cycle, mirrored on the backward cycles of a yoyo.
    private float CycleProgress(float played)
    {
        int loops = EffectiveLoops;
        int cycle;
        float progress;
        if (m_duration <= 0f)
        {
            cycle = loops < 0 ? 0 : loops - 1;
            progress = 1f;
        }
        else if (loops >= 0 && played >= m_duration * loops)
        {
            cycle = loops - 1;
            progress = 1f;
        }
        else
        {
            float cycles = played / m_duration;
            cycle = (int)MathF.Floor(cycles);
            progress = cycles - cycle;
        }
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) progress = 1f - progress;
        return progress;
    }

    /// <summary>Reads the current value as the start of the tween.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Writes the value at eased progress <paramref name="easedProgress"/> (0 = start, 1 = end).</summary>
    private protected abstract void Apply(float easedProgress);
}
