/*
 * Drives a vertical scroll view with simulated finger drags and wheel turns and checks where its
 * content ends up. The fixture builds the view in a UIScene, and the tests read the content's
 * anchored Y, where 0 is the top and 2000 the bottom. Gestures are given in window pixels but
 * positions in layout units, two to a pixel at the scene's scale of 0.5.
 */
using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

/// <summary>A 1080 × 1000 view over 3000 units of content: it can scroll 2000 units.</summary>
public class ScrollRectTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIScene Scene = new();
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;

        public Fixture(ScrollRect.MovementType movement = ScrollRect.MovementType.Elastic)
        {
            Image view = Scene.Image("View", 0, 0, 1080, 1000);
            Scroll = view.SceneObject.AddComponent<ScrollRect>();
            Content = Scene.Rect("Content", 0, 0, 0, 3000, view.Transform);
            // Rect anchors to the top-left corner; moving AnchorMax to the right edge makes the
            // width follow the view, so a SizeDelta.X of 0 means full width.
            Content.AnchorMax = new Vector2(1f, 1f);
            Content.SizeDelta = new Vector2(0f, 3000f);
            Scroll.Content = Content;
            Scroll.Movement = movement;
            Scene.Step();
        }

        public float Y => Content.AnchoredPosition.Y;

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_once_past_the_threshold()
    {
        using var f = new Fixture();

        f.Scene.Down(270, 400);
        f.Scene.Move(270, 380);          // starts the drag here
        // These 80 pixels count, but the 20 that crossed the threshold are not made up for, or Y
        // would be 200.
        f.Scene.MoveInSteps(270, 300, 4);

        Assert.Equal(160f, f.Y, 2);      // 80 window pixels at half scale
        Assert.True(f.Scroll.IsDragging);
    }

    [Fact]
    public void A_flick_glides_on_slows_down_and_stays_inside()
    {
        using var f = new Fixture();

        f.Scene.Down(270, 450);
        f.Scene.MoveInSteps(270, 150, 5);
        float released = f.Y;
        f.Scene.Up();
        // 600 frames are ten seconds, enough for the glide to end with a velocity of exactly zero.
        f.Scene.Step(600);

        Assert.True(f.Y > released + 100, $"glided from {released} to {f.Y}");
        Assert.InRange(f.Y, -0.01f, 2000.01f);
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
    }

    [Fact]
    public void Pulled_past_the_top_the_content_follows_less_than_the_finger_and_springs_back()
    {
        using var f = new Fixture();

        f.Scene.Down(270, 100);
        f.Scene.Move(270, 120);
        f.Scene.MoveInSteps(270, 320, 4);    // 200 pixels down = 400 units past the top
        float pulled = f.Y;
        f.Scene.Up();
        f.Scene.Step(120);

        // Y is negative past the top; content that followed the finger fully would be at -400.
        Assert.InRange(pulled, -399f, -1f);
        Assert.Equal(0f, f.Y, 1);
    }

    [Fact]
    public void Clamped_content_stops_at_the_edge()
    {
        using var f = new Fixture(ScrollRect.MovementType.Clamped);

        f.Scene.Down(270, 100);
        f.Scene.Move(270, 120);
        f.Scene.MoveInSteps(270, 320, 4);

        // Read while the finger is still down, so a spring back after release cannot explain the
        // 0.
        Assert.Equal(0f, f.Y, 3);
    }

    [Theory]
    // wheel notches (positive: away from the user) | content position after
    [InlineData(-1f, 60f)]
    [InlineData(-3f, 180f)]
    [InlineData(1f, 0f)]         // already at the top
    [InlineData(-100f, 2000f)]   // clamped at the bottom
    public void The_wheel_scrolls_by_steps_and_never_past_the_ends(float notches, float expected)
    {
        using var f = new Fixture();

        // One notch is 60 units, so -3 gives 180, and -100 would give 6000 without the limit.
        f.Scene.Wheel(270, 250, notches);

        Assert.Equal(expected, f.Y, 2);
    }

    [Fact]
    public void Normalized_position_runs_from_one_at_the_top_to_zero_at_the_bottom()
    {
        using var f = new Fixture();
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition, 3);

        f.Scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(2000f, f.Y, 2);

        // Y is (1 - value) × 2000, so 0.75 gives 500.
        f.Scroll.VerticalNormalizedPosition = 0.75f;
        Assert.Equal(500f, f.Y, 2);
    }

    [Fact]
    public void Content_shorter_than_the_view_stays_at_the_top()
    {
        using var f = new Fixture();
        // 500 units in a view of 1000 leave nothing to scroll; otherwise five notches would move
        // the content by 300.
        f.Content.SizeDelta = new Vector2(0f, 500f);

        f.Scene.Wheel(270, 250, -5f);

        Assert.Equal(0f, f.Y, 3);
    }

    [Fact]
    public void A_tap_on_a_cell_clicks_it_and_a_drag_that_starts_on_it_scrolls_instead()
    {
        using var f = new Fixture();
        var grid = f.Content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = 2;
        grid.CellSize = new Vector2(490, 490);
        grid.Spacing = new Vector2(20, 20);
        var clicks = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            // Each listener needs its own copy: a for loop has one shared variable, which would
            // read 8 by the time of a click.
            int index = i;
            var button = f.Scene.Image("Cell " + i, 0, 0, 10, 10, f.Content).SceneObject.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks.Add(index));
        }
        f.Scene.Step();

        // The second column spans 510 to 1000 units, or 255 to 500 pixels, so x = 380 hits index
        // 1.
        f.Scene.Click(380, 100);          // the second cell of the first row
        Assert.Equal(new[] { 1 }, clicks);

        // Starts on index 3, in the second row. If the first 30-pixel step starts the drag, the
        // other 120 pixels still move the content 240 units.
        f.Scene.Down(380, 300);
        f.Scene.MoveInSteps(380, 150, 5);
        f.Scene.Up();
        Assert.Equal(new[] { 1 }, clicks);
        Assert.True(f.Y > 200, $"content at {f.Y}");
    }
}
