/*
 * Tests points and rectangles for painting and hit testing, and cuts one rectangle by another,
 * with touching edges not counted as overlap.
 */
using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>Small rectangle sums shared by painting and hit testing (screen space, y down).</summary>
internal static class UIRects
{
    public static bool Contains(Rect r, Vector2 p)
    {
        return p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;
    }

    public static bool Overlaps(Rect a, Rect b)
    {
        return a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
    }

    /// <summary>
    /// Disjoint inputs collapse to zero size: x spans 0 to 10 and 20 to 30 give x0 = 20, x1 = 10,
    /// width 0.
    /// </summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X);
        float y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width);
        float y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
