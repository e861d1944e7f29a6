using System.Numerics;
using Zorv.Engine;

/// <summary>Spins its object continuously about its own axes.</summary>
public class AutoRotate : Component
{
    /// <summary>Degrees per second per unit of <see cref="rotationSpeed"/>, by axis.</summary>
    public Vector3 rotationDirection;
    public float rotationSpeed;

    protected override void Update()
    {
        Transform.Rotate(rotationDirection * World.Time.DeltaTime * rotationSpeed);
    }
}
