using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// One frame of a two-finger pinch: the finger-to-finger vectors before and after the frame's
/// motion, the change of their distance and each finger's speed. Shared by the pinch-scaling
/// components, which keep the last reading in their own fields.
/// </summary>
public readonly struct PinchReading
{
    public PinchReading(Vector2 prevDist, Vector2 curDist, float speedTouch0, float speedTouch1)
    {
        PrevDist = prevDist;
        CurDist = curDist;
        TouchDelta = curDist.Length() - prevDist.Length();
        SpeedTouch0 = speedTouch0;
        SpeedTouch1 = speedTouch1;
    }

    public Vector2 PrevDist { get; }
    public Vector2 CurDist { get; }
    public float TouchDelta { get; }
    public float SpeedTouch0 { get; }
    public float SpeedTouch1 { get; }

    /// <summary>A reading when exactly two touches exist and both moved this frame.</summary>
    public static bool TryRead(Input input, out PinchReading reading)
    {
        reading = default;
        if (input.TouchCount != 2)
            return false;
        Touch touch0 = input.GetTouch(0);
        Touch touch1 = input.GetTouch(1);
        if (touch0.Phase != TouchPhase.Moved || touch1.Phase != TouchPhase.Moved)
            return false;
        Vector2 curDist = touch0.Position - touch1.Position;
        Vector2 prevDist = (touch0.Position - touch0.DeltaPosition) - (touch1.Position - touch1.DeltaPosition);
        // A touch whose time is zero has an infinite speed, as the device reports it.
        reading = new PinchReading(prevDist, curDist,
            touch0.DeltaPosition.Length() / touch0.DeltaTime,
            touch1.DeltaPosition.Length() / touch1.DeltaTime);
        return true;
    }

    /// <summary>
    /// Grows or shrinks the transform uniformly by one step, from its x scale. The fingers count
    /// as closing when the distance change plus the bias is at most one pixel; both fingers must
    /// move faster than <paramref name="minPinchSpeed"/>. A step that would leave
    /// [<paramref name="minScale"/>, <paramref name="maxScale"/>] is skipped.
    /// </summary>
    public void ApplyTo(Transform transform, float step, float minScale, float maxScale, float minPinchSpeed, float varianceInDistances)
    {
        if (!(SpeedTouch0 > minPinchSpeed && SpeedTouch1 > minPinchSpeed))
            return;
        float current = transform.LocalScale.X;
        if (TouchDelta + varianceInDistances <= 1f)
        {
            float s = current - step;
            if (s >= minScale)
                transform.LocalScale = new Vector3(s, s, s);
        }
        else
        {
            float s = current + step;
            if (s <= maxScale)
                transform.LocalScale = new Vector3(s, s, s);
        }
    }
}
