using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// The eye the 3D scene is drawn from: at its transform, looking along its +Z, Y up. Its projection
/// is either a vertical field of view over the whole window or a pinhole camera's intrinsics. With
/// intrinsics, the camera image is shown scaled to cover the window and centred (the part that does
/// not fit is cut off); the host draws the camera picture with the same <see cref="ImageToScreen"/> mapping.
/// Screen points are window pixels, origin top-left, y down.
/// </summary>
public sealed class Camera : Component
{
    private bool m_hasIntrinsics;
    private float m_fx, m_fy, m_cx, m_cy;
    private int m_imageWidth, m_imageHeight;

    /// <summary>The main camera of <see cref="World.Current"/>.</summary>
    public static Camera? Main => World.Current?.MainCamera;

    /// <summary>Vertical field of view in degrees, used while no intrinsics are set.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.01f;
    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = Color.Black;

    public bool HasIntrinsics => m_hasIntrinsics;
    public int ImageWidth => m_imageWidth;
    public int ImageHeight => m_imageHeight;

    public int PixelWidth => World?.Screen.Width ?? 1;
    public int PixelHeight => World?.Screen.Height ?? 1;

    /// <summary>Uses a pinhole camera: focal lengths and principal point in pixels of an image of the given size.</summary>
    public void SetIntrinsics(float fx, float fy, float cx, float cy, int imageWidth, int imageHeight, float near, float far)
    {
        if (fx <= 0f || fy <= 0f || imageWidth <= 0 || imageHeight <= 0)
            throw new ArgumentOutOfRangeException(nameof(fx), "Focal lengths and image size must be positive");
        if (near <= 0f || far <= near)
            throw new ArgumentOutOfRangeException(nameof(near), "Clip planes need 0 < near < far");
        m_fx = fx;
        m_fy = fy;
        m_cx = cx;
        m_cy = cy;
        m_imageWidth = imageWidth;
        m_imageHeight = imageHeight;
        NearClipPlane = near;
        FarClipPlane = far;
        m_hasIntrinsics = true;
    }

    /// <summary>Goes back to the field-of-view projection.</summary>
    public void ClearIntrinsics() => m_hasIntrinsics = false;

    /// <summary>How camera-image pixels map to window pixels: screen = image × scale + offset.</summary>
    public (float Scale, Vector2 Offset) ImageToScreen
    {
        get
        {
            if (!m_hasIntrinsics)
                return (1f, Vector2.Zero);
            float sw = PixelWidth, sh = PixelHeight;
            float scale = MathF.Max(sw / m_imageWidth, sh / m_imageHeight);
            var offset = new Vector2((sw - m_imageWidth * scale) * 0.5f, (sh - m_imageHeight * scale) * 0.5f);
            return (scale, offset);
        }
    }

    /// <summary>
    /// Camera space (x right, y up, z forward) to clip space, row-vector convention (clip = v × M), w = z,
    /// NDC x and y in −1..1 with y up, z from −1 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            ScreenIntrinsics(out float fx, out float fy, out float cx, out float cy);
            float sw = PixelWidth, sh = PixelHeight, n = NearClipPlane, f = FarClipPlane;
            var m = new Matrix4x4();
            m.M11 = 2f * fx / sw;
            m.M31 = 2f * cx / sw - 1f;
            m.M22 = 2f * fy / sh;
            m.M32 = 1f - 2f * cy / sh;
            m.M33 = (f + n) / (f - n);
            m.M43 = -2f * f * n / (f - n);
            m.M34 = 1f;
            return m;
        }
    }

    /// <summary>World to camera space (no scale: the camera's scale is ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(cameraToWorld, out Matrix4x4 worldToCamera);
            return worldToCamera;
        }
    }

    /// <summary>A world point to (x, y) in window pixels and z = depth along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        ScreenIntrinsics(out float fx, out float fy, out float cx, out float cy);
        Vector3 p = Vector3.Transform(worldPoint, WorldToCameraMatrix);
        if (MathF.Abs(p.Z) < 1e-12f)
            return new Vector3(float.NaN, float.NaN, p.Z);
        return new Vector3(fx * p.X / p.Z + cx, cy - fy * p.Y / p.Z, p.Z);
    }

    /// <summary>A window pixel and a depth to the world point there.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        ScreenIntrinsics(out float fx, out float fy, out float cx, out float cy);
        float z = screenPoint.Z;
        var local = new Vector3((screenPoint.X - cx) / fx * z, (cy - screenPoint.Y) / fy * z, z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>The ray from the near plane through a window pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        ScreenIntrinsics(out float fx, out float fy, out float cx, out float cy);
        var direction = new Vector3((screenPoint.X - cx) / fx, (cy - screenPoint.Y) / fy, 1f);
        Vector3 worldDirection = Vector3.Transform(direction, Transform.Rotation);
        Vector3 origin = Transform.Position + worldDirection * NearClipPlane;
        return new Ray(origin, worldDirection);
    }

    /// <summary>Focal lengths and principal point in window pixels.</summary>
    private void ScreenIntrinsics(out float fx, out float fy, out float cx, out float cy)
    {
        if (m_hasIntrinsics)
        {
            (float scale, Vector2 offset) = ImageToScreen;
            fx = m_fx * scale;
            fy = m_fy * scale;
            cx = m_cx * scale + offset.X;
            cy = m_cy * scale + offset.Y;
            return;
        }
        float sh = PixelHeight;
        fy = sh * 0.5f / MathF.Tan(FieldOfView * 0.5f * Mathf.Deg2Rad);
        fx = fy;
        cx = PixelWidth * 0.5f;
        cy = sh * 0.5f;
    }
}
