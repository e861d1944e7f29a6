using System.Numerics;

namespace Zorv.Tracking;

/// <summary>
/// The virtual phone camera over the desk: a position in desk space (desk top = XZ plane, Y up, metres) and a
/// heading; pitch is how far it looks down from level (90 = straight down).
/// </summary>
public readonly record struct DeskCameraPose(Vector3 Position, float YawDegrees, float PitchDegrees)
{
    /// <summary>Steeper than this would show the horizon (and the space beyond the desk) at the top of the picture.</summary>
    public const float MinPitch = 38f;
    public const float MaxPitch = 90f;
    public const float MinHeight = 0.05f;
    /// <summary>High enough for the whole-desk view of the sample catalogue's 17 prints in a portrait window.</summary>
    public const float MaxHeight = 3f;

    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(YawDegrees * MathF.PI / 180f, PitchDegrees * MathF.PI / 180f, 0);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>This pose with height and pitch kept inside what the desk can show.</summary>
    public DeskCameraPose Clamped() =>
        this with
        {
            Position = new Vector3(Position.X, Math.Clamp(Position.Y, MinHeight, MaxHeight), Position.Z),
            PitchDegrees = Math.Clamp(PitchDegrees, MinPitch, MaxPitch),
            YawDegrees = ((YawDegrees % 360f) + 540f) % 360f - 180f,
        };

    /// <summary>A desk-space point in the camera's space (camera at the origin looking along +Z, Y up).</summary>
    public Vector3 ToCamera(Vector3 deskPoint) => Vector3.Transform(deskPoint - Position, Quaternion.Conjugate(Rotation));
}
