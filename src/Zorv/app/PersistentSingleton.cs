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
            if (IsAlive(instance)) return instance;
            instance = World.Current.FindObjectOfType<T>();
            if (instance == null)
            {
                var holder = new SceneObject(typeof(T).Name);
                instance = holder.AddComponent<T>();
            }
            return instance;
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
