using System.Numerics;

namespace Zorv.Engine;

/// <summary>A box in the object's local space that ray casts can hit; it turns and scales with the transform.</summary>
public sealed class BoxCollider : Component
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}
