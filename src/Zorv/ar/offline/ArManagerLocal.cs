using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking.Bridge;
using ZORV;
using ZORV.WebServices;

/// <summary>
/// The offline manager: registers the built-in markers with the image tracker when the AR session
/// starts, so they are recognised without the cloud. A built-in marker shows its own content, made
/// once at set-up, or takes its content from the content API the first time it is found. Found and
/// lost reports go on to the AR manager, which tells this manager about cloud markers in turn, so
/// only one kind of content shows at a time.
/// </summary>
public class ArManagerLocal : PersistentSingleton<ArManagerLocal>, ILocalTargetEvents
{
    // Assigned by the template.
    internal Transform m_augmentationsContentContainer;
    internal LocalAugmentationData m_localAugmentationList;
    private LocalAugmentation m_currentAugmentation;
    private readonly List<SceneObject> mIArEventsHandlers = new List<SceneObject>();
    private ArManager m_arManager;
    // The built-in targets the kit tracks right now: their content stays while cloud posters come and go.
    private readonly HashSet<Transform> m_tracked = new HashSet<Transform>();

    /// <summary>The AR manager, set by it right after it creates this manager.</summary>
    public ArManager ArManager
    {
        get => m_arManager;
        set => m_arManager = value;
    }

    public LocalAugmentation CurrentAugmentation => m_currentAugmentation;

    /// <summary>Whether a built-in target is in view.</summary>
    public bool IsTrackingAny => m_tracked.Count > 0;

    /// <summary>The built-in target objects in view.</summary>
    public IReadOnlyCollection<Transform> TrackedTargets => m_tracked;

    /// <summary>Whether the object is one of the built-in targets.</summary>
    public bool IsBuiltInTarget(Transform target) => target != null && Entries.Any(e => e.MarkerTransform == target);

    public IReadOnlyList<LocalAugmentation> Entries => m_localAugmentationList?.LocalAugmentationList ?? Array.Empty<LocalAugmentation>();

    protected override void Awake()
    {
        base.Awake();
        // The kit cannot name this type; it finds its receiver of built-in target reports here.
        if (Instance == this) World.Services.Set<ILocalTargetEvents>(this);
    }

    public void RegisterIAREventHandler(Component component) => AREventBus.Register(mIArEventsHandlers, component);

    /// <summary>Creates one built-in image target per list entry, in list order, with its own content hidden.</summary>
    public virtual void SetupLocalTrackingKitManager(TrackingKitEngineManager arManager)
    {
        foreach (LocalAugmentation entry in Entries)
        {
            var target = new SceneObject(entry.TargetName);
            target.Transform.SetParent(m_augmentationsContentContainer, true);
            entry.MarkerTransform = target.Transform;

            TargetController controller = target.AddComponent<TargetController>();
            controller.Kind = TargetKind.LOCAL_IMAGE;
            controller.TargetName = entry.TargetName;
            controller.Path = m_localAugmentationList.ImagePath(entry);
            controller.PhysicalSize = entry.TargetSize;
            controller.Tracker = arManager.ImageTracker;

            if (entry.AugmentationObject != null)
                entry.AugmentationInstance = SceneObject.Instantiate(entry.AugmentationObject, target.Transform, false).Transform;
        }
    }

    public virtual void OnTrackingFound(string targetName)
    {
        Log.Info(string.Format("<color=#1188cc> AR Manager Local -> OnTrackingFound: {0} </color>", targetName));
        AREventBus.RaiseLocalTargetFound(mIArEventsHandlers, targetName);
        LocalAugmentation seen = Array.Find(m_localAugmentationList?.LocalAugmentationList ?? Array.Empty<LocalAugmentation>(),
            e => string.Equals(e.TargetName, targetName, StringComparison.Ordinal));
        if (seen?.MarkerTransform != null)
        {
            m_tracked.Add(seen.MarkerTransform);
            m_arManager?.BuiltInFound(seen.MarkerTransform);
        }

        if (m_currentAugmentation != null && string.Equals(m_currentAugmentation.TargetName, targetName, StringComparison.Ordinal)
            && m_currentAugmentation.AugmentationInstance != null)
        {
            Show(m_currentAugmentation);
            m_arManager?.LocalMarkerFound(null);
            return;
        }

        var marker = new MarkerData();
        LocalAugmentation entry = Array.Find(m_localAugmentationList?.LocalAugmentationList ?? Array.Empty<LocalAugmentation>(),
            e => string.Equals(e.TargetName, targetName, StringComparison.Ordinal));
        if (entry == null)
        {
            m_currentAugmentation?.AugmentationInstance?.SceneObject.SetActive(false);
            return;
        }

        Log.Info("<color=#1188cc> AR Manager Local -> OnTrackingFound -> Marker found in local list </color>");
        if (!entry.LoadFromCloud)
        {
            // The kit's found step has already shown this entry's own content; the previous one goes
            // unless its print is still in view.
            if (m_currentAugmentation?.AugmentationInstance != null && !m_tracked.Contains(m_currentAugmentation.MarkerTransform))
                Hide(m_currentAugmentation);
        }
        else if (entry.AugmentationInstance == null)
        {
            Log.Info("<color=#1188cc> AR Manager Local -> OnTrackingFound -> Will download data from cloud </color>");
            DownloadContent(entry, targetName);
        }
        else
        {
            m_arManager?.OnTrackingFound(entry.TargetName);
        }

        m_currentAugmentation = entry;
        m_arManager?.LocalMarkerFound(marker);
    }

