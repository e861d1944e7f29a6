using System.Numerics;

namespace Zorv.Tracking;

/// <summary>
/// Where a tracked target is, in the scene's camera space: camera at the origin looking along +Z, Y up, left-handed.
/// Placing an object at <see cref="Position"/> with <see cref="Rotation"/> and uniform scale <see cref="Scale"/> puts
/// its local XZ plane on the printed image (centred, 1 unit wide, image right = +X, image top = +Z) with +Y out of the face.
/// </summary>
public readonly struct TargetPose
{
    public TargetPose(Vector3 position, Quaternion rotation, float scale, Vector2[] corners, double timestamp, long frameIndex)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Corners = corners;
        Timestamp = timestamp;
        FrameIndex = frameIndex;
    }

    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    /// <summary>The target's physical width.</summary>
    public float Scale { get; }
    /// <summary>The image's corners in the camera picture, pixels from the top-left, y down: top-left, top-right, bottom-right, bottom-left of the image.</summary>
    public Vector2[] Corners { get; }
    /// <summary>Timestamp of the camera frame the pose comes from.</summary>
    public double Timestamp { get; }
    public long FrameIndex { get; }

    /// <summary>A point in the target's local space (XZ plane = image) in camera space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local * Scale, Rotation) + Position;
}
