using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// Lets the user twist placed content with one finger (about its own z axis) and scale it with a
/// two-finger pinch. Works on the raw touches, whatever they are over.
/// </summary>
public class ArManipulation : Component
{
    /// <summary>Degrees of twist per pixel of finger motion; only z is used.</summary>
    public Vector3 rotateSpeed = new(0.5f, 0.5f, 0.5f);
    public Vector2 touchDeltaPosition;
    public readonly float MINSCALE = 0.1f;
    public readonly float MAXSCALE = 100f;
    public float scaleSpeed = 0.1f;
    /// <summary>Pixels per second each finger must exceed for a pinch to count.</summary>
    public float minPinchSpeed = 5f;
    /// <summary>Bias added to the change of finger distance, in pixels.</summary>
    public float varianceInDistances = 5f;
    public float touchDelta;
    public Vector2 prevDist;
    public Vector2 curDist;
    public float speedTouch0;
    public float speedTouch1;

    protected override void Update()
    {
        Input input = World.Input;
        if (input.TouchCount == 1)
        {
            Touch touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                touchDeltaPosition = touch.DeltaPosition;
                Transform.Rotate(new Vector3(0f, 0f, -touchDeltaPosition.X * rotateSpeed.Z));
            }
        }

        if (PinchReading.TryRead(input, out PinchReading pinch))
        {
            prevDist = pinch.PrevDist;
            curDist = pinch.CurDist;
            touchDelta = pinch.TouchDelta;
            speedTouch0 = pinch.SpeedTouch0;
            speedTouch1 = pinch.SpeedTouch1;
            pinch.ApplyTo(Transform, scaleSpeed, MINSCALE, MAXSCALE, minPinchSpeed, varianceInDistances);
        }
    }
}
