using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.UI;

/// <summary>
/// Makes an interface element a video surface for templates: the raw image that shows the
/// frames, the video player rendering into a texture (prepared by <see cref="UIVideoPlayer"/>,
/// not by itself) and the <see cref="UIVideoPlayer"/>, added in the order its creation step needs.
/// </summary>
public static class UIVideoPlayerKit
{
    public static UIVideoPlayer AddTo(RectTransform element)
    {
        SceneObject go = element.SceneObject;
        RawImage image = go.AddComponent<RawImage>();
        image.RaycastTarget = false;
        // Black until the first frame; the player then shows the frames untinted.
        image.Color = Color.Black;
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.TextureOnly;
        player.PlayOnAwake = false;
        return go.AddComponent<UIVideoPlayer>();
    }
}
