/*
 * Turns a tween's linear progress into eased progress. Evaluate settles the two ends itself, then
 * picks one closed-form curve per Ease value; the bounce, which is pieced together from several
 * arcs, has its own helper. No state is kept, so calls may come in any order.
 */
namespace Zorv.Engine.Tweening;

/// <summary>Maps linear progress t in [0, 1] to eased progress; every ease gives 0 at 0 and 1 at 1.</summary>
public static class EaseFunctions
{
    // Overshoot of the Back eases, the usual 10 % figure.
    private const float BACK_OVERSHOOT = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        // These guards also make the ends exact: the InExpo formula alone would give about 0.001
        // at 0, and OutExpo about 0.999 at 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Goes below 0 before rising, about -0.088 at t = 0.5, so callers must accept results
            // outside [0, 1].
            case Ease.InBack: return t * t * ((BACK_OVERSHOOT + 1f) * t - BACK_OVERSHOOT);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((BACK_OVERSHOOT + 1f) * u + BACK_OVERSHOOT); }
            case Ease.InOutBack:
                {
                    // Each half is scaled down by two, which would halve the overshoot; the larger
                    // factor keeps it near 10 %.
                    const float s = BACK_OVERSHOOT * 1.525f;
                    if (t < 0.5f) { float a = 2f * t; return a * a * ((s + 1f) * a - s) / 2f; }
                    // Runs from -1 to 0, so this half starts at 0.5, where the first ends.
                    float b = 2f * t - 2f;
                    return (b * b * ((s + 1f) * b + s) + 2f) / 2f;
                }
            case Ease.OutBounce: return OutBounce(t);
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        // n is d squared, so the first arc reaches 1 exactly at t = 1 / d.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // Shifting t centres the parabola on its lowest point, 0.75 here: t = 0.5 becomes about
        // -0.045 and gives about 0.766.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
