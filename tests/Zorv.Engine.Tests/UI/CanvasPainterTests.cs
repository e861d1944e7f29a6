/*
 * Checks what the UI tree asks a painter to draw. A test builds a tree with UIScene, whose Rect
 * and Image helpers take a position, a size and an optional parent, and then
 * RecordingPainter.Paint returns the draw calls as a list. Its entries carry a kind, a rectangle,
 * a colour and a Subject whose type depends on the kind, and their order is the drawing order.
 * Layout units are twice as fine as window pixels here, so recorded sizes are half of those given
 * to the helpers.
 */
using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class CanvasPainterTests
{
    [Fact]
    public void Group_alpha_multiplies_down_the_tree_and_a_group_that_ignores_its_parents_starts_afresh()
    {
        using var scene = new UIScene();
        var outer = scene.Rect("Outer", 0, 0, 1080, 1920);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = scene.Rect("Inner", 0, 0, 1080, 1920, outer);
        inner.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image faded = scene.Image("Faded", 0, 0, 100, 100, inner);
        faded.Color = new Color(1, 1, 1, 0.8f);
        var fresh = scene.Rect("Fresh", 0, 0, 1080, 1920, inner);
        var own = fresh.SceneObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.9f;
        // The object still lies inside both half-transparent groups. Without this flag its image
        // would come out at 0.5 × 0.5 × 0.9 = 0.225 instead of 0.9.
        own.IgnoreParentGroups = true;
        scene.Image("Fresh image", 0, 0, 100, 100, fresh);

        float[] alphas = RecordingPainter.Paint(scene.World).Where(c => c.Kind == "fill").Select(c => c.Color.A).ToArray();

        Assert.Equal(2, alphas.Length);
        Assert.Equal(0.5f * 0.5f * 0.8f, alphas[0], 5);
        Assert.Equal(0.9f, alphas[1], 5);
    }

    [Fact]
    public void A_transparent_group_hides_its_branch_and_disabled_graphics_and_inactive_objects_are_not_drawn()
    {
        using var scene = new UIScene();
        var hidden = scene.Rect("Hidden", 0, 0, 1080, 1920);
        hidden.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        scene.Image("Under hidden", 0, 0, 100, 100, hidden);
        scene.Image("Disabled", 0, 0, 100, 100).Enabled = false;
        scene.Image("Inactive", 0, 0, 100, 100).SceneObject.SetActive(false);
        scene.Image("Shown", 0, 0, 100, 100);

        // Only "Shown" may leave a call. The image under the transparent group must be skipped
        // altogether, not drawn with alpha 0, as that would add an entry.
        Assert.Single(RecordingPainter.Paint(scene.World));
    }

    [Fact]
    public void Siblings_draw_in_order_with_parents_before_children()
    {
        using var scene = new UIScene();
        Image first = scene.Image("First", 0, 0, 100, 100);
        first.Color = Color.Red;
        scene.Image("Child", 0, 0, 10, 10, first.Transform).Color = Color.Green;
        scene.Image("Second", 0, 0, 100, 100).Color = Color.Blue;
        // Moves the whole branch behind "Second" in the sibling order: the red image is now drawn
        // later, and its green child still follows it directly.
        first.Transform.SetAsLastSibling();

        Color[] order = RecordingPainter.Paint(scene.World).Select(c => c.Color).ToArray();

        Assert.Equal(new[] { Color.Blue, Color.Red, Color.Green }, order);
    }

    [Fact]
    public void A_rect_mask_clips_its_children_and_skips_those_wholly_outside()
    {
        using var scene = new UIScene();
        var viewport = scene.Rect("Viewport", 100, 100, 400, 400);
        viewport.SceneObject.AddComponent<RectMask>();
        scene.Image("Inside", 0, 0, 200, 200, viewport);
        // Positions count from the viewport, which is 400 high, so this image begins below its
        // lower edge. Unclipped it would cover x 50–150 and y 350–450 in the window, which
        // contains the point (60, 360) used for the raycast.
        scene.Image("Outside", 0, 600, 200, 200, viewport);

        List<RecordingPainter.Call> calls = RecordingPainter.Paint(scene.World);

        // The single fill belongs to "Inside". The clip must be opened before the children and
        // closed after them, or it would also cut whatever is drawn next.
        Assert.Equal(new[] { "clip", "fill", "unclip" }, calls.Select(c => c.Kind));
        Assert.Equal(new Rect(50, 50, 200, 200), calls[0].Rect);
        // Touches outside the mask do not reach what it hides.
        Assert.Null(scene.World.EventSystem.Raycast(new Vector2(60, 360)));
    }

    [Fact]
    public void Images_choose_between_colour_texture_and_nine_slice()
    {
        using var scene = new UIScene();
        var texture = new Zorv.Engine.Media.Texture2D(64, 32);
        // The images are siblings painted in creation order, so calls[0] to calls[3] match plain,
        // simple, sliced and filled.
        Image plain = scene.Image("Plain", 0, 0, 200, 100);
        plain.CornerRadius = 10;
        Image simple = scene.Image("Simple", 0, 200, 200, 200);
        simple.Sprite = Sprite.Create(texture);
        simple.PreserveAspect = true;
        Image sliced = scene.Image("Sliced", 0, 400, 200, 100);
        sliced.Sprite = Sprite.Create(texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
        sliced.Type = ImageType.Sliced;
        Image filled = scene.Image("Filled", 0, 600, 200, 100);
        filled.Sprite = Sprite.Create(texture);
        filled.Type = ImageType.Filled;
        filled.FillAmount = 0.25f;

        List<RecordingPainter.Call> calls = RecordingPainter.Paint(scene.World);

        Assert.Equal(new[] { "fill", "texture", "nineslice", "texture" }, calls.Select(c => c.Kind));
        Assert.Equal(5f, (float)calls[0].Subject);                        // radius in window pixels
        // The square is 100 × 100 window pixels from y = 100. A 64 × 32 picture fits as 100 × 50,
        // leaving 25 above and below, hence y = 125.
        Assert.Equal(new Rect(0, 125, 100, 50), calls[1].Rect);           // 2:1 picture centred in a square
        Assert.Equal(new Vector4(4, 4, 4, 4), (Vector4)calls[2].Subject); // 8 texture pixels at half scale
        // A fill of 0.25 cuts the drawn width from 100 to 25 and the texture's source rectangle to
        // the same quarter, so the picture is cropped, not squeezed.
        Assert.Equal(new Rect(0, 300, 25, 50), calls[3].Rect);
        Assert.Equal(new Rect(0, 0, 0.25f, 1), (Rect)calls[3].Subject);
    }
}
