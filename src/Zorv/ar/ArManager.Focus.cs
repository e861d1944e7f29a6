using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// Several posters in view. The kit tracks every print it sees; of them one is the focus, the
/// one the user aims at (<see cref="ArFocus"/>). The single-marker state — the current marker,
/// the screenshot permission, the sound, the persistent display, notices and the full-screen
/// movie, and what the camera screen shows — follows the focus only. Every other tracked poster
/// shows its content in place on its own print, is hidden when it is lost and triggers nothing
/// modal; a found or lost of one poster never touches another's content.
/// </summary>
public partial class ArManager
{
    private readonly ArFocus m_focusRule = new ArFocus();
    // The prints in view this frame, cloud and built-in.
    private readonly HashSet<Transform> m_candidates = new HashSet<Transform>();
    // The tracked poster the user aims at, or the one whose persistent display floats; none while
    // nothing is on show. While there is a focus it is also the content container.
    private Transform m_focus;
    private float m_focusSeconds;
    // A focus taken from nothing rather than won from another poster: a first guess.
    private bool m_focusTentative;
    // The target the kit handed over last, which its next created or found report is about.
    private Transform m_handedTarget;
    // The container each record's content is built in, and each augmentation's record.
    private readonly Dictionary<MarkerData, Transform> m_recordContainers = new Dictionary<MarkerData, Transform>();
    private readonly Dictionary<AugmentationData, MarkerData> m_augmentationRecords = new Dictionary<AugmentationData, MarkerData>();
    // Modal steps (a notice, the full-screen movie) of posters that had not held the focus for a
    // moment when they became ready; they run once their poster has.
    private readonly Dictionary<Transform, List<Action>> m_waitingForFocus = new Dictionary<Transform, List<Action>>();
    /// <summary>The poster the user aims at, or whose persistent display floats; null when none.</summary>
    public Transform Focus => m_focus;

    /// <summary>The target objects the kit tracks right now.</summary>
    public IReadOnlyCollection<Transform> TrackedTargets => m_trackedTargets;

    /// <summary>The record whose content is shown on <paramref name="target"/>, the last parsed; null when none.</summary>
    public MarkerData MarkerShownOn(Transform target)
    {
        MarkerData shown = null;
        foreach (MarkerData record in m_augmentationsDataList)
        {
            if (m_recordContainers.TryGetValue(record, out Transform container) && container == target) shown = record;
        }
        return shown;
    }

    /// <summary>The record an augmentation belongs to, or null when it is not one of a parsed marker's.</summary>
    public MarkerData MarkerOf(AugmentationData augmentation) =>
        augmentation != null && m_augmentationRecords.TryGetValue(augmentation, out MarkerData record) ? record : null;

    /// <summary>
    /// Runs <paramref name="show"/>, a step that takes over the screen, now when the augmentation's
    /// poster has held the focus for a moment, else once it has: a poster recognised but not in
    /// view, or only passed over, never takes the screen. An augmentation of no known marker runs
    /// it at once.
    /// </summary>
    public void WhenFocused(AugmentationData augmentation, Action show)
    {
        MarkerData record = MarkerOf(augmentation);
        if (record == null || !m_recordContainers.TryGetValue(record, out Transform container) || FocusSettledOn(container))
        {
            show();
            return;
        }
        if (!m_waitingForFocus.TryGetValue(container, out List<Action> waiting))
            m_waitingForFocus[container] = waiting = new List<Action>();
        waiting.Add(show);
    }

    /// <summary>Whether the augmentation's sound may play: its poster is the focus, or it belongs to no known poster.</summary>
    public bool SoundMayPlay(AugmentationData augmentation) => InCharge(augmentation);

    /// <summary>
    /// The marker a report about the augmentation names: the current marker (0 for none) while
    /// its poster is in charge of the screen, as for a single marker, else its own marker.
    /// </summary>
    public int MarkerIdFor(AugmentationData augmentation) =>
        InCharge(augmentation) ? m_currentMarker?.ID ?? 0 : MarkerOf(augmentation).ID;

    private bool InCharge(AugmentationData augmentation)
    {
        MarkerData record = MarkerOf(augmentation);
        return record == null || !m_recordContainers.TryGetValue(record, out Transform container) || container == m_focus || AloneInCharge(container);
    }

    // Held for a moment: a poster that is only passed over while the camera slides never gets there.
    private bool FocusSettledOn(Transform container) => container == m_focus && m_focusSeconds >= ArFocus.DWELL_SECONDS;

    // Nothing is tracked or focused: the content container is in charge, as with a single marker.
    private bool AloneInCharge(Transform container) =>
        m_focus == null && m_trackedTargets.Count == 0 && container == m_augmentationsContentContainer;

    protected override void Update()
    {
        m_trackedTargets.RemoveWhere(t => t.SceneObject.IsDestroyed);
        if (m_focus != null && m_focus.SceneObject.IsDestroyed) m_focus = null;
        CollectCandidates();
        if (m_focus == null && m_candidates.Count == 0) return;

        float delta = World.Time.DeltaTime;
        m_focusSeconds += delta;
        if (m_focusSeconds >= ArFocus.DWELL_SECONDS) m_focusTentative = false;
        Camera camera = Camera.Main;
        bool floating = FloatingDisplayShown;
        Transform next = m_focusRule.Next(m_focus, floating, m_focusTentative, m_candidates,
            floating ? t => ArFocus.ScoreAgainstFloating(t, camera) : t => ArFocus.Score(t, camera), delta);
        if (next != m_focus) MoveFocus(next);
        if (m_focus != null && FocusSettledOn(m_focus)) RunWaitingSteps(m_focus);
    }

