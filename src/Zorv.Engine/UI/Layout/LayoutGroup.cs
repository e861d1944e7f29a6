using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// Base of the components that place their active children; the event system's layout pass
/// runs them after late update, deepest first. Children are anchored to the group's top-left
/// corner; their pivot and scale are left alone (buttons pulse around their own centre).
/// </summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutElement
{
    private readonly List<RectTransform> m_children = new();

    public RectOffset Padding { get; set; }

    /// <summary>Where the block of children sits when it is smaller than the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform? RectTransform => Transform as RectTransform;

    public abstract float PreferredWidth { get; }

    public abstract float PreferredHeight { get; }

    Transform ILayoutController.LayoutTransform => Transform;

    int ILayoutController.LayoutPhase => 0;

    bool ILayoutController.IsLayoutActive => IsActiveAndEnabled;

    /// <summary>Places the children now (the layout pass does this every frame; call it to read positions at once).</summary>
    public abstract void ApplyLayout();

    /// <summary>The active children with a layout rectangle, in sibling order; the list is reused.</summary>
    protected List<RectTransform> LayoutChildren()
    {
        m_children.Clear();
        Transform own = Transform;
        for (int i = 0; i < own.ChildCount; i++)
        {
            if (own.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf)
            {
                m_children.Add(child);
            }
        }
        return m_children;
    }

    protected int CountLayoutChildren()
    {
        int count = 0;
        Transform own = Transform;
        for (int i = 0; i < own.ChildCount; i++)
        {
            if (own.GetChild(i) is RectTransform && own.GetChild(i).SceneObject.ActiveSelf)
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Puts a child's rectangle at (x, y) from the group's top-left corner (y down) with the given size.</summary>
    protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var topLeft = new Vector2(0f, 1f);
        if (child.AnchorMin != topLeft)
        {
            child.AnchorMin = topLeft;
        }
        if (child.AnchorMax != topLeft)
        {
            child.AnchorMax = topLeft;
        }
        var size = new Vector2(width, height);
        if (child.SizeDelta != size)
        {
            child.SizeDelta = size;
        }
        Vector2 pivot = child.Pivot;
        var position = new Vector2(x + pivot.X * width, -(y + (1f - pivot.Y) * height));
        if (child.AnchoredPosition != position)
        {
            child.AnchoredPosition = position;
        }
    }

    protected static (float Horizontal, float Vertical) AlignmentFactors(TextAnchor anchor)
    {
        int index = (int)anchor;
        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }

    protected override void OnEnable()
    {
        World.EventSystem.Register(this);
    }

    protected override void OnDisable()
    {
        World.EventSystem.Unregister(this);
    }
}
