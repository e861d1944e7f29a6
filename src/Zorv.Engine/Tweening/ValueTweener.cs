namespace Zorv.Engine.Tweening;

/// <summary>A tweener of any value type that can be interpolated.</summary>
internal sealed class ValueTweener<T> : Tweener
{
    private readonly Func<T> m_getter;
    private readonly Action<T> m_setter;
    private readonly Func<T, T, float, T> m_lerp;
    private readonly T m_end;
    private T m_start;

    public ValueTweener(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp) : base(manager, duration)
    {
        m_getter = getter ?? throw new ArgumentNullException(nameof(getter));
        m_setter = setter ?? throw new ArgumentNullException(nameof(setter));
        m_lerp = lerp;
        m_end = endValue;
        m_start = endValue; // replaced by the current value when the tween starts
    }

    /// <summary>
    /// Tweener calls this once, at the first step past the delay and before the first Apply; until
    /// then m_start holds default(T).
    /// </summary>
    private protected override void CaptureStart() => m_start = m_getter();

    private protected override void Apply(float easedProgress) => m_setter(m_lerp(m_start, m_end, easedProgress));
}
