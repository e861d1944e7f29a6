using Zorv.Engine;
using Zorv.Tracking.Bridge;

/// <summary>
/// What the offline favourites hand to the AR manager: the favoured markers' targets loaded from
/// the store, each handed over as the cloud recogniser hands a new target (its object becomes the
/// container, then its record is asked for) only once its print is tracked, so that nothing is
/// built, played or reported for a marker out of view.
/// </summary>
public sealed class OfflineTargetHandOver
{
    private readonly List<(string Name, string Uid, TargetController Controller)> m_unseen = new List<(string, string, TargetController)>();

    /// <summary>How many loaded targets wait for their print to be seen.</summary>
    public int Waiting => m_unseen.Count;

    /// <summary>A target loaded into the tracker, to hand over once seen.</summary>
    public void Loaded(string name, string uid, TargetController controller) => m_unseen.Add((name, uid, controller));

    /// <summary>
    /// Hands every waiting target whose print is tracked to <paramref name="receiver"/>, once, and
    /// drops those whose object is gone. With no tracker or no receiver yet they keep waiting.
    /// </summary>
    public void HandOverSeen(Func<TargetController, bool> isTracked, ICloudTargetEvents receiver)
    {
        for (int i = m_unseen.Count - 1; i >= 0; i--)
        {
            (string name, string uid, TargetController controller) = m_unseen[i];
            if (controller.SceneObject.IsDestroyed)
            {
                m_unseen.RemoveAt(i);
                continue;
            }
            if (isTracked == null || receiver == null || !isTracked(controller)) continue;
            m_unseen.RemoveAt(i);
            receiver.SetContainer(controller.Transform);
            receiver.TargetCreated(name, uid);
        }
    }

    public void Clear() => m_unseen.Clear();
}
