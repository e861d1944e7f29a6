using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// Spawns a burst of UI particles where the primary pointer goes down, as a child of its own
/// object, whatever the pointer is over.
/// </summary>
public class ParticleOnTouch : Component
{
    /// <summary>The template of the object to spawn: a UI particle emitter, usually with an <see cref="AutoKillParticle"/>.</summary>
    public Template m_particleEmitter;

    protected override void Update()
    {
        Input input = World.Input;
        if (m_particleEmitter == null || input.TouchCount == 0)
            return;
        Touch touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Began)
            return;

        SceneObject spawned = SceneObject.Instantiate(m_particleEmitter, Transform);
        spawned.Transform.LocalRotation = Quaternion.Identity;
        // The touch is a window point; the spawned object goes where it is on this object's canvas.
        if (Transform is RectTransform parent)
        {
            Vector2 local = parent.ScreenToLocalPoint(touch.Position);
            spawned.Transform.LocalPosition = new Vector3(local, 0f);
        }
        else
        {
            spawned.Transform.Position = new Vector3(touch.Position, 0f);
        }
    }
}
