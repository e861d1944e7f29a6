using Zorv.Engine;

/// <summary>
/// Base of every long-lived manager: one registered instance per type, found in the scene or
/// created on demand, surviving scene changes.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : Component, new()
{
    private static T instance;

    public static T Instance
    {
        get
        {
            // The field is shared by every world (tests run worlds side by side on other threads):
            // it is read once and what this world finds is returned, never the field read again.
            T current = instance;
            if (IsAlive(current)) return current;
            current = World.Current.FindObjectOfType<T>();
            if (current == null)
            {
                var holder = new SceneObject(typeof(T).Name);
                current = holder.AddComponent<T>();
            }
            instance = current;
            return current;
        }
    }

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad(SceneObject);
        if (!IsAlive(instance)) instance = this as T;
    }

    // An instance left behind by another world (tests run one world after another) is not ours.
    private static bool IsAlive(T candidate)
    {
        return candidate != null && !candidate.SceneObject.IsDestroyed && candidate.World == World.Current;
    }
}
