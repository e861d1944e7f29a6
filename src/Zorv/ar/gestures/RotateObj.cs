using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>One finger drags the object in its own plane; two fingers tilt it about its own x axis.</summary>
public class RotateObj : Component
{
    public bool allowRotation = true;
    /// <summary>Degrees of tilt per pixel of finger motion.</summary>
    public float rotSpeed = 0.1f;
    public bool allowTranslation = true;
    /// <summary>Units of motion per pixel of finger motion.</summary>
    public float movSpeed = 0.1f;

    protected override void Update()
    {
        Input input = World.Input;
        if (allowTranslation && input.TouchCount == 1)
        {
            Touch touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
                Transform.Translate(Transform.TransformDirection(new Vector3(touch.DeltaPosition.X * movSpeed, touch.DeltaPosition.Y * movSpeed, 0f)));
        }

        if (allowRotation && input.TouchCount == 2)
        {
            // The second finger wins when both moved.
            float angle = 0f;
            Touch touch0 = input.GetTouch(0);
            Touch touch1 = input.GetTouch(1);
            if (touch0.Phase == TouchPhase.Moved)
                angle = touch0.DeltaPosition.X * rotSpeed;
            if (touch1.Phase == TouchPhase.Moved)
                angle = touch1.DeltaPosition.X * rotSpeed;
            Transform.Rotate(new Vector3(angle, 0f, 0f));
        }
    }
}
