/// <summary>Kinds of <see cref="PulseAnimation"/>.</summary>
public enum PulseAnimationType
{
    /// <summary>Fade and grow over the whole cycle, then start again at once.</summary>
    FADE_IN_OUT = 0,

    /// <summary>Fade and grow over half the cycle, then return smoothly over the other half.</summary>
    CONTINUOUS_LOOP = 1,
}
