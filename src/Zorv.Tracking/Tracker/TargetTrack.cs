using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>The tracker's state for one target it currently follows.</summary>
internal sealed class TargetTrack
{
    private readonly OneEuroFilter[] m_filters = new OneEuroFilter[8];

    public TargetTrack(TargetModel model, TrackerSettings settings)
    {
        Model = model;
        for (int i = 0; i < m_filters.Length; i++) m_filters[i] = new OneEuroFilter(settings.SmoothingMinCutoff, settings.SmoothingBeta);
    }

    public TargetModel Model { get; }
    /// <summary>Measured corners of the last two successful frames, for the motion prediction.</summary>
    public Point2f[] Corners { get; private set; }
    public Point2f[] PreviousCorners { get; private set; }
    public int MissedFrames { get; set; }

    public void Accept(Point2f[] corners)
    {
        PreviousCorners = MissedFrames == 0 ? Corners : null;
        Corners = corners;
        MissedFrames = 0;
    }

    /// <summary>Where the corners should be in the next frame: the last motion carried on, damped.</summary>
    public Point2f[] PredictCorners()
    {
        if (PreviousCorners == null || MissedFrames > 0) return Corners;
        var p = new Point2f[4];
        for (int i = 0; i < 4; i++)
            p[i] = new Point2f(Corners[i].X + 0.7f * (Corners[i].X - PreviousCorners[i].X), Corners[i].Y + 0.7f * (Corners[i].Y - PreviousCorners[i].Y));
        return p;
    }

    public System.Numerics.Vector2[] Smooth(Point2f[] corners, double time, bool restart)
    {
        var result = new System.Numerics.Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (restart)
            {
                m_filters[i * 2].Reset();
                m_filters[i * 2 + 1].Reset();
            }
            result[i] = new System.Numerics.Vector2(
                (float)m_filters[i * 2].Filter(corners[i].X, time),
                (float)m_filters[i * 2 + 1].Filter(corners[i].Y, time));
        }
        return result;
    }
}
