namespace Zorv.Tracking;

/// <summary>
/// One-Euro low-pass filter: heavy smoothing while the value is still (kills jitter), light smoothing while it
/// moves fast (no visible lag). Time in seconds.
/// </summary>
internal sealed class OneEuroFilter
{
    private readonly double m_minCutoff;
    private readonly double m_beta;
    private readonly double m_derivativeCutoff;
    private double m_value;
    private double m_derivative;
    private double m_lastTime;
    private bool m_hasValue;

    public OneEuroFilter(double minCutoff, double beta, double derivativeCutoff = 1.0)
    {
        m_minCutoff = minCutoff;
        m_beta = beta;
        m_derivativeCutoff = derivativeCutoff;
    }

    public void Reset() => m_hasValue = false;

    public double Filter(double value, double time)
    {
        if (!m_hasValue)
        {
            m_hasValue = true;
            m_value = value;
            m_derivative = 0;
            m_lastTime = time;
            return value;
        }
        double dt = time - m_lastTime;
        // Frames without a usable clock step (same timestamp, or a clock going back) still get filtered as one 30 fps step.
        if (dt <= 1e-6) dt = 1.0 / 30.0;
        m_lastTime = time;

        double rawDerivative = (value - m_value) / dt;
        m_derivative += Alpha(m_derivativeCutoff, dt) * (rawDerivative - m_derivative);
        double cutoff = m_minCutoff + m_beta * Math.Abs(m_derivative);
        m_value += Alpha(cutoff, dt) * (value - m_value);
        return m_value;
    }

    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1.0 / (2 * Math.PI * cutoff);
        return 1.0 / (1.0 + tau / dt);
    }
}
