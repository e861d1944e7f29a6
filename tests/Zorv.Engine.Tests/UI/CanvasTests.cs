/*
 * Checks how a canvas fits its layout to the window and how several canvases share drawing and
 * touches. Each test builds its own UIScene, changes the window or the objects, then reads back
 * the scale factor, the rects, the recorded paint calls or the raycast hit. Root.Rect is in layout
 * units while GetScreenRect and Raycast work in window pixels, so the scale factor links the two
 * sets of numbers.
 */
using System.Numerics;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The smaller of width/1080 and height/1920 is the scale. For 1080x960 that is min(1, 0.5) =
    /// 0.5, and dividing the window by it gives 2160 x 1920 units.
    /// </summary>
    [Theory]
    // window | scale factor | canvas size in layout units
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]     // the default window: exactly half the reference
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    [InlineData(1080, 960, 0.5f, 2160f, 1920f)]    // wide window: height decides, the canvas grows wider
    [InlineData(540, 1920, 0.5f, 1080f, 3840f)]    // tall window: width decides, the canvas grows taller
    [InlineData(810, 1440, 0.75f, 1080f, 1920f)]
    public void The_reference_resolution_fits_the_window_by_the_tighter_ratio(int width, int height, float scale, float canvasWidth, float canvasHeight)
    {
        using var scene = new UIScene(width, height);

        Assert.Equal(scale, scene.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, scene.Root.Rect.Width, 2);
        Assert.Equal(canvasHeight, scene.Root.Rect.Height, 2);
        // Rounding absorbs float error from scaling units back to pixels.
        Rect screen = scene.Root.GetScreenRect();
        Assert.Equal(new Rect(0, 0, width, height), new Rect(MathF.Round(screen.X), MathF.Round(screen.Y), MathF.Round(screen.Width), MathF.Round(screen.Height)));
    }

    [Fact]
    public void Resizing_the_window_refits_the_canvas_and_its_stretched_children_on_the_next_frame()
    {
        using var scene = new UIScene();
        var panel = new SceneObject("Panel", scene.Root, typeof(RectTransform));
        var rect = (RectTransform)panel.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;

        scene.World.Screen.SetSize(1080, 960);
        scene.Step();

        Assert.Equal(0.5f, scene.Canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(0, 0, 1080, 960), rect.GetScreenRect());
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_the_higher_one_takes_the_touch()
    {
        using var scene = new UIScene();
        var overlay = new SceneObject("Overlay", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>();
        overlay.SortingOrder = 10;
        // The red image is created first, so creation order alone would not paint it last; the
        // sorting order has to.
        Image top = scene.Image("Top", 0, 0, 200, 200, overlay.Transform);
        top.Color = Color.Red;
        Image bottom = scene.Image("Bottom", 0, 0, 200, 200);
        bottom.Color = Color.Blue;

        List<RecordingPainter.Call> calls = RecordingPainter.Paint(scene.World);

        Assert.Equal(new[] { Color.Blue, Color.Red }, calls.Where(c => c.Kind == "fill").Select(c => c.Color));
        Assert.Same(top, scene.World.EventSystem.Raycast(new Vector2(10, 10)));
    }
}
