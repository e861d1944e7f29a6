using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// Base of everything the canvas draws. One graphic per object: the painter and the raycaster
/// look at the object's first one only.
/// </summary>
public abstract class Graphic : Component
{
    private Canvas? m_canvas;

    /// <summary>Tint (images) or text colour; its alpha multiplies the canvas-group alpha.</summary>
    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>Whether touches stop here (and are delivered to this object or its parents).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The canvas this graphic is drawn on (the root canvas above it).</summary>
    public Canvas? Canvas
    {
        get
        {
            if (m_canvas == null || m_canvas.IsDestroyed || !IsUnder(m_canvas))
            {
                m_canvas = Canvas.FindRootCanvas(Transform);
            }
            return m_canvas;
        }
    }

    /// <summary>Window pixels per layout unit for this graphic.</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    /// <summary>The rectangle on screen, window pixels, y down.</summary>
    public Rect ScreenRect => RectTransform?.GetScreenRect() ?? default;

    /// <summary>Set by the painter's walk, so a graphic need not search for its canvas every frame.</summary>
    internal Canvas PaintCanvas
    {
        set => m_canvas = value;
    }

    /// <summary>The clip the painter's walk is under when it paints this graphic (window pixels).</summary>
    internal Rect PaintClip { get; set; } = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>Screen area the graphic may draw into; used to skip graphics outside a clip.</summary>
    internal virtual Rect PaintBounds => ScreenRect;

    /// <summary>Draws the graphic; <paramref name="alpha"/> is the canvas-group alpha above it.</summary>
    public abstract void Paint(ICanvasPainter painter, float alpha);

    /// <summary>Whether a window point hits this graphic. The rectangle, unless a graphic knows better.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary><see cref="Color"/> with its alpha multiplied by <paramref name="alpha"/>.</summary>
    protected Color Faded(Color color, float alpha) => new(color.R, color.G, color.B, color.A * alpha);

    private bool IsUnder(Canvas canvas)
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            if (ReferenceEquals(t, canvas.Transform))
            {
                return true;
            }
        }
        return false;
    }
}
