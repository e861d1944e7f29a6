using System.Numerics;

namespace Zorv.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public BoxCollider Collider;
    public Vector3 Point;
    /// <summary>Unit normal of the face hit, in world space.</summary>
    public Vector3 Normal;
    /// <summary>World distance from the ray's origin.</summary>
    public float Distance;

    public readonly Transform? Transform => Collider?.Transform;
}
