using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The AR manager for a catalogue with a cover collection, whose markers all share one set of
/// content: when a cover marker is recognised after another cover marker's content was built, that
/// content moves under the new marker instead of being built again. Otherwise the plain manager.
/// </summary>
public class ArManagerQV530 : ArManager
{
    /// <summary>Collection ID of the cover collection; set by the template.</summary>
    public int QV530CoverCollectionID = 10;
    public bool isCover;
    public bool coverAlreadyLoaded;
    /// <summary>The container of the cover marker whose content was built.</summary>
    public Transform m_coverContainer;
    /// <summary>The cover content: the first child of <see cref="m_coverContainer"/>, taken on a loss.</summary>
    public Transform m_coverContent;

    protected override void Awake()
    {
        Log.Info("<color=magenta>QV530 AR Manager -> Awake </color>)");
        base.Awake();
    }

    public override void ParseMarkerData(string markerData)
    {
        Log.Info("<color=magenta>QV530 AR Manager -> Parse Marker data: " + markerData + "</color>)");
        if (string.IsNullOrEmpty(markerData))
        {
            Log.Error("Data from endpoint error: market data null or empty");
            InterfaceManager.Instance.ShowAlert(MARKER_NOT_FOUND_ALERT);
            return;
        }
        MarkerData record = ReadMarkerRecord(markerData);
        if (record == null)
        {
            Log.Error("Error converting string data from marker endpoint: " + markerData);
            InterfaceManager.Instance.ShowAlert(MARKER_UNREADABLE_ALERT);
            return;
        }

        coverAlreadyLoaded = false;
        isCover = IsCover(record);
        if (isCover)
        {
            MarkerData earlier = MarkerRecords.Find(IsCover);
            if (earlier != null)
            {
                coverAlreadyLoaded = true;
                m_coverContent?.SetParent(ContainerFor(record), false);
                Log.Info(string.Format("<color=magenta>QV530 AR Manager -> Cover marker found <{0}>, but another marker <{1}> from same collection exists  </color>)", record.Name, earlier.Name));
            }
        }

        if (!coverAlreadyLoaded)
        {
            // A poster beside the focus gets its content in place, and nothing else changes.
            bool forFocus = ShownOnFocus(record);
            if (forFocus) InterfaceManager.Instance.AllowScreenshot(record.Parameters?.Screenshot == true);
            m_coverContainer = MakeCurrentAndList(record);
            if (forFocus) InterfaceManager.Instance.ShowLoading("", "", false);
        }

        // The shared content is already there: nothing is built and no view is reported.
        if (isCover && coverAlreadyLoaded)
            return;
        base.ParseMarkerData(markerData);
    }

    public override void OnTrackingLost(Transform targetTransform)
    {
        base.OnTrackingLost(targetTransform);
        if (isCover && m_coverContainer != null && m_coverContainer.ChildCount > 0)
            m_coverContent = m_coverContainer.GetChild(0);
    }

    public override void OnTrackingFound(string targetName)
    {
        base.OnTrackingFound(targetName);
        foreach (MarkerData record in MarkerRecords.ToArray())
        {
            if (record.Name != targetName || !IsCover(record))
                continue;
            Log.Info(string.Format("<color=magenta>QV530 AR Manager -> Cover marker found <{0}>, but another marker <{1}> from same collection exists  </color>)", targetName, record.Name));
            // The record's own container, found by the name it was given when it was parsed; the
            // container list is not in step with the record list, so its index says nothing.
            Transform container = ContentContainers.Find(c => c != null && !c.SceneObject.IsDestroyed && c.SceneObject.Name == record.UDID);
            if (container != null)
                m_coverContent?.SetParent(container, false);
        }
    }

    private bool IsCover(MarkerData record) => record.Collection.HasValue && record.Collection.Value == QV530CoverCollectionID;
}
