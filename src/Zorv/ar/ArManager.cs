using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Tracking.Bridge;
using ZORV;

/// <summary>
/// The AR manager: turns tracking reports into placed content. When the kit reports a marker
/// recognised in the cloud it fetches the marker's record, builds its buttons and presenters
/// under the tracked target's object and reports a view; when a target is found or lost it
/// selects the current marker, starts or stops its sounds, hides its content or keeps it
/// floating in front of the camera, and relays the report to the registered handlers. It also
/// creates the tracking adapter when the first AR session starts.
/// </summary>
public partial class ArManager : PersistentSingleton<ArManager>, ICloudTargetEvents
{
    // Assigned by the template: the container until the kit hands over a target.
    internal Transform m_augmentationsContentContainer;
    private AudioSource m_audioSource;
    private MarkerData m_currentMarker;
    private readonly List<SceneObject> mIArEventsHandlers = new List<SceneObject>();
    private readonly List<Transform> m_augmentationsObjects = new List<Transform>();
    private readonly List<MarkerData> m_augmentationsDataList = new List<MarkerData>();
    private AREngineBase m_arEngineBase;

    // The work, by concern: where each record's content lives, the prints in view, the poster in
    // focus, the persistent display, who hears an event, and what builds a record's content.
    private readonly PosterRecords m_records;
    private readonly TrackedPosters m_tracked = new TrackedPosters();
    private readonly PosterFocus m_focus = new PosterFocus();
    private readonly PersistentDisplay m_display;
    private readonly ArEventAudience m_audience;
    private readonly MarkerContentBuilder m_builder = new MarkerContentBuilder(() => InterfaceManager.Instance?.Prefabs?.AugmentationButton);
    // The target a record being parsed was asked for on.
    private Transform m_parsingFor;
    // The target the kit handed over last, which its next created or found report is about.
    private Transform m_handedTarget;

    public ArManager()
    {
        m_records = new PosterRecords(m_augmentationsDataList, m_augmentationsObjects);
        m_display = new PersistentDisplay(m_records, m_tracked);
        m_audience = new ArEventAudience(m_records, m_tracked, () => m_augmentationsContentContainer);
    }

    public Transform AugmentationsContentContainer => m_augmentationsContentContainer;
    public MarkerData CurrentMarker => m_currentMarker;
    /// <summary>The tracking adapter; none until the first AR session starts.</summary>
    public AREngineBase AREngineBase => m_arEngineBase;
    public AudioSource AudioSource => m_audioSource;
    public IReadOnlyList<MarkerData> AugmentationsDataList => m_augmentationsDataList;
    public IReadOnlyList<Transform> AugmentationsObjects => m_augmentationsObjects;

    protected override void Awake()
    {
        base.Awake();
        Log.Info("AR Manager -> Awake");
        m_audioSource = GetComponent<AudioSource>();
        // The kit cannot name this type; it finds its receiver of cloud-target reports here.
        if (Instance == this) World.Services.Set<ICloudTargetEvents>(this);
    }

    public void RegisterIAREventHandler(Component component) => AREventBus.Register(mIArEventsHandlers, component);

    /// <summary>
    /// Creates the tracking adapter from the configuration's template. The AR camera screen calls
    /// this before every show; only the first call has an effect.
    /// </summary>
    public void StarNewARSession()
    {
        if (m_arEngineBase != null) return;
        Template adapterTemplate = AppManager.Instance.ZorvConfiguration?.AREngineBase;
        if (adapterTemplate == null)
        {
            Log.Error("AR Manager -> no AR engine template in the configuration; the camera stays off");
            return;
        }
        m_arEngineBase = SceneObject.Instantiate(adapterTemplate).GetComponent<AREngineBase>();
        StartCoroutine(SetUpSession());
    }

    private IEnumerator SetUpSession()
    {
        yield return new WaitForEndOfFrame();
        if (IsTrackingKit) StartOfflineManager(m_arEngineBase);
    }

    /// <summary>Creates the offline manager for the built-in markers, where the edition has one.</summary>
    partial void StartOfflineManager(AREngineBase adapter);

    /// <summary>Tells the offline manager that a cloud marker is found (its own content goes away).</summary>
    partial void OfflineCloudMarkerFound();

    /// <summary>Tells the offline manager that a cloud marker is lost.</summary>
    partial void OfflineCloudMarkerLost();

    public void PauseAR() => m_arEngineBase?.PauseARSession();

    public void RestoreAR() => m_arEngineBase?.UnPauseARSession();

    private static bool IsTrackingKit => AppManager.Instance.ZorvConfiguration?.AREngineType == AREngineType.TRACKING_KIT;

    private bool CurrentIsPersistent => PersistentDisplay.IsPersistent(m_currentMarker);

    // The current marker's content floats when its print is lost.
    private bool FloatsWhenLost => m_display.FloatsWhenLost(m_currentMarker, m_augmentationsContentContainer);

    // The current marker's content floats in front of the camera, its print out of sight.
    private bool FloatingDisplayShown => m_display.Shown(m_currentMarker, m_augmentationsContentContainer);
}
