using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// The layout rectangle of a UI object. Its rectangle is placed in the parent's rectangle by the
/// anchors (fractions of the parent), the pivot (a fraction of its own rectangle), the anchored
/// position (pivot relative to the anchor point) and the size delta (size beyond the anchors' span).
/// A RectTransform whose parent is not a RectTransform is a root (the canvas): its size is its
/// size delta, set by the canvas through <see cref="SetRootSize"/>. Units are canvas reference units.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);
    private float m_localZ;
    private float m_pixelsPerUnit = 1f;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => m_anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => m_anchorMax = value;
    }

    /// <summary>The point of the rectangle that the anchored position places, as a fraction of its size.</summary>
    public Vector2 Pivot
    {
        get => m_pivot;
        set => m_pivot = value;
    }

    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set => m_anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => m_sizeDelta = value;
    }

    /// <summary>True when this rectangle has no RectTransform above it (it is a canvas).</summary>
    public bool IsRoot => Parent is not RectTransform;

    /// <summary>Window pixels per reference unit of the root canvas this rectangle lives in.</summary>
    public float PixelsPerUnit => RootRect.m_pixelsPerUnit;

    /// <summary>The local rectangle, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-m_pivot * size, size);
        }
    }

    /// <summary>The pivot's position in the parent: the anchor point plus the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            Vector2 p = AnchorReferencePoint() + m_anchoredPosition;
            return new Vector3(p, m_localZ);
        }
        set
        {
            m_anchoredPosition = new Vector2(value.X, value.Y) - AnchorReferencePoint();
            m_localZ = value.Z;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            Vector2 offset = value - OffsetMin;
            m_sizeDelta -= offset;
            m_anchoredPosition += offset * (Vector2.One - m_pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            m_sizeDelta += offset;
            m_anchoredPosition += offset * m_pivot;
        }
    }

    /// <summary>The root canvas calls this with its size in reference units and the window pixels per unit.</summary>
    public void SetRootSize(Vector2 sizeInReferenceUnits, float pixelsPerUnit)
    {
        m_sizeDelta = sizeInReferenceUnits;
        m_pixelsPerUnit = pixelsPerUnit > 0f ? pixelsPerUnit : 1f;
    }

    /// <summary>Changes the pivot and moves the anchored position so the rectangle stays where it is.</summary>
    public void SetPivotKeepingRect(Vector2 pivot)
    {
        Vector3 before = LocalPosition;
        Vector2 d = (pivot - m_pivot) * Size;
        Vector3 shift = Vector3.Transform(new Vector3(d.X * LocalScale.X, d.Y * LocalScale.Y, 0f), LocalRotation);
        m_pivot = pivot;
        LocalPosition = before + shift;
    }

    /// <summary>Makes the rectangle this wide (or tall) with the current anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Vector2 parentSize = ParentSize();
        if (axis == Axis.Horizontal)
            m_sizeDelta.X = size - parentSize.X * (m_anchorMax.X - m_anchorMin.X);
        else
            m_sizeDelta.Y = size - parentSize.Y * (m_anchorMax.Y - m_anchorMin.Y);
    }

    /// <summary>The rectangle in root canvas reference units, y up, origin at the canvas's lower-left corner (bounds when rotated).</summary>
    public Rect GetWorldRect()
    {
        Matrix4x4 toRoot = MatrixToRoot(out RectTransform root);
        Rect local = Rect;
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector3(i % 3 == 0 ? local.XMin : local.XMax, i < 2 ? local.YMin : local.YMax, 0f);
            Vector3 p = Vector3.Transform(corner, toRoot);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        Vector2 origin = root.Rect.Min;
        return Rect.MinMaxRect(min.X - origin.X, min.Y - origin.Y, max.X - origin.X, max.Y - origin.Y);
    }

    /// <summary>The rectangle in window pixels, origin top-left, y down.</summary>
    public Rect GetScreenRect()
    {
        RectTransform root = RootRect;
        Rect world = GetWorldRect();
        float ppu = root.m_pixelsPerUnit;
        float rootHeight = root.Size.Y;
        return new Rect(world.X * ppu, (rootHeight - world.YMax) * ppu, world.Width * ppu, world.Height * ppu);
    }

    /// <summary>A window pixel (y down) in this rectangle's local space (relative to the pivot, y up).</summary>
    public Vector2 ScreenToLocalPoint(Vector2 screenPoint)
    {
        Matrix4x4 toRoot = MatrixToRoot(out RectTransform root);
        float ppu = root.m_pixelsPerUnit;
        Vector2 canvas = new(screenPoint.X / ppu, root.Size.Y - screenPoint.Y / ppu);
        Vector2 inRoot = canvas + root.Rect.Min;
        if (!Matrix4x4.Invert(toRoot, out Matrix4x4 fromRoot))
            return new Vector2(float.NaN);
        Vector3 local = Vector3.Transform(new Vector3(inRoot, 0f), fromRoot);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>True when the window pixel lies inside the rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        Vector2 local = ScreenToLocalPoint(screenPoint);
        Rect r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    internal RectTransform RootRect
    {
        get
        {
            RectTransform t = this;
            while (t.Parent is RectTransform parent)
                t = parent;
            return t;
        }
    }

    internal void TakeOver(Transform old)
    {
        Vector3 localPosition = old.LocalPosition;
        TakeOverHierarchy(old);
        LocalPosition = localPosition;
    }

    private Vector2 Size
    {
        get
        {
            if (Parent is not RectTransform parent)
                return m_sizeDelta;
            return parent.Size * (m_anchorMax - m_anchorMin) + m_sizeDelta;
        }
    }

    private Vector2 ParentSize() => Parent is RectTransform parent ? parent.Size : Vector2.Zero;

    /// <summary>Where in the parent's local space the anchored position is measured from.</summary>
    private Vector2 AnchorReferencePoint()
    {
        if (Parent is not RectTransform parent)
            return Vector2.Zero;
        Rect parentRect = parent.Rect;
        Vector2 anchor = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    private Matrix4x4 MatrixToRoot(out RectTransform root)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        RectTransform t = this;
        while (t.Parent is RectTransform parent)
        {
            m *= t.LocalMatrix;
            t = parent;
        }
        root = t;
        return m;
    }
}
