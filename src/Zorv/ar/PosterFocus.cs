using Zorv.Engine;

/// <summary>
/// Which tracked poster holds the focus, since when, and whether that is only a first guess; the
/// modal steps (a notice, the full-screen movie) waiting for their poster to have held it for a
/// moment. Each frame <see cref="Advance"/> asks the rule (<see cref="ArFocus"/>) whether another
/// print in view takes it.
/// </summary>
public sealed class PosterFocus
{
    private readonly ArFocus m_rule = new ArFocus();
    private readonly Dictionary<Transform, List<Action>> m_waiting = new Dictionary<Transform, List<Action>>();
    // The current focus has lain under the middle of the window since it was taken.
    private bool m_aimedAt;

    /// <summary>The poster aimed at, or whose persistent display floats; null when none.</summary>
    public Transform Current { get; private set; }

    /// <summary>How long the current focus has been held.</summary>
    public float Seconds { get; private set; }

    /// <summary>
    /// A focus taken from nothing rather than won from another poster: a first guess, until it has
    /// been held for a moment and has lain under the middle of the window. A print that was only
    /// ever seen at the edge of the picture (a neighbour found before the print aimed at) stays a
    /// guess, so the print aimed at takes the focus as soon as it is found.
    /// </summary>
    public bool Tentative { get; private set; }

    /// <summary>Gives the focus to <paramref name="focus"/> (null: to nothing); the same focus again changes nothing.</summary>
    public void Take(Transform focus, bool tentative)
    {
        if (focus == Current) return;
        Current = focus;
        Seconds = 0f;
        Tentative = tentative;
        m_aimedAt = false;
    }

    /// <summary>A focus whose object was destroyed is no focus.</summary>
    public void ForgetIfDestroyed()
    {
        if (Current != null && Current.SceneObject.IsDestroyed) Current = null;
    }

    /// <summary>Held for a moment: a poster that is only passed over while the camera slides never gets there.</summary>
    public bool SettledOn(Transform container) => container == Current && Seconds >= ArFocus.DWELL_SECONDS;

    /// <summary>
    /// One frame: the focus is held <paramref name="deltaSeconds"/> longer, and the poster that
    /// should hold it after this frame is returned. While <paramref name="floating"/> (the focus's
    /// persistent display floats) only a print under the middle of the window challenges it.
    /// </summary>
    public Transform Advance(float deltaSeconds, bool floating, IReadOnlySet<Transform> inView, Camera camera)
    {
        Seconds += deltaSeconds;
        if (Current != null && ArFocus.UnderMiddle(Current, camera)) m_aimedAt = true;
        if (Seconds >= ArFocus.DWELL_SECONDS && m_aimedAt) Tentative = false;
        return m_rule.Next(Current, floating, Tentative, inView,
            floating ? t => ArFocus.ScoreAgainstFloating(t, camera) : t => ArFocus.Score(t, camera), deltaSeconds);
    }

    /// <summary>The best-scoring print in view, taken at once; null when none.</summary>
    public static Transform Best(IEnumerable<Transform> inView, Camera camera)
    {
        Transform best = null;
        float bestScore = float.NegativeInfinity;
        foreach (Transform t in inView)
        {
            float s = ArFocus.Score(t, camera);
            if (s > bestScore)
            {
                best = t;
                bestScore = s;
            }
        }
        return best;
    }

    /// <summary>Runs <paramref name="step"/> now when the container's poster has settled as the focus, else once it has.</summary>
    public void WhenSettled(Transform container, Action step)
    {
        if (SettledOn(container))
        {
            step();
            return;
        }
        if (!m_waiting.TryGetValue(container, out List<Action> waiting))
            m_waiting[container] = waiting = new List<Action>();
        waiting.Add(step);
    }

    /// <summary>Runs the steps waiting for the current focus once it has settled.</summary>
    public void RunSettledSteps()
    {
        if (Current == null || !SettledOn(Current) || !m_waiting.Remove(Current, out List<Action> waiting)) return;
        foreach (Action step in waiting) step();
    }
}
