namespace Zorv.Tracking;

/// <summary>Pinhole intrinsics of a camera picture, in pixels (principal point from the top-left corner, y down).</summary>
public readonly record struct CameraIntrinsics(float Fx, float Fy, float Cx, float Cy, int Width, int Height)
{
    /// <summary>Intrinsics of an ideal camera with square pixels, centred principal point and the given vertical field of view.</summary>
    public static CameraIntrinsics FromVerticalFieldOfView(int width, int height, float verticalFovDegrees)
    {
        float f = height * 0.5f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width * 0.5f, height * 0.5f, width, height);
    }

    /// <summary>An ideal camera whose longer side spans the given field of view, held either way up.</summary>
    public static CameraIntrinsics FromLongSideFieldOfView(int width, int height, float longSideFovDegrees)
    {
        float f = Math.Max(width, height) * 0.5f / MathF.Tan(longSideFovDegrees * MathF.PI / 360f);
        return new CameraIntrinsics(f, f, width * 0.5f, height * 0.5f, width, height);
    }

    /// <summary>A webcam or video of unknown lens: a typical 60° vertical field of view is close enough for a stable pose.</summary>
    public static CameraIntrinsics Default(int width, int height) => FromVerticalFieldOfView(width, height, 60f);

    public float VerticalFieldOfViewDegrees => 2f * MathF.Atan(Height * 0.5f / Fy) * 180f / MathF.PI;

    /// <summary>Field of view across the longer side of the picture.</summary>
    public float LongSideFieldOfViewDegrees => Width >= Height
        ? 2f * MathF.Atan(Width * 0.5f / Fx) * 180f / MathF.PI
        : VerticalFieldOfViewDegrees;

    /// <summary>The intrinsics of a part of the picture cut out at whole pixels.</summary>
    public CameraIntrinsics Cropped(int x, int y, int width, int height) => new(Fx, Fy, Cx - x, Cy - y, width, height);

    /// <summary>The intrinsics of the picture scaled to the given size (pixel centres at whole coordinates).</summary>
    public CameraIntrinsics Scaled(int width, int height)
    {
        float sx = (float)width / Width, sy = (float)height / Height;
        return new CameraIntrinsics(Fx * sx, Fy * sy, (Cx + 0.5f) * sx - 0.5f, (Cy + 0.5f) * sy - 0.5f, width, height);
    }
}
