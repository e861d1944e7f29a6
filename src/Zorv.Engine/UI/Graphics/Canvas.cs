using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// The root of a UI tree. Layout units are pixels of a 1080 × 1920 portrait reference screen;
/// the scale factor fits that reference into the window by the tighter of its two ratios, so
/// the whole reference area is always visible. The canvas's rectangle is the window in layout
/// units (a wider window gives a wider canvas), so stretched children fill the window.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DEFAULT_REFERENCE_RESOLUTION = new(1080, 1920);

    private Vector2 m_referenceResolution = DEFAULT_REFERENCE_RESOLUTION;
    private int m_sortingOrder;

    /// <summary>Window pixels per layout unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public Vector2 ReferenceResolution
    {
        get => m_referenceResolution;
        set
        {
            m_referenceResolution = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
            UpdateScale();
        }
    }

    /// <summary>Canvases with a higher order are drawn later, on top, and hit first.</summary>
    public int SortingOrder
    {
        get => m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            World?.EventSystem?.CanvasSortingChanged();
        }
    }

    /// <summary>
    /// A root canvas for the window only: the host draws it after the frame's screen reads (the
    /// app's screenshots, the recorder), so it is seen on the window and never in a capture.
    /// </summary>
    public bool WindowOverlay { get; set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Whether no canvas sits above this one; only root canvases are drawn as trees of their own.</summary>
    public bool IsRootCanvas => FindRootCanvas(Transform.Parent) == null;

    internal bool WasRoot { get; set; }

    /// <summary>The scale factor that fits <paramref name="reference"/> into a window.</summary>
    public static float ComputeScaleFactor(float windowWidth, float windowHeight, Vector2 reference)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return 1f;
        }
        return Math.Min(windowWidth / reference.X, windowHeight / reference.Y);
    }

    /// <summary>The top-most canvas at or above <paramref name="transform"/>.</summary>
    public static Canvas? FindRootCanvas(Transform? transform)
    {
        Canvas? found = null;
        for (Transform? t = transform; t != null; t = t.Parent)
        {
            Canvas? canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                found = canvas;
            }
        }
        return found;
    }

    /// <summary>Fits the canvas to the window: scale factor, then (for a root canvas) its rectangle.</summary>
    public void UpdateScale()
    {
        Screen screen = World.Screen;
        ScaleFactor = ComputeScaleFactor(screen.Width, screen.Height, m_referenceResolution);
        if (!IsRootCanvas || RectTransform is not { } rect)
        {
            return;
        }

        Vector2 size = screen.Width > 0 && screen.Height > 0
            ? new Vector2(screen.Width / ScaleFactor, screen.Height / ScaleFactor)
            : m_referenceResolution;
        rect.SetRootSize(size, ScaleFactor);
    }

    protected override void Awake()
    {
        UpdateScale();
    }

    protected override void OnEnable()
    {
        World.EventSystem.Register(this);
        UpdateScale();
    }

    protected override void OnDisable()
    {
        World.EventSystem.Unregister(this);
    }
}
