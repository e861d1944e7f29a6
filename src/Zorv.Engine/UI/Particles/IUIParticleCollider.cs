namespace Zorv.Engine.UI;

/// <summary>
/// Something UI particles may bounce off. The emitter asks every collider of its list about every
/// live particle each frame, after moving it; a collider that answers true has changed the
/// particle's motion itself.
/// </summary>
public interface IUIParticleCollider
{
    bool DetectColliding(ref UIParticle particle);
}
