using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// Horizontal pages that snap (a tutorial's steps). The active children of <see cref="Content"/>
/// are the pages; the carousel lays them side by side, each as wide as the viewport, and slides
/// the content so one page fills the view. A drag moves the pages with the finger; letting go
/// past a fifth of a page, or with a flick, goes on to the neighbouring page, otherwise the
/// page slides back.
/// </summary>
public sealed class PageCarousel : Component,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ILayoutController
{
    private float m_scroll;
    private bool m_dragging;
    private float m_dragStartScroll;
    private Vector2 m_pointerStart;
    private float m_dragVelocity;
    private bool m_animating;
    private float m_animationFrom;
    private float m_animationTime;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the carousel's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public int CurrentPage { get; private set; }

    /// <summary>Seconds a page takes to slide into place.</summary>
    public float SnapDuration { get; set; } = 0.3f;

    /// <summary>Share of a page a drag must cover to turn the page.</summary>
    public float SwipeThreshold { get; set; } = 0.2f;

    /// <summary>Speed of a flick that turns the page however short it was, layout units per second.</summary>
    public float FlickSpeed { get; set; } = 800f;

    /// <summary>Called with the new page index whenever the current page changes.</summary>
    public UIEvent<int> OnPageChanged { get; } = new();

    public RectTransform? ViewRect => Viewport ?? Transform as RectTransform;

    public int PageCount
    {
        get
        {
            if (Content == null)
            {
                return 0;
            }
            int count = 0;
            for (int i = 0; i < Content.ChildCount; i++)
            {
                if (Content.GetChild(i) is RectTransform && Content.GetChild(i).SceneObject.ActiveSelf)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>How far the pages are slid, in layout units (page i rests at i × page width).</summary>
    public float ScrollPosition => m_scroll;

    public bool IsMoving => m_dragging || m_animating;

    public float PageWidth => ViewRect?.Rect.Width ?? 0f;

    Transform ILayoutController.LayoutTransform => Transform;

    int ILayoutController.LayoutPhase => 0;

    bool ILayoutController.IsLayoutActive => IsActiveAndEnabled;

    public void NextPage() => GoToPage(CurrentPage + 1);

    public void PreviousPage() => GoToPage(CurrentPage - 1);

    /// <summary>Makes <paramref name="page"/> (clamped to the pages there are) current, sliding to it or jumping.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        int count = PageCount;
        page = count == 0 ? 0 : Math.Clamp(page, 0, count - 1);
        bool changed = page != CurrentPage;
        CurrentPage = page;
        m_dragging = false;

        float target = page * PageWidth;
        if (animate && SnapDuration > 0 && Math.Abs(target - m_scroll) > 0.01f)
        {
            m_animating = true;
            m_animationFrom = m_scroll;
            m_animationTime = 0f;
        }
        else
        {
            m_animating = false;
            m_scroll = target;
            ApplyLayout();
        }

        if (changed)
        {
            OnPageChanged.Invoke(page);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        m_dragVelocity = 0f;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || !IsActiveAndEnabled)
        {
            return;
        }
        m_dragging = true;
        m_animating = false;
        m_dragStartScroll = m_scroll;
        m_pointerStart = eventData.Position;
        m_dragVelocity = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!m_dragging)
        {
            return;
        }
        float scale = ScrollRect.UnitsScale(ViewRect);
        float moved = (eventData.Position.X - m_pointerStart.X) / scale;
        float scroll = m_dragStartScroll - moved;

        // Past the first or last page the pages follow at half the finger's speed.
        float max = Math.Max(0, PageCount - 1) * PageWidth;
        if (scroll < 0)
        {
            scroll *= 0.5f;
        }
        else if (scroll > max)
        {
            scroll = max + (scroll - max) * 0.5f;
        }

        float dt = World.Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            float speed = -(eventData.Delta.X / scale) / dt;
            m_dragVelocity = m_dragVelocity * 0.5f + speed * 0.5f;
        }
        m_scroll = scroll;
        ApplyLayout();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!m_dragging)
        {
            return;
        }
        m_dragging = false;

        float width = PageWidth;
        float moved = m_scroll - CurrentPage * width;
        int target = CurrentPage;
        if (moved > width * SwipeThreshold || m_dragVelocity > FlickSpeed)
        {
            target++;
        }
        else if (moved < -width * SwipeThreshold || m_dragVelocity < -FlickSpeed)
        {
            target--;
        }
        GoToPage(target);
    }

    /// <summary>Lays the pages out side by side and slides the content to the current position.</summary>
    public void ApplyLayout()
    {
        if (Content == null)
        {
            return;
        }
        float width = PageWidth;
        if (!m_dragging && !m_animating)
        {
            // A resized window keeps the current page in view.
            m_scroll = CurrentPage * width;
        }

        int index = 0;
        for (int i = 0; i < Content.ChildCount; i++)
        {
            if (Content.GetChild(i) is not RectTransform page || !page.SceneObject.ActiveSelf)
            {
                continue;
            }
            Set(page, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(width, 0f),
                new Vector2(index * width + page.Pivot.X * width, 0f));
            index++;
        }

        Set(Content, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(index * width, 0f),
            new Vector2(-m_scroll + Content.Pivot.X * index * width, 0f));
    }

    protected override void Start()
    {
        RectTransform? view = ViewRect;
        if (view != null && view.SceneObject.GetComponent<RectMask>() == null)
        {
            view.SceneObject.AddComponent<RectMask>();
        }
        ApplyLayout();
    }

    protected override void Update()
    {
        if (!m_animating)
        {
            return;
        }
        m_animationTime += World.Time.UnscaledDeltaTime;
        float t = SnapDuration > 0 ? Math.Min(1f, m_animationTime / SnapDuration) : 1f;
        float eased = 1f - (1f - t) * (1f - t);
        float target = CurrentPage * PageWidth;
        m_scroll = m_animationFrom + (target - m_animationFrom) * eased;
        if (t >= 1f)
        {
            m_animating = false;
            m_scroll = target;
        }
        ApplyLayout();
    }

    protected override void OnEnable()
    {
        World.EventSystem.Register(this);
    }

    protected override void OnDisable()
    {
        World.EventSystem.Unregister(this);
        if (m_animating)
        {
            m_animating = false;
            m_scroll = CurrentPage * PageWidth;
        }
        m_dragging = false;
    }

    private static void Set(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position)
    {
        if (rect.AnchorMin != anchorMin)
        {
            rect.AnchorMin = anchorMin;
        }
        if (rect.AnchorMax != anchorMax)
        {
            rect.AnchorMax = anchorMax;
        }
        if (rect.SizeDelta != sizeDelta)
        {
            rect.SizeDelta = sizeDelta;
        }
        if (rect.AnchoredPosition != position)
        {
            rect.AnchoredPosition = position;
        }
    }
}
