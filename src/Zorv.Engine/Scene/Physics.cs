/*
 * Finds the nearest box a ray meets by testing the world's box colliders one after another. The
 * public casts share one loop, which hands each active, enabled box to a private intersection test
 * and keeps the closest candidate. That test moves the ray into the box's local space, clips it
 * against three pairs of faces, then carries the point and normal back to world space. No state is
 * kept between calls.
 */
using System.Numerics;

namespace Zorv.Engine;

/// <summary>Ray casts against the active, enabled box colliders of a world.</summary>
public static class Physics
{
    /// <summary>The nearest hit within <paramref name="maxDistance"/>; false when nothing is hit.</summary>
    public static bool Raycast(World world, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(world);
        hit = default;
        bool found = false;
        foreach (BoxCollider box in world.FindObjectsOfType<BoxCollider>())
        {
            // The limit is inclusive and in world units. On equal distances the box found first
            // stays, because the comparison is strict.
            if (box.IsActiveAndEnabled && Intersect(box, ray, out RaycastHit candidate)
                && candidate.Distance <= maxDistance && (!found || candidate.Distance < hit.Distance))
            {
                hit = candidate;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Casts in <see cref="World.Current"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(World.Current ?? throw new InvalidOperationException("No current world"), ray, out hit, maxDistance);

    /// <summary>Slab test in the collider's local space, so rotation and non-uniform scale are exact.</summary>
    private static bool Intersect(BoxCollider box, Ray ray, out RaycastHit hit)
    {
        hit = default;
        Matrix4x4 localToWorld = box.Transform.LocalToWorldMatrix;
        // A collider flattened by a zero scale has no inverse matrix, so it can't be hit.
        if (!Matrix4x4.Invert(localToWorld, out Matrix4x4 worldToLocal))
            return false;
        Vector3 origin = Vector3.Transform(ray.Origin, worldToLocal);
        // Left unnormalized on purpose of the maths: the same t then names the same point on the
        // local and the world ray.
        Vector3 direction = Vector3.TransformNormal(ray.Direction, worldToLocal);
        Vector3 min = box.Center - box.Size * 0.5f;
        Vector3 max = box.Center + box.Size * 0.5f;

        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = Component(origin, i), d = Component(direction, i);
            float lo = Component(min, i), hi = Component(max, i);
            // A ray parallel to this pair of faces would divide by nearly zero; it can only hit if
            // it already runs between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            // With faces at -0.5 and 0.5, o = 2 and d = -1 give 2.5 and 1.5; the swap makes 1.5
            // the entry, through the positive face.
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            float faceSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                faceSign = 1f;
            }
            if (t1 > tNear)
            {
                tNear = t1;
                axis = i;
                sign = faceSign;
            }
            tFar = MathF.Min(tFar, t2);
            if (tNear > tFar)
                return false;
        }
        // The ray's line leaves the box behind the origin.
        if (tFar < 0f)
            return false;

        // A ray starting inside the box hits it where it starts.
        float t = MathF.Max(tNear, 0f);
        Vector3 localPoint = origin + direction * t;
        Vector3 worldPoint = Vector3.Transform(localPoint, localToWorld);
        Vector3 localNormal = axis switch
        {
            0 => new Vector3(sign, 0f, 0f),
            1 => new Vector3(0f, sign, 0f),
            2 => new Vector3(0f, 0f, sign),
            _ => -ray.Direction,
        };
        // Normals transform with the inverse transpose.
        Vector3 worldNormal = axis < 0 ? localNormal : Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(worldToLocal));
        hit = new RaycastHit
        {
            Collider = box,
            Point = worldPoint,
            Normal = worldNormal.LengthSquared() > 0 ? Vector3.Normalize(worldNormal) : -ray.Direction,
            Distance = Vector3.Distance(ray.Origin, worldPoint),
        };
        return true;
    }

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
}
