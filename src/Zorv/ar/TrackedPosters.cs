using Zorv.Engine;

/// <summary>
/// The prints the kit tracks right now: the cloud posters whose found the AR manager heard, and
/// the built-in prints the offline manager follows. Both kinds compete for the focus.
/// </summary>
public sealed class TrackedPosters
{
    private readonly HashSet<Transform> m_cloud = new HashSet<Transform>();
    private readonly HashSet<Transform> m_all = new HashSet<Transform>();

    /// <summary>The offline manager whose built-in prints count too; none where the edition has none.</summary>
    public ArManagerLocal BuiltIn { get; set; }

    /// <summary>The cloud target objects in view.</summary>
    public IReadOnlyCollection<Transform> Cloud => m_cloud;

    public void Found(Transform target) => m_cloud.Add(target);

    /// <summary>Forgets a cloud target; whether it was tracked.</summary>
    public bool Lost(Transform target) => target != null && m_cloud.Remove(target);

    public bool IsCloudTracked(Transform target) => target != null && m_cloud.Contains(target);

    /// <summary>A cloud poster or a built-in print in view.</summary>
    public bool IsTracked(Transform target) => m_cloud.Contains(target) || (BuiltIn != null && BuiltIn.TrackedTargets.Contains(target));

    public bool IsBuiltIn(Transform target) => BuiltIn != null && BuiltIn.IsBuiltInTarget(target);

    /// <summary>Whether a built-in print is in view.</summary>
    public bool AnyBuiltIn => BuiltIn != null && BuiltIn.IsTrackingAny;

    /// <summary>Every print in view, cloud and built-in, as of now.</summary>
    public IReadOnlySet<Transform> All()
    {
        m_all.Clear();
        m_all.UnionWith(m_cloud);
        if (BuiltIn != null) m_all.UnionWith(BuiltIn.TrackedTargets);
        return m_all;
    }

    /// <summary>Drops the target objects destroyed since.</summary>
    public void ForgetDestroyed() => m_cloud.RemoveWhere(t => t.SceneObject.IsDestroyed);
}
