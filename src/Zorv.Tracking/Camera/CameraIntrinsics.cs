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

    /// <summary>A webcam or video of unknown lens: a typical 60° vertical field of view is close enough for a stable pose.</summary>
    public static CameraIntrinsics Default(int width, int height) => FromVerticalFieldOfView(width, height, 60f);

    public float VerticalFieldOfViewDegrees => 2f * MathF.Atan(Height * 0.5f / Fy) * 180f / MathF.PI;
}
