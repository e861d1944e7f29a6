using Zorv.Engine;
using Zorv.Engine.Media;

namespace Zorv.Tracking.Bridge;

/// <summary>
/// The kit's camera-image renderer, on the main camera's object: turns each new camera frame
/// into the texture the host draws behind the 3D scene, and gives the main camera the frame's
/// intrinsics, so that what is drawn on a target lines up with the print in the picture.
/// </summary>
public sealed class CameraImageRenderer : Component
{
    Texture2D m_texture;
    byte[] m_rgba;
    long m_shownIndex = long.MinValue;

    /// <summary>The picture being shown, or null before the first frame.</summary>
    public Texture2D Texture => m_texture;

    public void Show(CameraFrame frame)
    {
        if (frame == null || frame.Index == m_shownIndex)
            return;
        m_shownIndex = frame.Index;
        if (m_texture == null || m_texture.Width != frame.Width || m_texture.Height != frame.Height)
        {
            m_texture = new Texture2D(frame.Width, frame.Height);
            m_rgba = new byte[frame.Width * frame.Height * 4];
        }
        frame.CopyToRgba32(m_rgba);
        m_texture.SetPixels(m_rgba);
        m_texture.Apply();
        CameraBackground.For(World).BackgroundTexture = m_texture;

        Camera camera = GetComponent<Camera>();
        CameraIntrinsics k = frame.Intrinsics;
        if (camera != null && k.Fx > 0 && (!camera.HasIntrinsics || camera.ImageWidth != frame.Width || camera.ImageHeight != frame.Height))
            camera.SetIntrinsics(k.Fx, k.Fy, k.Cx, k.Cy, frame.Width, frame.Height, camera.NearClipPlane, camera.FarClipPlane);
    }

    protected override void OnDisable()
    {
        CameraBackground background = CameraBackground.For(World);
        if (background.BackgroundTexture == m_texture)
            background.BackgroundTexture = null;
    }
}
