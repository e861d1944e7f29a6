using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// One live particle of a <see cref="UIParticleEmitter"/>: position and velocity in layout units
/// relative to the emitter's rectangle centre, y up.
/// </summary>
public struct UIParticle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Share of the lifetime gone, 0 to 1.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