    public virtual void OnTrackingLost(Transform targetTransform)
    {
        Log.Info(string.Format("<color=#1188cc> AR Manager Local -> OnTrackingLost: {0} </color>", targetTransform?.SceneObject.Name));
        AREventBus.RaiseLocalTargetLost(mIArEventsHandlers);
        if (targetTransform != null) m_tracked.Remove(targetTransform);
        // Whichever target was lost, the current entry is the one on show, unless its print is
        // still in view: then another built-in print left, and only its own content goes.
        if (m_currentAugmentation?.MarkerTransform != null && m_tracked.Contains(m_currentAugmentation.MarkerTransform))
        {
            LocalAugmentation lost = Array.Find(m_localAugmentationList?.LocalAugmentationList ?? Array.Empty<LocalAugmentation>(),
                e => e.MarkerTransform == targetTransform);
            if (lost != null) Hide(lost);
            return;
        }
        if (m_currentAugmentation?.AugmentationInstance == null)
            return;
        Hide(m_currentAugmentation);
        m_arManager?.LocalMarkerLost();
    }

    public void CloudMarkerFound()
    {
        Log.Info("<color=#1188cc> AR Manager Local -> On cloud marker found </color>");
        HideCurrentOutOfView();
    }

    public void CloudMarkerLost()
    {
        Log.Info("<color=#1188cc> AR Manager Local -> On cloud marker lost: </color>");
        HideCurrentOutOfView();
    }

    /// <summary>Only one kind of content shows at a time, except that a print in view keeps its own.</summary>
    private void HideCurrentOutOfView()
    {
        if (m_currentAugmentation?.MarkerTransform != null && m_tracked.Contains(m_currentAugmentation.MarkerTransform)) return;
        m_currentAugmentation?.AugmentationInstance?.SceneObject.SetActive(false);
    }

    /// <summary>Asks the content API for the marker of that name and places its content under the entry's target.</summary>
    private void DownloadContent(LocalAugmentation entry, string targetName)
    {
        WebServices web = WebServices.Instance;
        string url = web.GetUrlFromEndpointAndName(Endpoints.SINGLE_MARKER, targetName);
        web.GetDataFromEndpoint(url, text =>
        {
            MarkerData record = ReadMarker(text);
            if (record == null)
            {
                Log.Error("AR Manager Local -> the marker record of " + targetName + " cannot be read: " + text);
                return;
            }
            DataManager.Instance.DownloadAugmentationContentFromURL(record, augmentation => Place(entry, augmentation));
            foreach (ButtonsData button in record.Buttons ?? Array.Empty<ButtonsData>())
            {
                if (button == null) continue;
                Log.Info(string.Format("<color=green>Creating button {0}</color>", ContentJson.Write(button)));
                CreateButton(entry, button);
            }
        }, error => Log.Error(string.Format("Error: {0}, when downloading marker data from endpoint {1}", error, url)));
    }

    /// <summary>A presenter is ready: it goes under the entry's target and becomes the entry's content.</summary>
    private static void Place(LocalAugmentation entry, AugmentationData augmentation)
    {
        Transform placed = augmentation?.AugmentationObject?.Transform;
        if (placed == null || entry.MarkerTransform == null)
            return;
        placed.SetParent(entry.MarkerTransform, true);
        placed.LocalPosition = Vector3.Zero;
        placed.LocalEulerAngles = Vector3.Zero;
        placed.LocalScale = Vector3.One;
        entry.AugmentationInstance = placed;
    }

    private static void CreateButton(LocalAugmentation entry, ButtonsData button)
    {
        Template template = InterfaceManager.Instance.Prefabs?.AugmentationButton;
        if (template == null)
        {
            Log.Error("AR Manager Local -> no button template; button " + button.ID + " is not shown");
            return;
        }
        SceneObject buttonObject = SceneObject.Instantiate(template, entry.MarkerTransform, false);
        buttonObject.GetComponent<AugmentationButton>()?.SetButtonData(button, null);
    }

    /// <summary>All content under the entry's target: its instance, then every child of the target.</summary>
    private static void Show(LocalAugmentation entry) => SetContentActive(entry, true);

    private static void Hide(LocalAugmentation entry) => SetContentActive(entry, false);

    private static void SetContentActive(LocalAugmentation entry, bool active)
    {
        Transform instance = entry.AugmentationInstance;
        if (instance == null)
            return;
        instance.SceneObject.SetActive(active);
        Transform parent = instance.Parent;
        if (parent == null)
            return;
        for (int i = 0; i < parent.ChildCount; i++)
            parent.GetChild(i).SceneObject.SetActive(active);
    }

    private static MarkerData ReadMarker(string text)
    {
        try
        {
            return string.IsNullOrEmpty(text) ? null : ContentJson.Read<MarkerData>(text);
        }
        catch (Newtonsoft.Json.JsonException)
        {
            return null;
        }
    }
}
