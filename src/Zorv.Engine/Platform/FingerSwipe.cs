using System.Numerics;

namespace Zorv.Engine.Platform;

/// <summary>One finished swipe of one finger, in window pixels (y down).</summary>
public readonly record struct FingerSwipe(int FingerId, Vector2 StartPosition, Vector2 EndPosition)
{
    public Vector2 Direction => Vector2.Normalize(EndPosition - StartPosition);
}
