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
    Texture2D? m_texture;
    long m_shownIndex = long.MinValue;
    CameraIntrinsics m_cameraIntrinsics;

    /// <summary>The picture being shown, or null before the first frame.</summary>
    public Texture2D? Texture => m_texture;

    public void Show(CameraFrame? frame)
    {
        if (frame == null || frame.Index == m_shownIndex)
            return;
        m_shownIndex = frame.Index;
        if (m_texture == null || m_texture.Width != frame.Width || m_texture.Height != frame.Height)
        {
            // A new size (the window changed shape): the old texture and its GPU copy go now, not at exit.
            Texture2D? old = m_texture;
            m_texture = new Texture2D(frame.Width, frame.Height);
            ReleaseTexture(old);
        }
        // Straight into the texture's own pixels: no picture-sized buffer per frame.
        frame.CopyToRgba32(m_texture.Pixels);
        m_texture.Apply();
        CameraBackground.For(World).BackgroundTexture = m_texture;

        Camera? camera = GetComponent<Camera>();
        CameraIntrinsics k = frame.Intrinsics;
        if (camera != null && k.Fx > 0 && (!camera.HasIntrinsics || k != m_cameraIntrinsics))
        {
            camera.SetIntrinsics(k.Fx, k.Fy, k.Cx, k.Cy, frame.Width, frame.Height, camera.NearClipPlane, camera.FarClipPlane);
            m_cameraIntrinsics = k;
        }
    }

    protected override void OnDisable()
    {
        CameraBackground background = CameraBackground.For(World);
        if (background.BackgroundTexture == m_texture)
            background.BackgroundTexture = null;
    }

    protected override void OnDestroy()
    {
        ReleaseTexture(m_texture);
        m_texture = null;
    }

    void ReleaseTexture(Texture2D? texture)
    {
        if (texture == null)
            return;
        CameraBackground background = CameraBackground.For(World);
        if (background.BackgroundTexture == texture)
            background.BackgroundTexture = null;
        texture.Dispose();
    }
}
