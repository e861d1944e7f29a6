namespace Zorv.Engine.Tweening;

/// <summary>Chained settings of a tween; each returns the tween it was called on.</summary>
public static class TweenSettingsExtensions
{
    /// <summary>Waits this many seconds before the first cycle (once, not before every loop).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.SetDelayValue(seconds);
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.SetEaseValue(ease);
        return tween;
    }

    /// <summary>Sets the one completion callback, run in the frame the tween ends (not when killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.SetOnCompleteValue(action);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> cycles; −1 loops for ever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        tween.SetLoopsValue(loops, loopType);
        return tween;
    }

    /// <summary>The object the tween is filed under for Kill and IsTweening.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.SetTargetValue(target);
        return tween;
    }

    /// <summary>Runs the tween on unscaled time, so it keeps moving while the time scale is 0.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.SetUnscaledValue(unscaled);
        return tween;
    }
}
