using Zorv.Engine;
using ZORV;

/// <summary>
/// The marker records parsed in this run and where each one's content lives: the target object
/// each recognised name was created on, the container each record is built in, the record each
/// augmentation belongs to and the container it waits to be placed in. So a record that arrives
/// after another target took over still builds on its own target, and two prints of one name each
/// get their own content.
/// </summary>
public sealed class PosterRecords
{
    private readonly List<MarkerData> m_records;
    private readonly List<Transform> m_contentContainers;
    private readonly Dictionary<string, Transform> m_targetsByName = new Dictionary<string, Transform>();
    private readonly Dictionary<MarkerData, Transform> m_containers = new Dictionary<MarkerData, Transform>();
    private readonly Dictionary<AugmentationData, MarkerData> m_owners = new Dictionary<AugmentationData, MarkerData>();
    private readonly Dictionary<AugmentationData, Transform> m_placements = new Dictionary<AugmentationData, Transform>();

    /// <param name="records">Where parsed records are listed, in parse order; a record parsed twice is listed twice.</param>
    /// <param name="contentContainers">Where the containers that received placed content are listed, in order of first placement.</param>
    public PosterRecords(List<MarkerData> records, List<Transform> contentContainers)
    {
        m_records = records;
        m_contentContainers = contentContainers;
    }

    public IReadOnlyList<Transform> ContentContainers => m_contentContainers;

    /// <summary>Remembers the target object a name was recognised on.</summary>
    public void CreatedOn(string name, Transform target) => m_targetsByName[name] = target;

    /// <summary>The target object the name was last recognised on; null when none, or when it is destroyed.</summary>
    public Transform TargetOfName(string name) =>
        name != null && m_targetsByName.TryGetValue(name, out Transform target) && !target.SceneObject.IsDestroyed ? target : null;

    /// <summary>Lists a parsed record, named by and remembered with the container its content is built in.</summary>
    public void List(MarkerData record, Transform container)
    {
        record.UDID = container?.SceneObject.Name;
        m_records.Add(record);
        if (container == null) return;
        m_containers[record] = container;
        foreach (AugmentationData augmentation in record.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            m_placements[augmentation] = container;
            m_owners[augmentation] = record;
        }
    }

    /// <summary>The container a listed record's content is built in.</summary>
    public bool TryGetContainer(MarkerData record, out Transform container)
    {
        container = null;
        return record != null && m_containers.TryGetValue(record, out container);
    }

    /// <summary>The record whose content is shown on <paramref name="target"/>, the last parsed; null when none.</summary>
    public MarkerData ShownOn(Transform target)
    {
        MarkerData shown = null;
        foreach (MarkerData record in m_records)
        {
            if (m_containers.TryGetValue(record, out Transform container) && container == target) shown = record;
        }
        return shown;
    }

    /// <summary>The record an augmentation belongs to, or null when it is not one of a listed record's.</summary>
    public MarkerData RecordOf(AugmentationData augmentation) =>
        augmentation != null && m_owners.TryGetValue(augmentation, out MarkerData record) ? record : null;

    /// <summary>The container the augmentation waits to be placed in, once; null when it waits for none.</summary>
    public Transform TakePlacement(AugmentationData augmentation) =>
        m_placements.Remove(augmentation, out Transform container) ? container : null;

    /// <summary>Lists a container that receives placed content, once.</summary>
    public void ReceivedContent(Transform container)
    {
        if (!m_contentContainers.Contains(container)) m_contentContainers.Add(container);
    }

    /// <summary>Whether some record's content is built, or was placed, in the object.</summary>
    public bool IsContainer(Transform t) => m_contentContainers.Contains(t) || m_containers.ContainsValue(t);
}
