using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Media;
using EngineCamera = Zorv.Engine.Camera;
using EngineTexture = Zorv.Engine.Media.Texture;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// Draws what lies behind the UI: the camera picture (covering the window, never stretched),
/// then every active mesh renderer seen by the main camera, alpha blended, in sorting order.
/// The engine's left-handed camera space goes to OpenGL only here: the camera's projection
/// already yields OpenGL clip space, so its matrices are handed to rlgl as they are.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly ShaderLibrary m_shaders;
    private readonly List<MeshRenderer> m_renderers = new();
    private readonly List<MeshRenderer> m_sorted = new();
    private readonly Comparison<MeshRenderer> m_bySortingOrder;
    private readonly Dictionary<MeshRenderer, int> m_sceneOrder = new();

    public SceneRenderer(ShaderLibrary shaders)
    {
        m_shaders = shaders;
        m_bySortingOrder = (a, b) =>
        {
            int c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : m_sceneOrder[a].CompareTo(m_sceneOrder[b]);
        };
    }

    public void Draw(World world)
    {
        EngineCamera? camera = world.MainCamera;
        Raylib.ClearBackground(RaylibConvert.ToRaylib(camera?.BackgroundColor ?? Color.Black));
        DrawBackground(world, camera);
        if (camera == null)
            return;
        CollectRenderers(world);
        if (m_sorted.Count == 0)
            return;

        Matrix4x4 projection = camera.ProjectionMatrix;
        Matrix4x4 view = camera.WorldToCameraMatrix;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // rlgl takes column-major arrays of column-vector matrices: exactly the memory of a
        // row-vector System.Numerics matrix.
        Rlgl.MultMatrixf(&projection.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        // Quads are seen from both sides; the engine's clockwise winding would not match GL's anyway.
        Rlgl.DisableBackfaceCulling();

        foreach (MeshRenderer renderer in m_sorted)
            DrawRenderer(renderer);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawBackground(World world, EngineCamera? camera)
    {
        if (!world.Services.TryGet<CameraBackground>(out CameraBackground? background))
            return;
        EngineTexture? texture = background.BackgroundTexture;
        if (!TextureUploader.TryGet(texture, out Raylib_cs.Texture2D gpu))
            return;
        float scale;
        Vector2 offset;
        if (camera != null && camera.HasIntrinsics && camera.ImageWidth == gpu.Width && camera.ImageHeight == gpu.Height)
        {
            (scale, offset) = camera.ImageToScreen;
        }
        else
        {
            float sw = world.Screen.Width, sh = world.Screen.Height;
            scale = MathF.Max(sw / gpu.Width, sh / gpu.Height);
            offset = new Vector2((sw - gpu.Width * scale) * 0.5f, (sh - gpu.Height * scale) * 0.5f);
        }
        var dest = new Rectangle(offset.X, offset.Y, gpu.Width * scale, gpu.Height * scale);
        Raylib.DrawTexturePro(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), dest, Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void CollectRenderers(World world)
    {
        m_renderers.Clear();
        m_sorted.Clear();
        m_sceneOrder.Clear();
        foreach (SceneObject root in world.Roots)
            Collect(root);
        for (int i = 0; i < m_renderers.Count; i++)
            m_sceneOrder[m_renderers[i]] = i;
        m_sorted.AddRange(m_renderers);
        m_sorted.Sort(m_bySortingOrder);
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
            return;
        // The UI canvas draws itself; only objects with a renderer matter here.
        MeshRenderer? renderer = obj.GetComponent<MeshRenderer>();
        if (renderer != null && renderer.Enabled && renderer.Mesh != null)
            m_renderers.Add(renderer);
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            Collect(t.GetChild(i).SceneObject);
    }

    private void DrawRenderer(MeshRenderer renderer)
    {
        Mesh? mesh = renderer.Mesh;
        Material? material = renderer.Material;
        Color tint = material?.Color ?? Color.White;
        if (mesh == null || tint.A <= 0f)
            return;
        bool textured = TextureUploader.TryGet(material?.MainTexture, out Raylib_cs.Texture2D gpu);
        Shader? shader = material?.ShaderName != null ? m_shaders.Get(material.ShaderName) : null;
        if (shader is Shader custom && material != null)
        {
            Rlgl.DrawRenderBatchActive();
            m_shaders.ApplyParameters(custom, material);
            Raylib.BeginShaderMode(custom);
        }
        else if (textured && material?.MainTexture is VideoFrameTexture)
        {
            shader = m_shaders.VideoFrame;
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(shader.Value);
        }

        Matrix4x4 model = renderer.Transform.LocalToWorldMatrix;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(&model.M11);
        // Begin first: switching the draw mode resets the batch's texture to the white default.
        Rlgl.Begin(DrawMode.Triangles);
        // Without a texture, rlgl's white texel makes the tint the colour.
        Rlgl.SetTexture(textured ? gpu.Id : Rlgl.GetTextureIdDefault());
        var c = RaylibConvert.ToRaylib(tint);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        IReadOnlyList<Vector3> vertices = mesh.Vertices;
        IReadOnlyList<Vector2> uv = mesh.Uv;
        IReadOnlyList<int> triangles = mesh.Triangles;
        for (int i = 0; i < triangles.Count; i++)
        {
            int v = triangles[i];
            Vector2 t = uv[v];
            // Mesh coordinates start at the picture's bottom; texture rows start at its top.
            Rlgl.TexCoord2f(t.X, 1f - t.Y);
            Vector3 p = vertices[v];
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.SetTexture(0);
        Rlgl.End();
        // Each mesh is its own draw: rlgl pads a triangle batch to whole quads when the texture
        // changes, and the next textured mesh then loses one of its triangles.
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();

        if (shader != null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    public void Dispose() => m_shaders.Dispose();
}
