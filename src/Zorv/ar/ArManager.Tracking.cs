using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;

public partial class ArManager
{
    /// <summary>How much of the window's width a floating persistent display's marker takes.</summary>
    public const float PERSISTENT_DISPLAY_WIDTH_FRACTION = 0.6f;

    /// <summary>Plays a clip on the one audio source, at full volume, not spatialised; it restarts if playing.</summary>
    public void PlaySound(AudioClip audioClip, bool loop)
    {
        if (m_audioSource == null || audioClip == null) return;
        m_audioSource.Clip = audioClip;
        m_audioSource.Volume = 1f;
        m_audioSource.SpatialBlend = 0f;
        m_audioSource.Loop = loop;
        m_audioSource.Play();
    }

    public virtual void OnTrackingFound(string targetName)
    {
        // The target this report is about was handed over just before it; a report without one
        // (a built-in marker whose content came from the cloud) is about the content container.
        Transform found = m_handedTarget;
        m_handedTarget = null;
        if (found != null && FocusHeldByOther(found))
        {
            FoundInPlace(found, targetName);
            return;
        }

        Log.Info(string.Format("<color=blue> AR Manager-> Found Marker with NAME: {0} </color> ", targetName));
        if (found != null)
        {
            m_tracked.Found(found);
            // Taken from nothing it is a first guess; a poster found again keeps the focus it has.
            m_focus.Take(found, tentative: m_focus.Current == null || !m_tracked.IsCloudTracked(m_focus.Current));
        }
        Transform container = m_augmentationsContentContainer;
        AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, targetName, m_audience.OfFocus(container));
        OfflineCloudMarkerFound();
        m_display.Closed = false;

