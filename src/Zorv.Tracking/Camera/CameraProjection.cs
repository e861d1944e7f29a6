using System.Numerics;

namespace Zorv.Tracking;

/// <summary>
/// How a camera picture fills a window and how the 3D camera must project so that 3D content stays on the picture.
/// The picture is scaled uniformly to cover the whole window and the overflow is cropped equally on both sides;
/// <see cref="Crop"/> is the visible part in picture pixels, and <see cref="View"/> the intrinsics of that visible
/// part expressed in window pixels (so a camera-space point projects with them straight to a window pixel).
/// </summary>
public readonly struct CameraProjection
{
    public CameraProjection(CameraIntrinsics picture, int windowWidth, int windowHeight)
    {
        if (picture.Width <= 0 || picture.Height <= 0) throw new ArgumentOutOfRangeException(nameof(picture), "picture has no size");
        if (windowWidth <= 0 || windowHeight <= 0) throw new ArgumentOutOfRangeException(nameof(windowWidth), "window has no size");
        Picture = picture;
        WindowWidth = windowWidth;
        WindowHeight = windowHeight;
        Scale = Math.Max((float)windowWidth / picture.Width, (float)windowHeight / picture.Height);
        float cropWidth = windowWidth / Scale, cropHeight = windowHeight / Scale;
        Crop = new CropRect((picture.Width - cropWidth) / 2, (picture.Height - cropHeight) / 2, cropWidth, cropHeight);
        // Pixel centres sit at whole coordinates, so the scaling is about pixel edges (half a pixel further out).
        View = new CameraIntrinsics(picture.Fx * Scale, picture.Fy * Scale,
            (picture.Cx + 0.5f - Crop.X) * Scale - 0.5f, (picture.Cy + 0.5f - Crop.Y) * Scale - 0.5f, windowWidth, windowHeight);
    }

    public CameraIntrinsics Picture { get; }
    public int WindowWidth { get; }
    public int WindowHeight { get; }
    /// <summary>Window pixels per picture pixel.</summary>
    public float Scale { get; }
    /// <summary>The part of the picture that shows, in picture pixels (the source rectangle for drawing it).</summary>
    public CropRect Crop { get; }
    /// <summary>Intrinsics of the window's view, in window pixels.</summary>
    public CameraIntrinsics View { get; }

    /// <summary>Vertical field of view of the window's view (exact when the principal point is centred).</summary>
    public float VerticalFieldOfViewDegrees => View.VerticalFieldOfViewDegrees;

    /// <summary>Window pixel (y down) of a point in the scene's camera space (camera at the origin looking along +Z, Y up).</summary>
    public Vector2 ProjectToWindow(Vector3 cameraPoint) =>
        new(View.Cx + View.Fx * cameraPoint.X / cameraPoint.Z, View.Cy - View.Fy * cameraPoint.Y / cameraPoint.Z);

    /// <summary>Window pixel of a picture pixel.</summary>
    public Vector2 PictureToWindow(Vector2 picturePixel) =>
        (picturePixel + new Vector2(0.5f - Crop.X, 0.5f - Crop.Y)) * Scale - new Vector2(0.5f);

    /// <summary>
    /// The view frustum at distance <paramref name="near"/>, in the scene's camera space: the x extent (left, right)
    /// and the y extent (bottom, top, Y up) of the window's edges; what an off-centre perspective (glFrustum-style,
    /// after the host's flip to its own axes) needs.
    /// </summary>
    public (float Left, float Right, float Bottom, float Top) FrustumAt(float near)
    {
        // Pixel edges, not centres: the window spans -0.5 … size-0.5 in pixel-centre coordinates.
        float left = (-0.5f - View.Cx) / View.Fx * near;
        float right = (WindowWidth - 0.5f - View.Cx) / View.Fx * near;
        float top = (View.Cy + 0.5f) / View.Fy * near;
        float bottom = -(WindowHeight - 0.5f - View.Cy) / View.Fy * near;
        return (left, right, bottom, top);
    }
}
