using Zorv.Engine;
using Zorv.Engine.Media;

/// <summary>
/// The video presenter's template: an object with <see cref="AugmentationVideo"/> and one child,
/// the surface, carrying the video player that draws onto the surface's own renderer, and the
/// side-by-side material transparent videos use.
/// </summary>
public static class AugmentationVideoTemplate
{
    /// <summary>The shader of transparent videos: colour from the left half, alpha from the right.</summary>
    public const string ALPHA_SHADER = "video_alpha";

    public static Template Create() => new Template(nameof(AugmentationVideo), () =>
    {
        var root = new SceneObject(nameof(AugmentationVideo));
        AugmentationVideo video = root.AddComponent<AugmentationVideo>();
        var surface = new SceneObject(AugmentationTemplates.SURFACE, root.Transform);
        MeshRenderer renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = AugmentationTemplates.SurfaceMesh();
        renderer.Material = new Material();
        renderer.SortingOrder = AugmentationTemplates.CONTENT_SORTING_ORDER;
        VideoPlayer player = surface.AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.MaterialOverride;
        player.PlayOnAwake = true;
        video.m_videoPlayer = player;
        video.m_videoAlphaMaterial = new Material { ShaderName = ALPHA_SHADER };
        return root;
    });
}
