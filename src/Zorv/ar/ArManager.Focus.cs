using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// Several posters in view. The kit tracks every print it sees; of them one is the focus, the
/// one the user aims at (<see cref="PosterFocus"/>, by the rule of <see cref="ArFocus"/>). The
/// single-marker state — the current marker, the screenshot permission, the sound, the persistent
/// display, notices and the full-screen movie, and what the camera screen shows — follows the
/// focus only. Every other tracked poster shows its content in place on its own print, is hidden
/// when it is lost and triggers nothing modal; a found or lost of one poster never touches
/// another's content.
/// </summary>
public partial class ArManager
{
    /// <summary>The poster the user aims at, or whose persistent display floats; null when none.</summary>
    public Transform Focus => m_focus.Current;

    /// <summary>The target objects the kit tracks right now.</summary>
    public IReadOnlyCollection<Transform> TrackedTargets => m_tracked.Cloud;

    /// <summary>The record whose content is shown on <paramref name="target"/>, the last parsed; null when none.</summary>
    public MarkerData MarkerShownOn(Transform target) => m_records.ShownOn(target);

    /// <summary>The record an augmentation belongs to, or null when it is not one of a parsed marker's.</summary>
    public MarkerData MarkerOf(AugmentationData augmentation) => m_records.RecordOf(augmentation);

    /// <summary>
    /// Runs <paramref name="show"/>, a step that takes over the screen, now when the augmentation's
    /// poster has held the focus for a moment, else once it has: a poster recognised but not in
    /// view, or only passed over, never takes the screen. An augmentation of no known marker runs
    /// it at once.
    /// </summary>
    public void WhenFocused(AugmentationData augmentation, Action show)
    {
        if (!m_records.TryGetContainer(MarkerOf(augmentation), out Transform container))
        {
            show();
            return;
        }
        m_focus.WhenSettled(container, show);
    }

    /// <summary>Whether the augmentation's sound may play: its poster is the focus, or it belongs to no known poster.</summary>
    public bool SoundMayPlay(AugmentationData augmentation) => InCharge(augmentation);

    /// <summary>
    /// The marker a report about the augmentation names: the current marker (0 for none) while
    /// its poster is in charge of the screen, as for a single marker, else its own marker.
    /// </summary>
    public int MarkerIdFor(AugmentationData augmentation) =>
        InCharge(augmentation) ? m_currentMarker?.ID ?? 0 : MarkerOf(augmentation).ID;

    private bool InCharge(AugmentationData augmentation) =>
        !m_records.TryGetContainer(MarkerOf(augmentation), out Transform container) || container == m_focus.Current || AloneInCharge(container);

    // Nothing is tracked or focused: the content container is in charge, as with a single marker.
    private bool AloneInCharge(Transform container) =>
        m_focus.Current == null && m_tracked.Cloud.Count == 0 && container == m_augmentationsContentContainer;

    protected override void Update()
    {
        m_tracked.ForgetDestroyed();
        m_focus.ForgetIfDestroyed();
        // Every print in view competes for the focus: the cloud posters and the built-in ones.
        IReadOnlySet<Transform> inView = m_tracked.All();
        if (m_focus.Current == null && inView.Count == 0) return;

        Transform next = m_focus.Advance(World.Time.DeltaTime, FloatingDisplayShown, inView, Camera.Main);
        if (next != m_focus.Current) MoveFocus(next);
        m_focus.RunSettledSteps();
    }

    /// <summary>
    /// A built-in print came into view (the offline manager tells): with no other print holding
    /// the focus, it takes it, as a first guess.
    /// </summary>
    public void BuiltInFound(Transform target)
    {
        if (target != null && !FocusHeldByOther(target)) m_focus.Take(target, tentative: true);
    }

    /// <summary>
    /// The user now aims at a built-in print: as an offline found, no cloud marker is current, the
    /// sound stops and the interface hears a built-in found; cloud posters still in view
    /// keep their content on their prints.
    /// </summary>
    private void FocusOnBuiltIn(Transform target)
    {
        m_focus.Take(target, tentative: false);
        m_currentMarker = null;
        Log.Info(string.Format("<color=blue>AR Manager -> focus on {0}</color>", target.SceneObject.Name));
        AREventBus.RaiseLocalTargetFound(mIArEventsHandlers, target.SceneObject.Name, m_audience.IsInterface);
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
        if (next != null && m_tracked.IsBuiltIn(next))
        {
            FocusOnBuiltIn(next);
            return;
        }
        m_focus.Take(next, tentative: false);
        if (next == null) return;
        m_augmentationsContentContainer = next;
        m_display.Closed = false;
        MarkerData shown = MarkerShownOn(next);
        m_currentMarker = shown;
        Log.Info(string.Format("<color=blue>AR Manager -> focus on {0}</color>", shown?.Name ?? next.SceneObject.Name));
        if (shown != null) SelectMarker(shown.Name, next);
        AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, shown?.Name ?? string.Empty, m_audience.IsInterface);
    }

    /// <summary>
    /// Tells the interface again what is on show: the focus as found, a floating display as a
    /// persistent loss, a built-in print in view as a built-in found. Nothing when nothing shows.
    /// </summary>
    public void RelayShownContent()
    {
        if (FloatingDisplayShown)
            AREventBus.RaiseCloudTargetLost(mIArEventsHandlers, () => true, m_audience.IsInterface);
        else if (m_focus.Current != null && m_tracked.IsCloudTracked(m_focus.Current))
            AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, MarkerShownOn(m_focus.Current)?.Name ?? string.Empty, m_audience.IsInterface);
        else if (m_tracked.AnyBuiltIn)
            AREventBus.RaiseLocalTargetFound(mIArEventsHandlers, string.Empty, m_audience.IsInterface);
    }

    /// <summary>Another poster holds the focus: it is tracked, or its persistent display floats.</summary>
    private bool FocusHeldByOther(Transform target) =>
        m_focus.Current != null && m_focus.Current != target && (m_tracked.IsTracked(m_focus.Current) || FloatingDisplayShown);

    /// <summary>The best print in view other than the one just lost, taken at once; null when none is tracked.</summary>
    private Transform BestTracked() => PosterFocus.Best(m_tracked.All(), Camera.Main);
}
