using System.Numerics;

namespace Zorv.Tracking;

/// <summary>Moves the virtual phone camera over the desk from <see cref="DeskControls"/>.</summary>
public sealed class DeskCameraController
{
    public const float SlideSpeed = 0.25f;   // m/s
    public const float RiseSpeed = 0.2f;     // m/s
    /// <summary>Tilt of the camera when it jumps in front of a print: a phone held over a page, not quite flat.</summary>
    public const float JumpPitch = 70f;
    /// <summary>Share of the picture's height the print fills after a jump.</summary>
    private const float JumpFill = 0.6f;

    private readonly DeskLayout m_layout;

    public DeskCameraController(DeskLayout layout, CameraIntrinsics intrinsics)
    {
        m_layout = layout ?? throw new ArgumentNullException(nameof(layout));
        Intrinsics = intrinsics;
        Pose = HomePose();
    }

    /// <summary>The camera's picture, which the jumps frame prints in; it follows the window's shape.</summary>
    public CameraIntrinsics Intrinsics { get; set; }

    public DeskCameraPose Pose { get; set; }

    /// <summary>Where R puts the camera: in front of the first print, or over the desk centre when there is none.</summary>
    public DeskCameraPose HomePose() =>
        m_layout.Items.Count > 0 ? PoseInFrontOf(0) : new DeskCameraPose(new Vector3(0, 0.5f, -0.2f), 0, 65);

    /// <summary>The camera held over print <paramref name="index"/> so that it fills most of the picture, upright.</summary>
    public DeskCameraPose PoseInFrontOf(int index)
    {
        var item = m_layout.Items[index];
        float tanHalfV = Intrinsics.Height * 0.5f / Intrinsics.Fy;
        float tanHalfH = Intrinsics.Width * 0.5f / Intrinsics.Fx;
        // Seen at a tilt the print's depth shrinks by about sin(pitch); fit both ways with room to spare.
        float pitchSin = MathF.Sin(JumpPitch * MathF.PI / 180f);
        float distance = MathF.Max(item.PhysicalHeight * pitchSin / (2 * tanHalfV * JumpFill), item.PhysicalWidth / (2 * tanHalfH * JumpFill));
        var pose = new DeskCameraPose(Vector3.Zero, item.YawDegrees, JumpPitch);
        var center = new Vector3(item.Center.X, 0, item.Center.Y);
        return (pose with { Position = center - pose.Forward * distance }).Clamped();
    }

    /// <summary>
    /// The camera high over the desk with every print in view. Tilted, the desk's near edge comes out wider than its far
    /// edge, so the distance is found by projecting every print's corners rather than from the desk's size alone.
    /// </summary>
    public DeskCameraPose OverviewPose()
    {
        if (m_layout.Items.Count == 0) return HomePose();
        var corners = m_layout.Items.SelectMany(i => i.Corners()).ToArray();
        float x0 = corners.Min(c => c.X), x1 = corners.Max(c => c.X), z0 = corners.Min(c => c.Z), z1 = corners.Max(c => c.Z);
        const float pitch = 80f;
        var centre = new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2);
        var heading = new DeskCameraPose(Vector3.Zero, 0, pitch);
        DeskCameraPose At(float distance) => new DeskCameraPose(centre - heading.Forward * distance, 0, pitch);
        float near = 0.05f, far = 20f;
        if (!InView(At(far), corners)) return At(far);
        for (int i = 0; i < 40; i++)
        {
            float mid = (near + far) / 2;
            if (InView(At(mid), corners)) far = mid;
            else near = mid;
        }
        return At(far);
    }

    /// <summary>Whether every point lies in front of the camera and inside its picture, with a small margin.</summary>
    public bool InView(DeskCameraPose pose, IEnumerable<Vector3> deskPoints, float marginFraction = 0.03f)
    {
        var k = Intrinsics;
        float mx = k.Width * marginFraction, my = k.Height * marginFraction;
        foreach (var point in deskPoints)
        {
            var c = pose.ToCamera(point);
            if (c.Z <= 0.01f) return false;
            // Camera space has Y up; picture rows run down.
            float u = k.Fx * c.X / c.Z + k.Cx, v = k.Cy - k.Fy * c.Y / c.Z;
            if (u < mx || u > k.Width - mx || v < my || v > k.Height - my) return false;
        }
        return true;
    }

    public void Apply(DeskControls controls, float deltaSeconds)
    {
        if (controls.Overview)
        {
            Pose = OverviewPose();
            return;
        }
        if (controls.Reset)
        {
            Pose = HomePose();
            return;
        }
        if (controls.JumpToItem is int n && n >= 0 && n < m_layout.Items.Count)
        {
            Pose = PoseInFrontOf(n);
            return;
        }
        var pose = Pose;
        float yaw = pose.YawDegrees * MathF.PI / 180f;
        // Sliding follows the heading but stays level, like moving a phone over a table.
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var move = (right * controls.Slide + forward * controls.Advance) * SlideSpeed * deltaSeconds
                   + Vector3.UnitY * controls.Rise * RiseSpeed * deltaSeconds;
        var position = pose.Position + move;
        // Keep the camera over (or near) the desk so there is always something to look at.
        position.X = Math.Clamp(position.X, -m_layout.Width, m_layout.Width);
        position.Z = Math.Clamp(position.Z, -m_layout.Depth * 1.5f, m_layout.Depth);
        Pose = new DeskCameraPose(position, pose.YawDegrees + controls.TurnDegrees, pose.PitchDegrees + controls.TiltDegrees).Clamped();
    }
}
