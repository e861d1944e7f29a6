using Zorv.Engine;

/// <summary>
/// Who hears a tracking event with several posters in view: a handler object inside a poster's
/// container is that poster's content; one outside every container is the interface (the camera
/// screen). An event about the focus reaches the interface and the focus's content; one about
/// another poster reaches that poster's content only.
/// </summary>
public sealed class ArEventAudience
{
    private readonly PosterRecords m_records;
    private readonly TrackedPosters m_tracked;
    private readonly Func<Transform> m_contentContainer;

    /// <param name="contentContainer">The AR manager's content container of the moment.</param>
    public ArEventAudience(PosterRecords records, TrackedPosters tracked, Func<Transform> contentContainer)
    {
        m_records = records;
        m_tracked = tracked;
        m_contentContainer = contentContainer;
    }

    /// <summary>
    /// Whether the object is a poster's container. A built-in print's object counts too: its
    /// content hears the offline manager's events, not a cloud poster's.
    /// </summary>
    public bool IsContainer(Transform t) =>
        m_tracked.IsCloudTracked(t) || m_records.IsContainer(t) || t == m_contentContainer() || m_tracked.IsBuiltIn(t);

    /// <summary>The container a handler object's content is shown in, or null for the interface.</summary>
    public Transform ContainerAbove(SceneObject handler)
    {
        for (Transform t = handler.Transform; t != null; t = t.Parent)
        {
            if (IsContainer(t)) return t;
        }
        return null;
    }

    /// <summary>Handlers that are not any poster's content: the camera screen.</summary>
    public bool IsInterface(SceneObject handler) => ContainerAbove(handler) == null;

    /// <summary>The audience of an event about the focus: the interface and the focus's own content.</summary>
    public Func<SceneObject, bool> OfFocus(Transform target) => handler =>
    {
        Transform container = ContainerAbove(handler);
        return container == null || container == target;
    };

    /// <summary>The audience of an event about a poster that is not the focus: its own content only.</summary>
    public Func<SceneObject, bool> ContentOf(Transform target) => handler => ContainerAbove(handler) == target;
}
