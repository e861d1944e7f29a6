namespace Zorv.Engine;

/// <summary>The clock of one world. Advanced once a frame by <see cref="World.Update"/>; never read from the system clock.</summary>
public sealed class Time
{
    /// <summary>Longest frame the clock accepts, so a stall does not make everything jump.</summary>
    public const float MAX_DELTA_TIME = 0.1f;

    private double m_time;
    private double m_unscaledTime;
    private float m_timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of the current frame (capped) without the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float TimeSinceStart => (float)m_time;

    /// <summary>Unscaled seconds since the world started.</summary>
    public float UnscaledTime => (float)m_unscaledTime;

    /// <summary>Number of the current frame; 0 before the first update, 1 during the first.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Multiplies the scaled time (0 pauses it). Negative values are taken as 0.</summary>
    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal double PreciseTime => m_time;

    internal void Advance(float deltaSeconds)
    {
        if (float.IsNaN(deltaSeconds) || deltaSeconds < 0f)
            deltaSeconds = 0f;
        UnscaledDeltaTime = MathF.Min(deltaSeconds, MAX_DELTA_TIME);
        DeltaTime = UnscaledDeltaTime * m_timeScale;
        m_time += DeltaTime;
        m_unscaledTime += UnscaledDeltaTime;
        FrameCount++;
    }
}
