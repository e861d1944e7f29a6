using Zorv.Engine;

/// <summary>Removes its object a fixed time after its first frame, as particle bursts do.</summary>
public class AutoKillParticle : Component
{
    public float TimeToAutoKill = 4f;

    protected override void Start()
    {
        // On the world's scheduler rather than a routine of this object, so hiding the object
        // does not keep it alive.
        World.Timing.RunCoroutine(DestroyLater(SceneObject, TimeToAutoKill));
    }

    private static IEnumerator<float> DestroyLater(SceneObject target, float seconds)
    {
        yield return Timing.WaitForSeconds(seconds);
        if (!target.IsDestroyed)
            SceneObject.Destroy(target);
    }
}
