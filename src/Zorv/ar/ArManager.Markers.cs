using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

public partial class ArManager
{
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
        m_persistentDisplayClosed = false;
    }

    public virtual void TargetCreated(string targetName, string udid)
    {
        Log.Info(string.Format("<color=blue>AR Manager -> Target created: {0} </color>", targetName));
        Log.Info(string.Format("<color=blue>AR Manager -> Target created: {0} </color>", udid));
        Transform created = m_handedTarget ?? m_augmentationsContentContainer;
        m_handedTarget = null;
        if (!string.IsNullOrEmpty(targetName))
        {
            if (created != null) m_containersByTargetName[targetName] = created;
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
        MarkerData record = ReadMarker(markerData);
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
        ListRecord(record, container);
        if (forFocus) ui.ShowLoading("", "", false);

        ButtonsData[] buttons = record.Buttons ?? Array.Empty<ButtonsData>();
        Log.Info(string.Format("<color=green>Marker {0} buttons </color>", buttons.Length));
        foreach (ButtonsData button in buttons)
        {
            if (button == null) continue;
            Log.Info(string.Format("<color=green>Creating button {0}</color>", ContentJson.Write(button)));
            CreateButton(ui.Prefabs?.AugmentationButton, button, container);
        }
        ReportView(record);
        DataManager.Instance.DownloadAugmentationContentFromURL(record, PlaceAugmentationContent);

        // Nothing is left to hide the overlay when no presenter will hand its object over.
        if (!AwaitsPlacement(record)) ui.HideLoading();
    }

    public void ShowMarkerDataError(string markerData)
    {
        InterfaceManager.Instance.HideLoading();
        Log.Error("AR Manager -> Marker data error: " + markerData);
    }

    /// <summary>Puts one presenter's object under a holder named by its ID in its marker's container.</summary>
    public void PlaceAugmentationContent(AugmentationData augmentationData)
    {
        if (!m_placementContainers.Remove(augmentationData, out Transform container)) container = m_augmentationsContentContainer;
        foreach (Transform listed in m_augmentationsObjects)
        {
            // A container whose target is tracked stays up, and so does a floating display: their content is on show.
            if (m_trackedTargets.Contains(listed) || listed == m_focus && FloatingDisplayShown) continue;
            listed.SceneObject.SetActive(false);
        }
        if (!m_augmentationsObjects.Contains(container)) m_augmentationsObjects.Add(container);

        var holder = new SceneObject(augmentationData.ID.ToString(System.Globalization.CultureInfo.InvariantCulture));
        holder.Transform.SetParent(container, true);
        augmentationData.AugmentationObject?.Transform.SetParent(holder.Transform, false);
        if (IsTrackingKit)
        {
            holder.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            holder.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
            holder.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        InterfaceManager.Instance.HideLoading();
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

    private Transform ContainerOfName(string name)
    {
        if (name != null && m_containersByTargetName.TryGetValue(name, out Transform container) && !container.SceneObject.IsDestroyed)
            return container;
        return m_augmentationsContentContainer;
    }

    /// <summary>Lists a parsed record, named by and remembered with the container its content is built in.</summary>
    private void ListRecord(MarkerData record, Transform container)
    {
        record.UDID = container?.SceneObject.Name;
        m_augmentationsDataList.Add(record);
        if (container == null) return;
        m_recordContainers[record] = container;
        foreach (AugmentationData augmentation in record.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            m_placementContainers[augmentation] = container;
            m_augmentationRecords[augmentation] = record;
        }
    }

    private void CreateButton(Template template, ButtonsData button, Transform container)
    {
        if (template == null)
        {
            Log.Error("AR Manager -> no button template; button " + button.ID + " is not shown");
            return;
        }
        SceneObject buttonObject = SceneObject.Instantiate(template, container, false);
        buttonObject.GetComponent<AugmentationButton>()?.SetButtonData(button, null);
    }

    private void ReportView(MarkerData marker)
    {
        UsageEvents.Send(UsageEvents.Create(EventName.visualizacao, marker.ID));
    }

    private static bool AwaitsPlacement(MarkerData record)
    {
        foreach (AugmentationData augmentation in record.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation?.AugmentationObject == null) continue;
            if (AugmentationCatalogue.CallsBack(AugmentationCatalogue.KindOf(augmentation.Type))
                && augmentation.AugmentationObject.Transform.Parent == null)
                return true;
        }
        return false;
    }

    private static MarkerData ReadMarker(string text)
    {
        try
        {
            return ContentJson.Read<MarkerData>(text);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }
}
