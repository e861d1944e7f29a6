using System.Numerics;
using Zorv.Engine;

/// <summary>
/// Which of the posters tracked in a frame the user aims at: the one that takes the largest share
/// of the picture, weighted towards its centre. A poster that holds the focus keeps it until
/// another one scores clearly higher for a moment, so the focus does not flicker between two
/// prints of about the same size. A focus that was just taken from nothing is only a first guess
/// (two prints are often found within a frame or two of each other): a clearly better poster
/// takes it over at once.
/// </summary>
public sealed class ArFocus
{
    /// <summary>How long a challenger must score clearly higher before it takes the focus.</summary>
    public const float DWELL_SECONDS = 0.35f;

    /// <summary>How much higher than the focus a challenger must score.</summary>
    public const float MARGIN = 1.25f;

    private Transform m_challenger;
    private float m_challengeSeconds;

    /// <summary>
    /// The focus after this frame. <paramref name="focus"/> is the current one (null for none);
    /// <paramref name="focusHeld"/> says whether it still holds when it is not among
    /// <paramref name="tracked"/> (a persistent display floating after its print was lost);
    /// <paramref name="tentative"/> whether it is still the first guess.
    /// </summary>
    public Transform Next(Transform focus, bool focusHeld, bool tentative, IReadOnlySet<Transform> tracked,
        Func<Transform, float> score, float deltaSeconds)
    {
        Transform best = null;
        float bestScore = float.NegativeInfinity;
        foreach (Transform candidate in tracked)
        {
            float s = score(candidate);
            if (s > bestScore)
            {
                best = candidate;
                bestScore = s;
            }
        }
        if (best == null) return focusHeld ? focus : null;

        bool focusTracked = focus != null && tracked.Contains(focus);
        if (!focusTracked && !focusHeld) return Settle(best);
        if (best == focus) return Settle(focus);

        float focusScore = focusTracked ? score(focus) : 0f;
        if (!(bestScore > focusScore * MARGIN) || bestScore <= 0f) return Settle(focus);
        if (tentative && focusTracked) return Settle(best);

        if (m_challenger != best)
        {
            m_challenger = best;
            m_challengeSeconds = 0f;
        }
        m_challengeSeconds += deltaSeconds;
        return m_challengeSeconds >= DWELL_SECONDS ? Settle(best) : focus;
    }

    private Transform Settle(Transform focus)
    {
        m_challenger = null;
        m_challengeSeconds = 0f;
        return focus;
    }

    /// <summary>
    /// How much a print at <paramref name="target"/> is aimed at: the share of the window its
    /// outline covers, times a weight that falls from 1 at the window's centre to a quarter at
    /// its corners. The print is taken as its unit square in the target's XZ plane, which ranks
    /// prints of the usual paper shapes just as well as their exact outline would.
    /// </summary>
    public static float Score(Transform target, Camera camera)
    {
        if (!TryOutline(target, camera, out float x0, out float y0, out float x1, out float y1)) return 0f;
        float width = camera.PixelWidth, height = camera.PixelHeight;
        float cx0 = Math.Clamp(x0, 0f, width), cx1 = Math.Clamp(x1, 0f, width);
        float cy0 = Math.Clamp(y0, 0f, height), cy1 = Math.Clamp(y1, 0f, height);
        float share = (cx1 - cx0) * (cy1 - cy0) / (width * height);
        if (!(share > 0f)) return 0f;
        var centre = new Vector2((cx0 + cx1) / 2f - width / 2f, (cy0 + cy1) / 2f - height / 2f);
        float off = centre.Length() / new Vector2(width / 2f, height / 2f).Length();
        return share * (1f - 0.75f * Math.Clamp(off, 0f, 1f));
    }

    /// <summary>
    /// How much a print challenges a floating persistent display: its <see cref="Score"/> when it
    /// lies under the middle of the window, else nothing. The display floats where the user looks,
    /// so only a print brought under the middle is aimed at; a neighbour that was beside the lost
    /// print, still at the edge of the picture, is not.
    /// </summary>
    public static float ScoreAgainstFloating(Transform target, Camera camera) => UnderMiddle(target, camera) ? Score(target, camera) : 0f;

    /// <summary>Whether the print's outline covers the middle of the window, where the user aims.</summary>
    public static bool UnderMiddle(Transform target, Camera camera)
    {
        if (!TryOutline(target, camera, out float x0, out float y0, out float x1, out float y1)) return false;
        float cx = camera.PixelWidth / 2f, cy = camera.PixelHeight / 2f;
        return x0 <= cx && cx <= x1 && y0 <= cy && cy <= y1;
    }

    // The print's outline on the window, as the box around its corners; false when a corner lies
    // behind the camera (the print is not seen as a whole, so it is not aimed at).
    private static bool TryOutline(Transform target, Camera camera, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        if (target == null || camera == null) return false;
        Matrix4x4 toWorld = target.LocalToWorldMatrix;
        foreach (Vector3 corner in s_corners)
        {
            Vector3 p = camera.WorldToScreenPoint(Vector3.Transform(corner, toWorld));
            if (!(p.Z > 0f)) return false;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return true;
    }

    private static readonly Vector3[] s_corners =
    {
        new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f),
    };
}
