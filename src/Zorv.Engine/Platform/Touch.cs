using System.Numerics;

namespace Zorv.Engine.Platform;

/// <summary>
/// One finger on the screen this frame. Positions are window pixels, origin top-left, y down
/// (the same space as <c>RectTransform.GetScreenRect()</c> and <c>Camera.ScreenPointToRay</c>).
/// </summary>
public readonly struct Touch
{
    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, float deltaTime, TouchPhase phase)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        DeltaTime = deltaTime;
        Phase = phase;
    }

    public int FingerId { get; }
    public Vector2 Position { get; }
    /// <summary>Motion since the previous frame.</summary>
    public Vector2 DeltaPosition { get; }
    /// <summary>Seconds since the touch last changed.</summary>
    public float DeltaTime { get; }
    public TouchPhase Phase { get; }
}
