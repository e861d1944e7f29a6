// Steady-state cost of the UI toolkit in the world's frame, headless: a canvas with 500 elements
// (images and texts, 50 of them fading), a scroll list of grid cells, the event system, the layout
// pass and a paint walk into a painter that draws nothing. Prints CPU time per frame (median and
// p99) and bytes allocated per frame, idle and while a finger drags the list.
using System.Diagnostics;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

const int ELEMENTS = 500;
const int FADING = 50;
const int CELLS = 60;
const int WARM_UP_FRAMES = 300;
const int MEASURED_FRAMES = 3000;
const float FRAME = 1f / 60f;

using var world = new World();
world.Screen.SetSize(540, 960);
var canvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
var root = (RectTransform)canvasObject.Transform;

for (int i = 0; i < ELEMENTS; i++)
{
    var element = new SceneObject($"Element {i}", root, typeof(RectTransform));
    var rect = (RectTransform)element.Transform;
    // Ten columns and 50 rows: x runs from -450 to 450 and y from -750 to 720. The integer
    // division picks the row, so element 237 sits at (250, -60).
    rect.AnchoredPosition = new Vector2(i % 10 * 100 - 450, i / 10 * 30 - 750);
    rect.SizeDelta = new Vector2(90, 28);
    if (i % 2 == 0)
    {
        var image = element.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.8f, 1f);
        // Only even elements are images, so the first FADING * 2 = 100 elements contain the 50
        // that fade.
        if (i < FADING * 2)
        {
            // Periods from 0.5 to 0.9 s keep the fades out of step, so they do not all turn round
            // in the same frame.
            world.Tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), 0.2f, 0.5f + i % 5 * 0.1f)
                .SetLoops(-1, LoopType.Yoyo).SetTarget(image);
        }
    }
    else
    {
        var text = element.AddComponent<Text>();
        text.FontSize = 20;
        text.Value = $"Coleção <b>{i}</b> — ação";
    }
}

var view = new SceneObject("List", root, typeof(RectTransform));
var viewRect = (RectTransform)view.Transform;
viewRect.SizeDelta = new Vector2(1000, 1200);
view.AddComponent<Image>().Color = Color.White;
var scroll = view.AddComponent<ScrollRect>();
var content = new SceneObject("Content", viewRect, typeof(RectTransform));
var contentRect = (RectTransform)content.Transform;
// Anchored along the view's top edge with the pivot at the top, the content takes the view's width
// and grows downwards when the fitter sets its height.
contentRect.AnchorMin = new Vector2(0, 1);
contentRect.AnchorMax = new Vector2(1, 1);
contentRect.Pivot = new Vector2(0.5f, 1);
contentRect.SizeDelta = Vector2.Zero;
var grid = content.AddComponent<GridLayoutGroup>();
grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
grid.ConstraintCount = 2;
// Two cells and one gap fill the list's width: 2 * 490 + 20 = 1000. The 60 cells make 30 rows, 30
// * 490 + 29 * 20 = 15280 high before any padding, far more than the 1200 in view, so there is
// plenty to scroll.
grid.CellSize = new Vector2(490, 490);
grid.Spacing = new Vector2(20, 20);
content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
for (int i = 0; i < CELLS; i++)
{
    var cell = new SceneObject($"Cell {i}", contentRect, typeof(RectTransform));
    cell.AddComponent<Image>().Color = Color.Gray;
    var label = new SceneObject("Title", cell.Transform, typeof(RectTransform));
    var labelRect = (RectTransform)label.Transform;
    // Anchors at opposite corners with no extra size make the label cover its whole cell.
    labelRect.AnchorMin = Vector2.Zero;
    labelRect.AnchorMax = Vector2.One;
    labelRect.SizeDelta = Vector2.Zero;
    var title = label.AddComponent<Text>();
    title.FontSize = 49;
    title.Alignment = TextAnchor.LowerCenter;
    title.Value = $"Coleção {i}";
}
scroll.Content = contentRect;

var painter = new NullPainter();

// One headless frame. Old touches are cleared before the new one is added, and input must be in
// place before Update, which comes before painting so that the painter walks the new state. Null
// means no finger is down.
void Frame(Touch? touch)
{
    world.Input.BeginFrame();
    world.Input.ClearTouches();
    if (touch is { } t)
        world.Input.AddTouch(t);
    world.Update(FRAME);
    CanvasPainter.Paint(world, painter);
    world.EndFrame();
}

// Runs the warm-up frames, then the measured ones. The step number carries on from 300 instead of
// restarting, so a gesture continues unbroken into the measured part.
void Measure(string title, Func<int, Touch?> touchAt)
{
    for (int i = 0; i < WARM_UP_FRAMES; i++)
        Frame(touchAt(i));

    var times = new double[MEASURED_FRAMES];
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < MEASURED_FRAMES; i++)
    {
        // Called before the clock starts, so the gesture's own work is not timed; anything it
        // allocated would still be counted, because the byte counter spans the whole loop.
        Touch? touch = touchAt(WARM_UP_FRAMES + i);
        long start = Stopwatch.GetTimestamp();
        Frame(touch);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    // Counts only what this thread allocated. It is read before the sort and the printing so that
    // their allocations stay out.
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    Array.Sort(times);
    Console.WriteLine($"{title}: median {times[MEASURED_FRAMES / 2]:0.000} ms, p99 {times[MEASURED_FRAMES * 99 / 100]:0.000} ms, " +
        $"allocated {(double)allocated / MEASURED_FRAMES:0.0} bytes/frame");
}

Console.WriteLine($"{ELEMENTS} elements ({FADING} fading), a grid list of {CELLS} cells, 540 x 960, {MEASURED_FRAMES} frames");
Measure("idle", _ => null);
// Paints once more without an update, so it counts the state left by the last idle frame.
Console.WriteLine($"draw calls per frame: {painter.CountOneFrame(world)} (cells outside the list's mask are skipped)");

// One finger holding the list and sliding it up and down: raycast, drag, scroll and layout every frame.
float centreX = 270, centreY = 480;
// A cycle lasts 240 frames, 4 s at this frame time. The finger starts at y = 480, reaches 630 at
// step 60 and 330 at step 180, and the sine brings it back to the start as the next cycle begins.
Measure("dragging the list", i =>
{
    if (i % 240 == 0)
        return new Touch(0, new Vector2(centreX, centreY), Vector2.Zero, FRAME, TouchPhase.Began);
    float y = centreY + MathF.Sin((i % 240) / 240f * MathF.Tau) * 150f;
    return new Touch(0, new Vector2(centreX, y), Vector2.Zero, FRAME, TouchPhase.Moved);
});

sealed class NullPainter : ICanvasPainter
{
    /// <summary>
    /// Grows through all measured frames, so CountOneFrame resets it first. Pushing and popping a
    /// clip count as calls too.
    /// </summary>
    private int m_calls;

    public int CountOneFrame(World world)
    {
        m_calls = 0;
        CanvasPainter.Paint(world, this);
        return m_calls;
    }

    public void FillRect(Rect screenRect, Color color, float cornerRadius) => m_calls++;
    public void DrawTexture(Zorv.Engine.Media.Texture texture, Rect screenRect, Rect uv, Color tint) => m_calls++;
    public void DrawNineSlice(Zorv.Engine.Media.Texture texture, Rect screenRect, Rect uv, Vector4 textureBorder, Vector4 screenBorder, Color tint) => m_calls++;
    public void DrawText(TextLayout layout, Rect screenRect, float scale, Color color) => m_calls++;
    public void PushClip(Rect screenRect) => m_calls++;
    public void PopClip() => m_calls++;
}
