using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using ZORV;
using ZORV.UI;

/// <summary>
/// The screen over the live camera picture, and the first screen of the app: a capture button
/// shown while a marker that allows screenshots is on screen (tap: screenshot, hold: recording),
/// a collections button, a close button for a floating persistent display, and a scanning
/// indicator while nothing is tracked. The camera and trackers run only while it is on display,
/// and the device does not dim while it is enabled.
/// </summary>
public class ARScreen : ScreenBase, IAREvents, IARLocalEvents
{
    public const string SCREEN_TITLE = "Explorar";
    public const float RECORD_BUTTON_TWEEN_TIME = 0.3f;

    // Assigned by the screen's template.
    internal CustomButton m_recordButton;
    internal CustomButton m_collectionsButton;
    internal CustomButton m_closePersistentTracking;
    internal Transform m_activeIndicator;
    internal float m_recordButtonActiveSize = 1.5f;
    private bool allowScreenShot;
    private readonly CaptureButtonHold m_hold = new CaptureButtonHold();

    public bool AllowScreenShot => allowScreenShot;
    public bool IsRecording => m_hold.IsRecording;

    public override void SetupButtons()
    {
        base.SetupButtons();
        m_collectionsButton?.onClick(GoToCollectionsScreen);
        if (m_recordButton != null)
        {
            m_recordButton.LongPressEnabled = true;
            m_recordButton.OnLongPress(StartRecordingVideo);
            m_recordButton.onClick(StopRecordingVideo);
        }
        m_recordButton.SceneObject.SetActive(false);
        if (m_closePersistentTracking != null)
        {
            m_closePersistentTracking.onClick(ClosePersistentTracking);
            m_closePersistentTracking.SceneObject.SetActive(false);
        }
        ArManager.Instance.RegisterIAREventHandler(this);
    }

    public override void BeforeShow()
    {
        Log.Info("AR Screen -> Before show");
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
        m_interfaceManager.ToggleNavigationBar(true, InterfaceManager.NAVIGATION_BAR_ANIMATION_TIME, false, true);
        ArManager.Instance.StarNewARSession();
    }

    public override void ScreenShown()
    {
        base.ScreenShown();
        CloudTargetLost(false);
        // A poster tracked while the screen slid in keeps its capture button and hides the hint.
        ArManager.Instance.RelayShownContent();
        // The camera and the trackers run only while this screen is on display.
        ArManager.Instance.AREngineBase?.UnPauseARSession();
        // The camera picture shows through once the screen is in.
        m_interfaceManager.ToggleBackgroundVisibility(false);
    }

    public override void BeforeHide()
    {
        base.BeforeHide();
        m_interfaceManager.ToggleBackgroundVisibility(true);
    }

    public override void HideScreen(float animTime, Action onAnimationOutComplete)
    {
        Log.Info("AR Screen -> Hide screen");
        ClosePersistentTracking();
        ArManager.Instance.AREngineBase?.PauseARSession();
        base.HideScreen(animTime, onAnimationOutComplete);
    }

    public void GoToCollectionsScreen()
    {
        DataManager.Instance.GetCollectionGroupData(AppManager.Instance.ShowCollectionsGroupScreen);
    }

    public void ClosePersistentTracking()
    {
        m_closePersistentTracking?.SceneObject.SetActive(false);
        m_collectionsButton?.SceneObject.SetActive(true);
        m_recordButton?.SceneObject.SetActive(false);
        m_activeIndicator?.SceneObject.SetActive(true);
        ArManager.Instance.ClosePersistentTracking();
    }

    public void SetRecordingButtonVisible(bool isVisible)
    {
        allowScreenShot = isVisible;
        m_recordButton.SceneObject.SetActive(isVisible);
    }

    public void StartRecordingVideo()
    {
        Log.Info("AR Screen -> Start recording video");
        m_recordButton.Transform.DOScale(m_recordButtonActiveSize, RECORD_BUTTON_TWEEN_TIME).SetEase(Ease.OutCubic);
        m_hold.Held();
        AppManager.Instance.StartRecordScreen();
    }

    /// <summary>Every release of the capture button: it ends a recording, or else takes a screenshot.</summary>
    public void StopRecordingVideo()
    {
        switch (m_hold.Released())
        {
            case CaptureRelease.STOP_RECORDING:
                Log.Info("AR Screen -> Stop recording video");
                m_recordButton.Transform.DOScale(1f, RECORD_BUTTON_TWEEN_TIME).SetEase(Ease.OutCubic);
                AppManager.Instance.StopRecordScreen(null);
                break;
            case CaptureRelease.TAKE_SCREENSHOT:
                Log.Info("AR Screen -> Take a screenshot and share");
                AppManager.Instance.TakeScreenShotAndShare();
                break;
        }
    }

    public void TEST_VIDEO_PREVIEW()
    {
        m_interfaceManager.ShowScreen(ScreenType.VIDEO_PREVIEW);
    }

    public void ARSessionStarted() { }

    public void ARSessionEnded() { }

    public void CloudTargetCreated(AREventData arData) { }

    public void CloudTargetFound(AREventData arData)
    {
        MarkerData marker = ArManager.Instance.CurrentMarker;
        if (!string.IsNullOrEmpty(arData?.targetName) && marker != null)
            m_recordButton.SceneObject.SetActive(marker.Parameters?.Screenshot == true);
        m_activeIndicator?.SceneObject.SetActive(false);
        m_closePersistentTracking?.SceneObject.SetActive(false);
    }

    /// <summary>A built-in print is on show: the hint and the close button go; the capture button stays as it is.</summary>
    public void LocalTargetFound(ARLocalEventData arData)
    {
        m_activeIndicator?.SceneObject.SetActive(false);
        m_closePersistentTracking?.SceneObject.SetActive(false);
    }

    /// <summary>Nothing: the AR manager tells the loss of a built-in print as a loss without persistence.</summary>
    public void LocalTargetLost(bool persistentTrack) { }

    public void CloudTargetLost(bool persistentTrack)
    {
        m_closePersistentTracking?.SceneObject.SetActive(persistentTrack);
        if (persistentTrack)
        {
            m_recordButton.SceneObject.SetActive(ArManager.Instance.CurrentMarker?.Parameters?.Screenshot == true);
            m_activeIndicator?.SceneObject.SetActive(false);
        }
        else
        {
            m_recordButton.SceneObject.SetActive(false);
            m_activeIndicator?.SceneObject.SetActive(true);
        }
    }

    protected override void OnEnable()
    {
        SetSleepTimeout(SleepTimeout.NeverSleep);
    }

    protected override void OnDisable()
    {
        SetSleepTimeout(SleepTimeout.SystemSetting);
    }

    private void SetSleepTimeout(SleepTimeout timeout)
    {
        if (World.Services.TryGet(out IDeviceServices device)) device.SleepTimeout = timeout;
    }

    /// <summary>A recording that failed to start or broke off: the capture button is at rest again.</summary>
    public void RecordingFailed()
    {
        World.Tweens.Kill(m_recordButton.Transform);
        m_recordButton.Transform.LocalScale = Vector3.One;
        m_hold.RecordingFailed();
    }
}
