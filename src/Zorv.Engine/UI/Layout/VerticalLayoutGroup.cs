/*
 * Measures and stacks the children that LayoutChildren returns, in sibling order. PreferredHeight
 * and ApplyLayout both take heights from ChildHeight, so a group sized to its preferred height
 * exactly fits the stack it then places. Nested groups are measured recursively through
 * PreferredOf.
 */
namespace Zorv.Engine.UI;

/// <summary>
/// Stacks children top to bottom. With <see cref="ChildControlWidth"/> each child spans the
/// width inside the padding; with <see cref="ChildControlHeight"/> a child that knows its
/// preferred height (a text, a nested group) gets it, others keep their own height.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    public bool ChildControlWidth { get; set; } = true;

    public bool ChildControlHeight { get; set; } = true;

    public override float PreferredWidth
    {
        get
        {
            float widest = 0f;
            foreach (RectTransform child in LayoutChildren())
            {
                widest = Math.Max(widest, PreferredOf(child, horizontal: true));
            }
            return Padding.Horizontal + widest;
        }
    }

    public override float PreferredHeight
    {
        get
        {
            List<RectTransform> children = LayoutChildren();
            float total = 0f;
            foreach (RectTransform child in children)
            {
                total += ChildHeight(child);
            }
            // Spacing goes only between children; the Max keeps an empty group from subtracting
            // one. Three children 20 high with spacing 5 need 60 + 10.
            return Padding.Vertical + total + Math.Max(0, children.Count - 1) * Spacing;
        }
    }

    public override void ApplyLayout()
    {
        if (RectTransform is not { } own)
        {
            return;
        }
        // The loops below must not read this group's own preferred sizes: that would refill this
        // same list during enumeration. Nested groups refill their own.
        List<RectTransform> children = LayoutChildren();
        Rect rect = own.Rect;
        float inner = rect.Width - Padding.Horizontal;
        (float alignX, float alignY) = AlignmentFactors(ChildAlignment);

        float total = 0f;
        foreach (RectTransform child in children)
        {
            total += ChildHeight(child);
        }
        total += Math.Max(0, children.Count - 1) * Spacing;

        // Shares out the unused height. With height 200, padding 10 + 10, total 100 and a factor
        // of 0.5, y starts at 10 + 80 * 0.5 = 50.
        float y = Padding.Top + (rect.Height - Padding.Vertical - total) * alignY;
        foreach (RectTransform child in children)
        {
            float width = ChildControlWidth ? inner : child.Rect.Width;
            float height = ChildHeight(child);
            Place(child, Padding.Left + (inner - width) * alignX, y, width, height);
            y += height + Spacing;
        }
    }

    private float ChildHeight(RectTransform child)
    {
        return ChildControlHeight ? PreferredOf(child, horizontal: false) : child.Rect.Height;
    }

    /// <summary>
    /// A child without a layout element reports its current rectangle, so placing it leaves that
    /// size unchanged.
    /// </summary>
    private static float PreferredOf(RectTransform child, bool horizontal)
    {
        ILayoutElement? element = child.SceneObject.GetComponent<ILayoutElement>();
        if (element == null)
        {
            return horizontal ? child.Rect.Width : child.Rect.Height;
        }
        return horizontal ? element.PreferredWidth : element.PreferredHeight;
    }
}
