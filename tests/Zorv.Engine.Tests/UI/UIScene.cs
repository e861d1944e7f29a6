using System.Numerics;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.UI;

/// <summary>
/// A world with a 540 × 960 window (scale factor 0.5) and a root canvas, helpers that place UI
/// rectangles by layout units from the canvas's top-left corner, and a finger that presses,
/// moves and lifts in window pixels, one frame per step.
/// </summary>
internal sealed class UIScene : IDisposable
{
    public const float FRAME = 1f / 60f;

    private Vector2 m_finger;

    public UIScene(int width = 540, int height = 960)
    {
        World = new World();
        World.Screen.SetSize(width, height);
        CanvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        Canvas = CanvasObject.GetComponent<Canvas>();
    }

    public World World { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A rectangle at (x, y) layout units from its parent's top-left corner.</summary>
    public RectTransform Rect(string name, float x, float y, float width, float height, Transform parent = null)
    {
        var go = new SceneObject(name, parent ?? Root, typeof(RectTransform));
        var rect = (RectTransform)go.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(x, -y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public Image Image(string name, float x, float y, float width, float height, Transform parent = null)
    {
        return Rect(name, x, y, width, height, parent).SceneObject.AddComponent<Image>();
    }

    public void Step(int frames = 1) => World.Step(FRAME, frames);

    /// <summary>Presses at a window point (one frame).</summary>
    public void Down(float x, float y)
    {
        m_finger = new Vector2(x, y);
        Frame(TouchPhase.Began, Vector2.Zero);
    }

    /// <summary>Moves the pressed finger to a window point (one frame).</summary>
    public void Move(float x, float y)
    {
        var to = new Vector2(x, y);
        Vector2 delta = to - m_finger;
        m_finger = to;
        Frame(TouchPhase.Moved, delta);
    }

    /// <summary>Moves in equal steps, one frame each.</summary>
    public void MoveInSteps(float x, float y, int steps)
    {
        Vector2 from = m_finger;
        for (int i = 1; i <= steps; i++)
        {
            Vector2 p = Vector2.Lerp(from, new Vector2(x, y), i / (float)steps);
            Move(p.X, p.Y);
        }
    }

    /// <summary>Lifts the finger where it is (one frame), then runs one frame with no touch.</summary>
    public void Up()
    {
        Frame(TouchPhase.Ended, Vector2.Zero);
        Frame(null, Vector2.Zero);
    }

    public void Click(float x, float y)
    {
        Down(x, y);
        Up();
    }

    /// <summary>Turns the wheel with the mouse hovering at a window point (no button held).</summary>
    public void Wheel(float x, float y, float notches)
    {
        World.EventSystem.HoverPosition = new Vector2(x, y);
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        World.Input.AddScroll(new Vector2(0f, notches));
        Step();
        World.Input.BeginFrame();
        Step();
    }

    /// <summary>Two fingers at once (a pinch), held for a frame and lifted.</summary>
    public void Pinch(Vector2 first, Vector2 second)
    {
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        World.Input.AddTouch(new Touch(0, first, Vector2.Zero, FRAME, TouchPhase.Began));
        World.Input.AddTouch(new Touch(1, second, Vector2.Zero, FRAME, TouchPhase.Began));
        Step();
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        World.Input.AddTouch(new Touch(0, first, Vector2.Zero, FRAME, TouchPhase.Ended));
        World.Input.AddTouch(new Touch(1, second, Vector2.Zero, FRAME, TouchPhase.Ended));
        Step();
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        Step();
    }

    /// <summary>Puts a second finger down next to the pressed one (one frame).</summary>
    public void SecondFinger(Vector2 at)
    {
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        World.Input.AddTouch(new Touch(0, m_finger, Vector2.Zero, FRAME, TouchPhase.Stationary));
        World.Input.AddTouch(new Touch(1, at, Vector2.Zero, FRAME, TouchPhase.Began));
        Step();
    }

    public void Type(string text)
    {
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        World.Input.AddText(text);
        Step();
    }

    public void Key(Key key, params Key[] held)
    {
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        foreach (Key k in held)
        {
            World.Input.PressKey(k);
        }
        World.Input.PressKey(key);
        Step();
        World.Input.BeginFrame();
        World.Input.ReleaseKey(key);
        foreach (Key k in held)
        {
            World.Input.ReleaseKey(k);
        }
        Step();
    }

    private void Frame(TouchPhase? phase, Vector2 delta)
    {
        World.Input.BeginFrame();
        World.Input.ClearTouches();
        if (phase is { } p)
        {
            World.Input.AddTouch(new Touch(0, m_finger, delta, FRAME, p));
        }
        Step();
    }

    public void Dispose() => World.Dispose();
}
