/*
 * Checks the layout arithmetic of rectangles placed by anchors, pivot, anchored position and size
 * delta. Most tests take one child of a fixed-size canvas from Child, change it, and compare the
 * resulting rectangle. Along each axis the size is the parent's size times the anchor span plus
 * the size delta, and scaling is done around the pivot. GetWorldRect counts from the canvas's
 * bottom-left corner with y up, while GetScreenRect counts window pixels down from the top.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Engine.Tests.Scene;

public class RectTransformTests
{
    /// <summary>A 400 × 200 canvas at 2 window pixels a unit, with one child rectangle.</summary>
    private static RectTransform Child(World world, float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sdX, float sdY)
    {
        // The type argument makes the object start with a RectTransform, so the casts here hold.
        // The canvas has no parent to take a size from, so it is given one directly.
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        ((RectTransform)canvas.Transform).SetRootSize(new Vector2(400f, 200f), 2f);
        var child = new SceneObject("Child", canvas.Transform, typeof(RectTransform));
        var rect = (RectTransform)child.Transform;
        rect.AnchorMin = new Vector2(aminX, aminY);
        rect.AnchorMax = new Vector2(amaxX, amaxY);
        rect.Pivot = new Vector2(px, py);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sdX, sdY);
        return rect;
    }

    /// <summary>
    /// In the last row the anchors span x from 100 to 300, so the width is 200 + 10 = 210; with
    /// pivot x at 0 the left edge is 100 + 5 = 105. Both y anchors are at 100, so the height is the
    /// delta alone, 40, and the middle pivot puts the bottom at 80.
    /// </summary>
    [Theory]
    // anchors min, max | pivot | anchored position | size delta | expected world rect (x, y, w, h)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 290f, 130f, 100f, 50f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 380f, 160f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 60f, 0f, 130f, 400f, 60f)]
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 5f, 0f, 10f, 40f, 105f, 80f, 210f, 40f)]
    public void World_rect_follows_anchors_pivot_position_and_size(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var world = new World();
        RectTransform rect = Child(world, aminX, aminY, amaxX, amaxY, px, py, posX, posY, sdX, sdY);

        AssertRect(new Rect(x, y, w, h), rect.GetWorldRect());
        // Window pixels: ×2 and y measured down from the top of the 200-unit canvas.
        AssertRect(new Rect(x * 2f, (200f - y - h) * 2f, w * 2f, h * 2f), rect.GetScreenRect());
        // The centre is used because it is clear of the edges, where rounding could decide the
        // answer.
        Assert.True(rect.ContainsScreenPoint(rect.GetScreenRect().Center));
    }

    [Fact]
    public void Nested_rect_is_laid_out_inside_its_parent_and_scaled_with_it()
    {
        using var world = new World();
        // Pivot and anchors are all at the bottom left, so the panel covers (100, 50) to (300,
        // 150) before it is scaled, and only to (200, 100) after.
        RectTransform panel = Child(world, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 50f, 200f, 100f);
        panel.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var inner = (RectTransform)new SceneObject("Inner", panel, typeof(RectTransform)).Transform;
        inner.AnchorMin = new Vector2(1f, 1f);
        inner.AnchorMax = new Vector2(1f, 1f);
        inner.Pivot = new Vector2(1f, 1f);
        // The inner pivot sits on the panel's top-right corner, so the rectangle extends left and
        // down from there. Its 40 × 20 size is halved along with the panel.
        inner.SizeDelta = new Vector2(40f, 20f);

        // The panel's top-right corner in its own units is (200, 100); scaled by 0.5 around its pivot (100, 50).
        AssertRect(new Rect(180f, 90f, 20f, 10f), inner.GetWorldRect());
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 1f, 0f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0.3f, 0.4f, 0.9f, 0.1f, 0.7f, 0.9f, 0.2f)]
    public void Changing_the_pivot_keeps_the_rect(float aminX, float aminY, float amaxX, float amaxY, float px, float py, float newPx, float newPy)
    {
        using var world = new World();
        RectTransform rect = Child(world, aminX, aminY, amaxX, amaxY, px, py, 12f, -7f, 30f, 20f);
        // The uneven scale matters, because the position must be corrected by the scaled size. In
        // the first row that is 30·1.5 = 45 by 20·0.5 = 10, so moving the pivot from (0.5, 0.5) to
        // (0, 1) shifts it by (−22.5, 5), and (12, −7) must become (−10.5, −2).
        rect.LocalScale = new Vector3(1.5f, 0.5f, 1f);
        Rect before = rect.GetWorldRect();

        rect.SetPivotKeepingRect(new Vector2(newPx, newPy));

        Assert.Equal(new Vector2(newPx, newPy), rect.Pivot);
        AssertRect(before, rect.GetWorldRect());
    }

    [Fact]
    public void Offsets_move_one_edge_and_size_follows_the_anchors()
    {
        using var world = new World();
        RectTransform rect = Child(world, 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f);

        Assert.Equal(new Vector2(10f, 20f), rect.OffsetMin);
        Assert.Equal(new Vector2(-10f, -20f), rect.OffsetMax);

        // Only the lower-left corner moves. The upper right stays at (390, 180), so the size grows
        // from 380 × 160 to 390 × 180.
        rect.OffsetMin = Vector2.Zero;
        AssertRect(new Rect(0f, 0f, 390f, 180f), rect.GetWorldRect());

        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        // The anchors now meet in x but span the full 200 in y. A width of 50 therefore needs a
        // delta of 50, while a height of 100 needs 100 − 200 = −100.
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50f);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 100f);
        Assert.Equal(new Vector2(50f, 100f), rect.Rect.Size);
    }

    [Fact]
    public void Moving_a_rect_in_world_space_changes_its_anchored_position()
    {
        using var world = new World();
        RectTransform rect = Child(world, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f);

        // The canvas pivot is its centre, so world (0,0) is the canvas centre.
        rect.Position = new Vector3(0f, 0f, 0f);

        // Position is measured from the canvas centre and the anchored position from the
        // bottom-left anchor, so world zero reads as half the canvas size, (200, 100).
        Assert.Equal(new Vector2(200f, 100f), rect.AnchoredPosition);
        AssertRect(new Rect(200f, 100f, 100f, 50f), rect.GetWorldRect());
    }

    /// <summary>
    /// Compares position and size separately, each within 0.001, to allow for float rounding. A NaN
    /// in any of them fails the check.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        bool near = MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f;
        Assert.True(near, $"Expected {expected}, got {actual}");
    }
}