        // The view counts for the marker this name selects, never for one that was current before.
        MarkerData selected = SelectMarker(targetName, container);
        if (selected == null)
        {
            if (m_currentMarker == null)
            {
                Log.Warning(string.Format("<color=blue>AR Manager -> Target found: {0} BUT CURRENT MARKER IS null : RETURNING</color>", targetName));
                return;
            }
            InterfaceManager.Instance.AllowScreenshot(m_currentMarker.Parameters?.Screenshot == true);
            return;
        }
        ReportView(selected);
    }

    /// <summary>
    /// A poster found while another holds the focus: its content shows on its print (the kit has
    /// activated it) and its view counts, but it changes nothing of the single-marker state.
    /// </summary>
    private void FoundInPlace(Transform found, string targetName)
    {
        Log.Info(string.Format("<color=blue> AR Manager-> Found Marker with NAME: {0} </color> ", targetName));
        m_tracked.Found(found);
        AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, targetName, m_audience.ContentOf(found));
        MarkerData shown = MarkerShownOn(found);
        if (shown != null) ReportView(shown);
    }

    /// <summary>
    /// Every record parsed under this name for this target becomes current in turn (the last
    /// stays), follows its screenshot flag and starts its sounds. The last match, or null when
    /// none matches. Records of another print of the same name are left alone.
    /// </summary>
    private MarkerData SelectMarker(string targetName, Transform target)
    {
        MarkerData selected = null;
        foreach (MarkerData record in m_augmentationsDataList.ToArray())
        {
            if (record.Name != targetName) continue;
            if (target != null && m_records.TryGetContainer(record, out Transform container) && container != target) continue;
            Log.Info(string.Format("<color=blue> AR Manager-> Found Marker with UDID: {0} </color> ", record.UDID));
            m_currentMarker = record;
            selected = record;
            InterfaceManager.Instance.AllowScreenshot(record.Parameters?.Screenshot == true);
            foreach (AugmentationData augmentation in record.Augmentations ?? Array.Empty<AugmentationData>())
            {
                if (augmentation?.AugmentationSound != null) PlaySound(augmentation.AugmentationSound, true);
            }
        }
        return selected;
    }

    /// <summary>
    /// A target is lost, or a button was tapped (no transform). The focus's content stays when
    /// its marker is persistent, floating in front of the camera when its target is given, and
    /// is hidden otherwise; the focus then moves to another tracked poster at once. Any other
    /// poster's content is just hidden.
    /// </summary>
    public virtual void OnTrackingLost(Transform targetTransform)
    {
        Transform focus = m_focus.Current;
        if (targetTransform == null && focus != null && m_tracked.IsTracked(focus))
        {
            // A tapped button's print is still in view: its content stays, tappable.
            Log.Info(string.Format("<color=blue>AR Manager -> {0} stays in view</color>", focus.SceneObject.Name));
            return;
        }
        bool wasTracked = m_tracked.Lost(targetTransform);
        if (targetTransform != null && targetTransform != m_augmentationsContentContainer && (wasTracked || FocusHeldByOther(targetTransform)))
        {
            LostInPlace(targetTransform);
            return;
        }

        Transform container = m_augmentationsContentContainer;
        AREventBus.RaiseCloudTargetLost(mIArEventsHandlers, () => FloatsWhenLost, m_audience.OfFocus(container));
        Log.Info(string.Format("<color=blue>AR Manager -> target lost -> container name {0}</color>", container?.SceneObject.Name));
        if (m_currentMarker != null && !CurrentIsPersistent) m_audioSource?.Stop();
        OfflineCloudMarkerLost();
        if (m_currentMarker != null)
        {
            if (FloatsWhenLost)
            {
                Log.Info("<color=blue>AR Manager -> target lost with persistent track TRUE </color>");
                container?.SceneObject.SetActive(true);
                if (targetTransform != null) PersistentDisplay.FloatInFrontOfCamera(targetTransform, PERSISTENT_DISPLAY_WIDTH_FRACTION);
            }
            else
            {
                container?.SceneObject.SetActive(false);
            }
        }
        if (!wasTracked || FloatingDisplayShown) return;
        m_focus.Take(null, tentative: false);
        Transform next = BestTracked();
        if (next != null) MoveFocus(next);
        // A built-in print still in view keeps its content on screen.
        else RelayShownContent();
    }

    // A cloud poster is in view, or its persistent display floats.
    private bool CloudFocusShown => m_focus.Current != null && (m_tracked.IsCloudTracked(m_focus.Current) || FloatingDisplayShown);

    /// <summary>A poster that is not the focus left the picture: its content goes, nothing else changes.</summary>
    private void LostInPlace(Transform target)
    {
        AREventBus.RaiseCloudTargetLost(mIArEventsHandlers, () => false, m_audience.ContentOf(target));
        Log.Info(string.Format("<color=blue>AR Manager -> target lost -> container name {0}</color>", target.SceneObject.Name));
        target.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes the marker whose content holds <paramref name="content"/> the focus, as aiming at
    /// its print would: a tap on a poster's button acts on that poster.
    /// </summary>
    public void SelectMarkerOf(Transform content)
    {
        for (Transform t = content; t != null; t = t.Parent)
        {
            if (!m_audience.IsContainer(t)) continue;
            if (t != m_focus.Current && m_tracked.IsTracked(t)) MoveFocus(t);
            return;
        }
    }

    /// <summary>
    /// An offline target was found: handlers hear a built-in found while its record is current,
    /// then the cloud content is put away. Cloud presenters hear nothing of it: it is no cloud found.
    /// </summary>
    public void LocalMarkerFound(MarkerData markerData)
    {
        // A cloud poster in view or floating keeps the screen: the built-in content shows in place.
        if (CloudFocusShown) return;
        if (markerData != null && !string.IsNullOrEmpty(markerData.Name)) m_currentMarker = markerData;
        AREventBus.RaiseLocalTargetFound(mIArEventsHandlers, markerData?.Name ?? string.Empty);
        m_audioSource?.Stop();
        m_augmentationsContentContainer?.SceneObject.SetActive(false);
        m_currentMarker = null;
    }

    public void LocalMarkerLost()
    {
        if (CloudFocusShown) return;
        AREventBus.RaiseCloudTargetLost(mIArEventsHandlers, () => false);
        // The built-in print that held the focus left: another print in view takes it at once.
        if (m_focus.Current != null && !m_tracked.IsTracked(m_focus.Current) && !FloatingDisplayShown)
        {
            m_focus.Take(null, tentative: false);
            Transform next = BestTracked();
            if (next != null) MoveFocus(next);
        }
    }

    /// <summary>Ends a persistent display: the content is hidden and its sound stops.</summary>
    public void ClosePersistentTracking()
    {
        CloseDisplay();
        // A display that floated held the focus; a poster still in view takes it at once.
        if (m_focus.Current != null && !m_tracked.IsCloudTracked(m_focus.Current)) MoveFocus(BestTracked());
    }

    private void CloseDisplay()
    {
        m_audioSource?.Stop();
        if (m_augmentationsContentContainer != null)
        {
            m_augmentationsContentContainer.SceneObject.SetActive(false);
            m_display.Closed = true;
        }
    }
}
