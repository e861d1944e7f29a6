using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>The tracker's state for one target it currently follows.</summary>
internal sealed class TargetTrack
{
    private readonly OneEuroFilter[] m_filters = new OneEuroFilter[8];

    /// <param name="corners">Where the target was found.</param>
    public TargetTrack(TargetModel model, TrackerSettings settings, Point2f[] corners)
    {
        Model = model;
        Corners = corners;
        for (int i = 0; i < m_filters.Length; i++) m_filters[i] = new OneEuroFilter(settings.SmoothingMinCutoff, settings.SmoothingBeta);
    }

    public TargetModel Model { get; }
    /// <summary>Measured corners of the last two successful frames, for the motion prediction.</summary>
    public Point2f[] Corners { get; private set; }
    public Point2f[]? PreviousCorners { get; private set; }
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

    /// <summary>
    /// The pose of the last accepted corners, smoothed (the filter started again with <paramref name="restartFilter"/>),
    /// with the corners in the frame's own pixels; false when no pose fits them.
    /// </summary>
    public bool TryPose(WorkingView view, bool restartFilter, out TargetPose pose)
    {
        var frame = view.Frame;
        var smoothed = Smooth(Corners, frame.Timestamp, restartFilter);
        var target = Model.Target;
        // The corners are measured in reference-picture pixels' frame; the pose uses the printed proportions.
        float aspect = (float)Model.Height / Model.Width;
        if (!PoseSolver.TrySolve(smoothed, target.PhysicalWidth, aspect, view.Intrinsics, out var position, out var rotation))
        {
            pose = default;
            return false;
        }
        if (view.Scale != 1f)
        {
            // Pixel centres sit at whole coordinates: scale about the pixel edges.
            for (int i = 0; i < smoothed.Length; i++) smoothed[i] = (smoothed[i] + new System.Numerics.Vector2(0.5f)) / view.Scale - new System.Numerics.Vector2(0.5f);
        }
        pose = new TargetPose(position, rotation, target.PhysicalWidth, smoothed, frame.Timestamp, frame.Index);
        return true;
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
