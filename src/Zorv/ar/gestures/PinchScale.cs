using System.Numerics;
using Zorv.Engine;

/// <summary>Two-finger pinch scaling only, within a narrower range than <see cref="ArManipulation"/>.</summary>
public class PinchScale : Component
{
    /// <summary>Scale step per frame of pinching.</summary>
    public float speed = 0.1f;
    /// <summary>Kept for templates that name a camera; the pinch does not need one.</summary>
    public Camera selectedCamera;
    public float MINSCALE = 2f;
    public float MAXSCALE = 5f;
    public float minPinchSpeed = 5f;
    public float varianceInDistances = 5f;
    public float touchDelta;
    public Vector2 prevDist;
    public Vector2 curDist;
    public float speedTouch0;
    public float speedTouch1;

    protected override void Update()
    {
        if (!PinchReading.TryRead(World.Input, out PinchReading pinch))
            return;
        prevDist = pinch.PrevDist;
        curDist = pinch.CurDist;
        touchDelta = pinch.TouchDelta;
        speedTouch0 = pinch.SpeedTouch0;
        speedTouch1 = pinch.SpeedTouch1;
        pinch.ApplyTo(Transform, speed, MINSCALE, MAXSCALE, minPinchSpeed, varianceInDistances);
    }
}
