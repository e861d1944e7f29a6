using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// The state of one pointer (touch 0) as the event system tracks it between down and up.
/// Positions are window pixels, origin top-left, y down, like touches and screen rectangles.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem)
    {
    }

    /// <summary>Touch index; 0 is the mouse's left button on the desktop.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Motion since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel motion of this frame (for scroll events); y positive away from the user.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Top-most raycast target under the pointer this frame.</summary>
    public Graphic? CurrentRaycast { get; internal set; }

    /// <summary>The object under the pointer that enter/exit events were last sent for.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the pointer-down (it gets the up and, if still under the pointer, the click).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The raycast target hit when the pointer went down, before bubbling.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that drags with this pointer, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once a drag started: releasing then is not a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Clicks in a row, each within <see cref="EventSystem.MultiClickTime"/> of the previous.</summary>
    public int ClickCount { get; internal set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}
