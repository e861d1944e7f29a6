using Zorv.Engine;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Tracking.Bridge;
using Zorv.Tracking.Cloud;

/// <summary>
/// Favourites without a network: while the content server cannot be reached, the favoured
/// markers' stored target pictures are loaded into the tracker as if the cloud had recognised
/// them, and the stored copies answer for the server, so a favoured poster is found and shows its
/// content. As with the cloud, a poster counts as recognised only once it is seen: its record is
/// read then, so no content starts (a full-screen movie, say) and no view is reported for a poster
/// out of sight. When the server answers again the local targets go, and the cloud takes over.
/// </summary>
public class OfflineFavorites : Component
{
    private readonly Dictionary<string, SceneObject> m_targets = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
    // Loaded targets not yet seen, so not yet handed to the AR manager.
    private readonly OfflineTargetHandOver m_handOver = new OfflineTargetHandOver();
    private OfflineCopies m_copies;
    private bool m_offline;
    private Task m_refreshing = Task.CompletedTask;

    public OfflineCopies Copies => m_copies;
    public bool Offline => m_offline;
    public IReadOnlyCollection<string> LoadedTargets => m_targets.Keys;

    /// <summary>Completes when the last reading of the store asked for has ended.</summary>
    public Task WhenRefreshed => m_refreshing;

    protected override void Awake()
    {
        m_copies = new OfflineCopies();
        World.Services.Set<IOfflineCopies>(m_copies);
        World.Services.Set(this);
        ReachabilityChecker.For(World).StatusChanged += StatusChanged;
    }

    protected override void OnDestroy()
    {
        if (World != null && !World.IsDisposed) ReachabilityChecker.For(World).StatusChanged -= StatusChanged;
    }

    /// <summary>
    /// Reads the store again in the background (a large collection's records would stall a frame);
    /// while offline, the next frame after it loads the targets of newly stored favourites.
    /// </summary>
    public void Refresh()
    {
        // One reading at a time and in order, so the last one asked for sees the store as it is now.
        // The folder is named on the main thread: reading the data folder's path creates that folder,
        // and a worker must never bring back a folder that is being deleted.
        string collections = OfflineCopies.CollectionsFolder();
        m_refreshing = m_refreshing.ContinueWith(_ => m_copies.Refresh(collections), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    protected override void Start()
    {
        Refresh();
    }

    // The tracker may come after the server was found missing (the camera screen makes it on its
    // first show), and a reading of the store may end after it.
    protected override void Update()
    {
        if (m_offline && m_targets.Count < m_copies.Markers.Count && Tracker() != null) LoadTargets();
        // Online, or with every stored print handed over, there is nothing to look for in this frame.
        if (m_handOver.Waiting == 0) return;
        // As for a cloud result: the object becomes the container and the record is asked for, which the stored copy answers.
        ImageTrackerBehaviour tracker = Tracker();
        m_handOver.HandOverSeen(tracker == null ? null : tracker.IsTracking, World.Services.TryGet(out ICloudTargetEvents arManager) ? arManager : null);
    }

    public void StatusChanged(ReachabilityStatus status)
    {
        bool offline = status is ReachabilityStatus.Offline or ReachabilityStatus.Error or ReachabilityStatus.Mismatch;
        if (offline == m_offline) return;
        m_offline = offline;
        if (offline)
        {
            Log.Info("Offline favorites -> the content server cannot be reached; favoured markers are tracked from the store");
            LoadTargets();
            Refresh();
        }
        else
        {
            UnloadTargets();
        }
    }

    private void LoadTargets()
    {
        ImageTrackerBehaviour tracker = Tracker();
        if (tracker == null) return;
        foreach (OfflineCopies.StoredMarker stored in m_copies.Markers)
        {
            string name = stored.Marker.Name;
            if (string.IsNullOrEmpty(name) || m_targets.ContainsKey(name)) continue;
            string uid = "offline-" + stored.Marker.ID;
            var targetObject = new SceneObject(uid);
            TargetController controller = targetObject.AddComponent<TargetController>();
            controller.Kind = TargetKind.CLOUD;
            controller.CloudTarget = new CloudTargetResult(uid, name, stored.PhysicalWidth, null);
            controller.TargetName = name;
            controller.PhysicalSize = stored.PhysicalWidth;
            controller.Tracker = tracker;
            m_targets[name] = targetObject;
            tracker.Load(controller, tracker.Engine.LoadAsync(name, stored.TargetPath, stored.PhysicalWidth), result =>
            {
                Log.Info($"Offline favorites -> target {name} loaded from {stored.TargetPath}: {result}");
                if (result.Ok && !targetObject.IsDestroyed) m_handOver.Loaded(name, uid, controller);
            });
        }
    }

    private void UnloadTargets()
    {
        if (m_targets.Count == 0) return;
        Log.Info("Offline favorites -> the content server answers again; the stored targets give way to the cloud");
        foreach (SceneObject target in m_targets.Values) SceneObject.Destroy(target);
        m_targets.Clear();
        m_handOver.Clear();
    }

    private ImageTrackerBehaviour Tracker() => (ArManager.Instance?.AREngineBase as TrackingKitEngineManager)?.ImageTracker;
}