    // Every print in view competes for the focus: the cloud posters and the built-in ones.
    private void CollectCandidates()
    {
        m_candidates.Clear();
        m_candidates.UnionWith(m_trackedTargets);
        if (m_arManagerLocal != null) m_candidates.UnionWith(m_arManagerLocal.TrackedTargets);
    }

    private bool IsTracked(Transform target) =>
        m_trackedTargets.Contains(target) || (m_arManagerLocal != null && m_arManagerLocal.TrackedTargets.Contains(target));

    private bool IsBuiltIn(Transform target) => m_arManagerLocal != null && m_arManagerLocal.IsBuiltInTarget(target);

    /// <summary>
    /// A built-in print came into view (the offline manager tells): with no other print holding
    /// the focus, it takes it, as a first guess.
    /// </summary>
    public void BuiltInFound(Transform target)
    {
        if (target != null && !FocusHeldByOther(target)) TakeFocus(target, tentative: true);
    }

    /// <summary>
    /// The user now aims at a built-in print: as an offline found, no cloud marker is current, the
    /// sound stops and the interface hears a built-in found; cloud posters still in view
    /// keep their content on their prints.
    /// </summary>
    private void FocusOnBuiltIn(Transform target)
    {
        TakeFocus(target, tentative: false);
        m_currentMarker = null;
        Log.Info(string.Format("<color=blue>AR Manager -> focus on {0}</color>", target.SceneObject.Name));
        AREventBus.RaiseLocalTargetFound(mIArEventsHandlers, target.SceneObject.Name, IsInterface);
    }

    /// <summary>
    /// The user now aims at <paramref name="next"/> (null: at nothing): a floating display of the
    /// old focus closes, the sound stops, the new poster's record becomes current with its
    /// screenshot flag and sounds, and the interface is told as of a found target.
    /// </summary>
    private void MoveFocus(Transform next)
    {
        if (FloatingDisplayShown) CloseDisplay();
        m_audioSource?.Stop();
        if (next != null && IsBuiltIn(next))
        {
            FocusOnBuiltIn(next);
            return;
        }
        TakeFocus(next, tentative: false);
        if (next == null) return;
        m_augmentationsContentContainer = next;
        m_persistentDisplayClosed = false;
        MarkerData shown = MarkerShownOn(next);
        m_currentMarker = shown;
        Log.Info(string.Format("<color=blue>AR Manager -> focus on {0}</color>", shown?.Name ?? next.SceneObject.Name));
        if (shown != null) SelectMarker(shown.Name, next);
        AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, shown?.Name ?? string.Empty, IsInterface);
    }

    /// <summary>
    /// Tells the interface again what is on show: the focus as found, a floating display as a
    /// persistent loss, a built-in print in view as a built-in found. Nothing when nothing shows.
    /// </summary>
    public void RelayShownContent()
    {
        if (FloatingDisplayShown)
            AREventBus.RaiseCloudTargetLost(mIArEventsHandlers, () => true, IsInterface);
        else if (m_focus != null && m_trackedTargets.Contains(m_focus))
            AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, MarkerShownOn(m_focus)?.Name ?? string.Empty, IsInterface);
        else if (m_arManagerLocal != null && m_arManagerLocal.IsTrackingAny)
            AREventBus.RaiseLocalTargetFound(mIArEventsHandlers, string.Empty, IsInterface);
    }

    private void TakeFocus(Transform focus, bool tentative)
    {
        if (focus == m_focus) return;
        m_focus = focus;
        m_focusSeconds = 0f;
        m_focusTentative = tentative;
    }

    private void RunWaitingSteps(Transform container)
    {
        if (!m_waitingForFocus.Remove(container, out List<Action> waiting)) return;
        foreach (Action step in waiting) step();
    }

    /// <summary>Another poster holds the focus: it is tracked, or its persistent display floats.</summary>
    private bool FocusHeldByOther(Transform target) =>
        m_focus != null && m_focus != target && (IsTracked(m_focus) || FloatingDisplayShown);

    /// <summary>The best print in view other than the one just lost, taken at once; null when none is tracked.</summary>
    private Transform BestTracked()
    {
        CollectCandidates();
        Camera camera = Camera.Main;
        Transform best = null;
        float bestScore = float.NegativeInfinity;
        foreach (Transform t in m_candidates)
        {
            float s = ArFocus.Score(t, camera);
            if (s > bestScore)
            {
                best = t;
                bestScore = s;
            }
        }
        return best;
    }

    /// <summary>The container a handler object's content is shown in, or null for the interface.</summary>
    private Transform ContainerAbove(SceneObject handler)
    {
        for (Transform t = handler.Transform; t != null; t = t.Parent)
        {
            if (IsContainer(t)) return t;
        }
        return null;
    }

    // A built-in print's object counts too: its content hears the offline manager's events, not a cloud poster's.
    private bool IsContainer(Transform t) =>
        m_trackedTargets.Contains(t) || m_augmentationsObjects.Contains(t) || m_recordContainers.ContainsValue(t)
        || t == m_augmentationsContentContainer || IsBuiltIn(t);

    /// <summary>Handlers that are not any poster's content: the camera screen.</summary>
    private bool IsInterface(SceneObject handler) => ContainerAbove(handler) == null;

    /// <summary>The audience of an event about the focus: the interface and the focus's own content.</summary>
    private Func<SceneObject, bool> FocusAudience(Transform target) => handler =>
    {
        Transform container = ContainerAbove(handler);
        return container == null || container == target;
    };

    /// <summary>The audience of an event about a poster that is not the focus: its own content only.</summary>
    private Func<SceneObject, bool> ContentOf(Transform target) => handler => ContainerAbove(handler) == target;
}
