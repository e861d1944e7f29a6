using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>Clips the object's children to its rectangle, for drawing and for touches (scroll viewports, carousels).</summary>
public sealed class RectMask : Component
{
    public RectTransform? RectTransform => Transform as RectTransform;

    public Rect ScreenRect => RectTransform?.GetScreenRect() ?? default;

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);
}
