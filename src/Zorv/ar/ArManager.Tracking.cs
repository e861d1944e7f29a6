using System.Numerics;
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
        Log.Info(string.Format("<color=blue> AR Manager-> Found Marker with NAME: {0} </color> ", targetName));
        AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, targetName);
        OfflineCloudMarkerFound();
        if (m_augmentationsContentContainer != null) m_trackedTargets.Add(m_augmentationsContentContainer);
        m_persistentDisplayClosed = false;

        // The view counts for the marker this name selects, never for one that was current before.
        MarkerData selected = SelectMarker(targetName);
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
    /// Every record parsed under this name becomes current in turn (the last stays), follows its
    /// screenshot flag and starts its sounds. The last match, or null when none matches.
    /// </summary>
    private MarkerData SelectMarker(string targetName)
    {
        MarkerData selected = null;
        foreach (MarkerData record in m_augmentationsDataList.ToArray())
        {
            if (record.Name != targetName) continue;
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
    /// A target is lost, or a button was tapped (no transform): a persistent marker's content
    /// stays, floating in front of the camera when its target is given; any other is hidden.
    /// </summary>
    public virtual void OnTrackingLost(Transform targetTransform)
    {
        if (targetTransform != null) m_trackedTargets.Remove(targetTransform);
        Transform floatingTarget = targetTransform;
        if (targetTransform != null && targetTransform != m_augmentationsContentContainer && FindMarkerOf(targetTransform) is MarkerData lostMarker)
        {
            if (FloatingDisplayShown)
            {
                // One display floats at a time: the other print's content just goes.
                targetTransform.SceneObject.SetActive(false);
                floatingTarget = null;
            }
            else
            {
                MakeCurrent(targetTransform, lostMarker);
            }
        }

        AREventBus.RaiseCloudTargetLost(mIArEventsHandlers, () => FloatsWhenLost);
        Log.Info(string.Format("<color=blue>AR Manager -> target lost -> container name {0}</color>", m_augmentationsContentContainer?.SceneObject.Name));
        if (m_currentMarker != null && !CurrentIsPersistent) m_audioSource?.Stop();
        OfflineCloudMarkerLost();
        if (m_currentMarker == null) return;

        if (FloatsWhenLost)
        {
            Log.Info("<color=blue>AR Manager -> target lost with persistent track TRUE </color>");
            m_augmentationsContentContainer?.SceneObject.SetActive(true);
            if (floatingTarget != null) FloatInFrontOfCamera(floatingTarget);
            return;
        }
        m_augmentationsContentContainer?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Makes the marker whose content holds <paramref name="content"/> current, as a found report
    /// of its print would. Several prints can be tracked at once and the last one found is
    /// current; a tap on another one's button acts on that one.
    /// </summary>
    public void SelectMarkerOf(Transform content)
    {
        for (Transform t = content; t != null; t = t.Parent)
        {
            if (t == m_augmentationsContentContainer) return;
            if (FindMarkerOf(t) is MarkerData marker)
            {
                MakeCurrent(t, marker);
                return;
            }
        }
    }

    private MarkerData FindMarkerOf(Transform target) =>
        m_augmentationsDataList.LastOrDefault(m => m.UDID == target.SceneObject.Name && ContainerOf(m) == target);

    private void MakeCurrent(Transform container, MarkerData marker)
    {
        m_augmentationsContentContainer = container;
        m_currentMarker = marker;
        m_persistentDisplayClosed = false;
    }

    // The current marker's content floats in front of the camera, its print out of sight.
    private bool FloatingDisplayShown =>
        FloatsWhenLost && m_augmentationsContentContainer != null && !m_trackedTargets.Contains(m_augmentationsContentContainer)
        && m_augmentationsContentContainer.SceneObject.ActiveSelf;

    // A persistent display the user closed stays closed, also when the paused kit reports its
    // target lost afterwards.
    private bool FloatsWhenLost => CurrentIsPersistent && !m_persistentDisplayClosed;

    /// <summary>
    /// Turns the target's print to face the camera, upright, centred, at the distance at which
    /// the print takes a fixed share of the window's width.
    /// </summary>
    private static void FloatInFrontOfCamera(Transform target)
    {
        Camera camera = Camera.Main;
        float width = MathF.Abs(target.LocalScale.X);
        if (camera == null || width <= 0f)
        {
            target.LocalPosition = new Vector3(0f, 0f, 6f);
            target.LocalRotation = Quaternion.Identity;
            return;
        }
        // Projection x scale = 2 fx / window width, so the print spans the fraction at this depth.
        float depth = width * camera.ProjectionMatrix.M11 / (2f * PERSISTENT_DISPLAY_WIDTH_FRACTION);
        Vector3 centre = camera.ScreenToWorldPoint(new Vector3(camera.PixelWidth / 2f, camera.PixelHeight / 2f, depth));
        // The print's face (+Y) towards the camera and its top (+Z) up.
        target.Position = centre;
        target.Rotation = Mathf.LookRotation(camera.Transform.Up, -camera.Transform.Forward);
    }

    /// <summary>An offline target was found: handlers see its record, then the cloud content is put away.</summary>
    public void LocalMarkerFound(MarkerData markerData)
    {
        if (markerData != null && !string.IsNullOrEmpty(markerData.Name)) m_currentMarker = markerData;
        AREventBus.RaiseCloudTargetFound(mIArEventsHandlers, string.Empty);
        m_audioSource?.Stop();
        m_augmentationsContentContainer?.SceneObject.SetActive(false);
        m_currentMarker = null;
    }

    public void LocalMarkerLost()
    {
        AREventBus.RaiseCloudTargetLost(mIArEventsHandlers, () => false);
    }

    /// <summary>Ends a persistent display: the content is hidden and its sound stops.</summary>
    public void ClosePersistentTracking()
    {
        m_audioSource?.Stop();
        if (m_augmentationsContentContainer != null)
        {
            m_augmentationsContentContainer.SceneObject.SetActive(false);
            m_persistentDisplayClosed = true;
        }
    }
}
