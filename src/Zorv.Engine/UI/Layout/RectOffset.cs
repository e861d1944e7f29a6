/*
 * Holds four edge insets as plain mutable fields; Horizontal and Vertical are summed from them at
 * each read, so they follow later changes.
 */
namespace Zorv.Engine.UI;

/// <summary>Padding inside a layout group's rectangle, in layout units.</summary>
public struct RectOffset
{
    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}
