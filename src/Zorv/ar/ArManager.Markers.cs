using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

public partial class ArManager
{
    /// <summary>
    /// Shown for an empty reply; a reply that is not a readable record gets the next message, while
    /// a failed request is only logged.
    /// </summary>
    public const string MARKER_NOT_FOUND_ALERT = "Erro 404 do servidor";
    public const string MARKER_UNREADABLE_ALERT = "Erro de dados do servidor";

    /// <summary>Makes the given target object the content container; containers are told apart by name.</summary>
    public void SetContainer(Transform transform)
    {
        Log.Info(string.Format("<color=blue>AR Manager -> Set contaier: {0}</color> ", transform?.SceneObject.Name));
        if (transform == null) return;
        if (m_augmentationsContentContainer != null && m_augmentationsContentContainer.SceneObject.Name == transform.SceneObject.Name)
        {
            m_handedTarget = m_augmentationsContentContainer;
            return;
        }
        m_handedTarget = transform;
        // While another poster holds the focus, a target that comes into view shows its content in
        // place; it becomes the container only once the user aims at it.
        if (FocusHeldByOther(transform)) return;
        if (CurrentIsPersistent) ClosePersistentTracking();
        m_augmentationsContentContainer = transform;
        m_display.Closed = false;
    }

    public virtual void TargetCreated(string targetName, string udid)
    {
        Log.Info(string.Format("<color=blue>AR Manager -> Target created: {0} </color>", targetName));
        Log.Info(string.Format("<color=blue>AR Manager -> Target created: {0} </color>", udid));
        Transform created = m_handedTarget ?? m_augmentationsContentContainer;
        m_handedTarget = null;
        if (!string.IsNullOrEmpty(targetName))
        {
            if (created != null) m_records.CreatedOn(targetName, created);
            DownloadTargetMetaData(targetName, created);
        }
        AREventBus.RaiseCloudTargetCreated(mIArEventsHandlers, targetName);
    }

    public void DownloadTargetMetaData(string targetName) => DownloadTargetMetaData(targetName, ContainerOfName(targetName));

    /// <summary>
    /// Asks for the marker record of a name; its content is built on <paramref name="target"/>,
    /// the object the name was recognised on, so that two prints of one name each get their own.
    /// </summary>
    private void DownloadTargetMetaData(string targetName, Transform target)
    {
        if (string.IsNullOrEmpty(targetName))
        {
            Log.Warning("<color=blue>AR Manager -> Null or empty target name, loading default model ... </color> ");
            return;
        }
        WebServices web = WebServices.Instance;
        string url = web.GetUrlFromEndpointAndName(Endpoints.SINGLE_MARKER, targetName);
        web.GetDataFromEndpoint(url, text =>
        {
            m_parsingFor = target;
            try
            {
                ParseMarkerData(text);
            }
            finally
            {
                m_parsingFor = null;
            }
        }, ShowMarkerDataError);
    }

    /// <summary>
    /// Builds a marker's content from its record: it becomes the current marker, its buttons are
    /// made under the container, a view is reported and the data manager makes its presenters.
    /// </summary>
    public virtual void ParseMarkerData(string markerData)
    {
        Log.Info("<color=green> Parse marker data </color>");
        InterfaceManager ui = InterfaceManager.Instance;
        if (string.IsNullOrEmpty(markerData))
        {
            Log.Error("Data from endpoint error: market data null or empty");
            ui.ShowAlert(MARKER_NOT_FOUND_ALERT);
            return;
        }
        MarkerData record = MarkerContentBuilder.Read(markerData);
        if (record == null)
        {
            Log.Error("Error converting string data from marker endpoint: " + markerData);
            ui.ShowAlert(MARKER_UNREADABLE_ALERT);
            return;
        }

        Transform container = ContainerOf(record);
        // A poster that is not the focus gets its content in place, and nothing else changes.
        bool forFocus = container == m_augmentationsContentContainer;
        if (forFocus)
        {
            ui.AllowScreenshot(record.Parameters?.Screenshot == true);
            m_currentMarker = record;
        }
        m_records.List(record, container);
        if (forFocus) ui.ShowLoading("", "", false);

        m_builder.CreateButtons(record, container);
        HideUntilFound(container);
        ReportView(record);
        DataManager.Instance.DownloadAugmentationContentFromURL(record, PlaceAugmentationContent);

        // Nothing is left to hide the overlay when no presenter will hand its object over.
        if (!MarkerContentBuilder.AwaitsPlacement(record)) ui.HideLoading();
    }

    public void ShowMarkerDataError(string markerData)
    {
        InterfaceManager.Instance.HideLoading();
        Log.Error("AR Manager -> Marker data error: " + markerData);
    }

    /// <summary>Puts one presenter's object under a holder named by its ID in its marker's container.</summary>
    public void PlaceAugmentationContent(AugmentationData augmentationData)
    {
        Transform container = m_records.TakePlacement(augmentationData) ?? m_augmentationsContentContainer;
        foreach (Transform listed in m_records.ContentContainers)
        {
            // A container whose target is tracked stays up, and so does a floating display: their content is on show.
            if (m_tracked.IsCloudTracked(listed) || listed == m_focus.Current && FloatingDisplayShown) continue;
            listed.SceneObject.SetActive(false);
        }
        m_records.ReceivedContent(container);
        MarkerContentBuilder.Place(augmentationData, container, resetHolder: IsTrackingKit);
        HideUntilFound(container);
        InterfaceManager.Instance.HideLoading();
    }

    /// <summary>
    /// A poster recognised beside the focus whose print the kit does not track yet shows nothing:
    /// its content waits, hidden, until the kit finds its print and shows it.
    /// </summary>
    private void HideUntilFound(Transform container)
    {
        if (container == null || container == m_augmentationsContentContainer || m_tracked.IsTracked(container)) return;
        container.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The target object a record being parsed was asked for on, else the one its name was last
    /// recognised on, else the current container.
    /// </summary>
    private Transform ContainerOf(MarkerData record)
    {
        if (m_parsingFor != null && !m_parsingFor.SceneObject.IsDestroyed) return m_parsingFor;
        return ContainerOfName(record.Name);
    }

    private Transform ContainerOfName(string name) => m_records.TargetOfName(name) ?? m_augmentationsContentContainer;

    private void ReportView(MarkerData marker)
    {
        UsageEvents.Send(UsageEvents.Create(EventName.visualizacao, marker.ID));
    }
}
