using System.Numerics;
using Zorv.Engine;
using ZORV;

/// <summary>
/// Turns a record's placement (authoring-tool axes, radians) into engine local transforms. The
/// authoring tool's y and z swap, and its flat content lies in the marker's plane while the
/// engine's quads stand in their XY plane, hence the 90 degree turns.
/// </summary>
public static class AugmentationPlacement
{
    public const float DEGREES_PER_RADIAN = 57.29578f;
    /// <summary>Image, GIF, button and video presenters are drawn at a tenth of their record's scale.</summary>
    public const float FLAT_PRESENTER_SCALE = 0.1f;

    // A record without a placement is shown where its marker is, at the scale of a unit quad.
    private static readonly TranformData s_default = new TranformData { Scale = Vector3.One };

    /// <summary>Image, GIF and button: the picture's object is scaled, the presenter placed.</summary>
    public static void ApplyImage(Transform presenter, Transform picture, TranformData placement)
    {
        placement ??= s_default;
        Vector3 r = placement.Rotation * DEGREES_PER_RADIAN;
        ApplyFlat(presenter, picture, placement, new Vector3(-90f - r.X, r.Y, r.Z));
    }

    /// <summary>Video: like an image, with the y rotation the other way round.</summary>
    public static void ApplyVideo(Transform presenter, Transform player, TranformData placement)
    {
        placement ??= s_default;
        Vector3 r = placement.Rotation * DEGREES_PER_RADIAN;
        ApplyFlat(presenter, player, placement, new Vector3(-90f - r.X, -r.Y, r.Z));
    }

    /// <summary>3D: the presenter object itself carries the record's scale.</summary>
    public static void Apply3D(Transform presenter, TranformData placement)
    {
        placement ??= s_default;
        Vector3 r = placement.Rotation * DEGREES_PER_RADIAN;
        presenter.LocalScale = SwapYZ(placement.Scale);
        presenter.LocalPosition = Position(placement);
        presenter.LocalEulerAngles = new Vector3(r.X + 90f, r.Y + 180f, -r.Z);
    }

    private static void ApplyFlat(Transform presenter, Transform scaled, TranformData placement, Vector3 euler)
    {
        scaled.LocalScale = SwapYZ(placement.Scale);
        presenter.LocalScale = new Vector3(FLAT_PRESENTER_SCALE);
        presenter.LocalPosition = Position(placement);
        presenter.LocalEulerAngles = euler;
    }

    private static Vector3 SwapYZ(Vector3 v) => new Vector3(v.X, v.Z, v.Y);

    private static Vector3 Position(TranformData placement) =>
        new Vector3(placement.Position.X, -placement.Position.Z, -placement.Position.Y);
}
