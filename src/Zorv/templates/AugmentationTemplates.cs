using Zorv.Engine;
using Zorv.Engine.Media;

/// <summary>
/// Templates of the image, GIF, button and 3D presenters. A flat presenter is an object with its
/// presenter component and one child, the surface: a unit quad whose own material stays clear
/// until the picture arrives, so a picture that never comes leaves nothing drawn.
/// </summary>
public static class AugmentationTemplates
{
    public const string SURFACE = "Surface";
    // Drawn after the camera picture and anything else in the scene at the default order.
    public const int CONTENT_SORTING_ORDER = 10;

    public static Template Image() => new Template(nameof(AugmentationImage), () =>
    {
        var root = new SceneObject(nameof(AugmentationImage));
        AugmentationImage image = root.AddComponent<AugmentationImage>();
        image.m_imageRenderer = Surface(root);
        Manipulable(root);
        return root;
    });

    public static Template Gif() => new Template(nameof(AugmentationGIF), () =>
    {
        var root = new SceneObject(nameof(AugmentationGIF));
        AugmentationGIF gif = root.AddComponent<AugmentationGIF>();
        gif.m_imageRenderer = Surface(root);
        gif.m_animatedGifPlayer = gif.m_imageRenderer.SceneObject.AddComponent<AnimatedGifPlayer>();
        Manipulable(root);
        return root;
    });

    public static Template Button() => new Template(nameof(AugmentationButton), () =>
    {
        var root = new SceneObject(nameof(AugmentationButton));
        AugmentationButton button = root.AddComponent<AugmentationButton>();
        button.m_imageRenderer = Surface(root);
        root.AddComponent<BoxCollider>();
        return root;
    });

    /// <summary>The 3D presenter has nothing to draw in this edition.</summary>
    public static Template Model3D() => new Template(nameof(Augmentation3D), () =>
    {
        var root = new SceneObject(nameof(Augmentation3D));
        root.AddComponent<Augmentation3D>();
        new SceneObject("Bundle", root.Transform).AddComponent<AugmentationBundle>();
        return root;
    });

    /// <summary>
    /// The unit quad with its picture turned to read upright from the marker's printed side: the
    /// flat presenters' placement turns the quad's back towards the camera.
    /// </summary>
    public static Mesh SurfaceMesh()
    {
        Mesh quad = Mesh.CreateQuad();
        var vertices = quad.Vertices.ToArray();
        var uv = quad.Uv.Select(t => new System.Numerics.Vector2(t.X, 1f - t.Y)).ToArray();
        return new Mesh(vertices, uv, quad.Triangles.ToArray()) { Name = "Surface" };
    }

    /// <summary>
    /// One finger twists the picture in the marker's plane, two fingers scale it: in steps of a
    /// tenth of the presenter's own scale, never below the size its record gives it.
    /// </summary>
    private static void Manipulable(SceneObject root)
    {
        root.AddComponent<ArManipulation>().scaleSpeed = AugmentationPlacement.FLAT_PRESENTER_SCALE / 10f;
    }

    private static MeshRenderer Surface(SceneObject root)
    {
        var surface = new SceneObject(SURFACE, root.Transform);
        MeshRenderer renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = SurfaceMesh();
        renderer.Material = new Material { Color = new Color(1f, 1f, 1f, 0f) };
        renderer.SortingOrder = CONTENT_SORTING_ORDER;
        return renderer;
    }
}
