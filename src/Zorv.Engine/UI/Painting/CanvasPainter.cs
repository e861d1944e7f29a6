namespace Zorv.Engine.UI;

/// <summary>
/// Draws every active root canvas, lowest sorting order first, each as a walk of its tree in
/// sibling order (later siblings on top). Canvas-group alpha is multiplied down the walk; a
/// rect mask clips its children; a graphic wholly outside the current clip is skipped, which
/// keeps long scroll lists cheap. Window overlays are drawn apart, after the frame's screen reads.
/// </summary>
public static class CanvasPainter
{
    /// <summary>Draws the frame's picture: every root canvas except the window overlays.</summary>
    public static void Paint(World world, ICanvasPainter painter) => Paint(world, painter, windowOverlays: false, forRecording: false);

    /// <summary>Draws the picture a screen recording keeps: the frame's picture without the branches hidden in recordings.</summary>
    public static void PaintForRecording(World world, ICanvasPainter painter) => Paint(world, painter, windowOverlays: false, forRecording: true);

    /// <summary>Draws the window overlays alone, on top of what is already drawn.</summary>
    public static void PaintWindowOverlays(World world, ICanvasPainter painter) => Paint(world, painter, windowOverlays: true, forRecording: false);

    private static void Paint(World world, ICanvasPainter painter, bool windowOverlays, bool forRecording)
    {
        if (world == null || painter == null)
        {
            return;
        }

        EventSystem events = world.EventSystem;
        events.UpdateCanvases();
        IReadOnlyList<Canvas> canvases = events.RootCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled || canvas.WindowOverlay != windowOverlays)
            {
                continue;
            }
            var screen = new Rect(0, 0, world.Screen.Width, world.Screen.Height);
            PaintNode(canvas.Transform, canvas, painter, 1f, screen, forRecording);
        }
    }

    private static void PaintNode(Transform node, Canvas canvas, ICanvasPainter painter, float alpha, Rect clip, bool forRecording)
    {
        SceneObject go = node.SceneObject;
        if (!go.ActiveSelf)
        {
            return;
        }

        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled)
        {
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
            if (forRecording && group.HiddenInRecordings)
            {
                return;
            }
        }
        if (alpha <= 0f)
        {
            // Nothing under a fully transparent group can show.
            return;
        }

        Graphic? graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.Enabled)
        {
            graphic.PaintCanvas = canvas;
            graphic.PaintClip = clip;
            if (graphic.PaintBounds.Overlaps(clip))
            {
                graphic.Paint(painter, alpha);
            }
        }

        if (node.ChildCount == 0)
        {
            return;
        }

        RectMask? mask = go.GetComponent<RectMask>();
        bool clipping = mask != null && mask.Enabled;
        if (clipping && mask != null)
        {
            clip = Rect.Intersect(clip, mask.ScreenRect);
            if (clip.Width <= 0 || clip.Height <= 0)
            {
                return;
            }
            painter.PushClip(clip);
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            PaintNode(node.GetChild(i), canvas, painter, alpha, clip, forRecording);
        }

        if (clipping)
        {
            painter.PopClip();
        }
    }
}
