using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

/// <summary>
/// The screen over the live camera picture, and the first screen of the app: a capture button,
/// a collections button, a close button for a floating persistent display, and a scanning
/// indicator. It starts the AR session before it first shows and runs the camera and trackers
/// only while it is on display; the reactions to tracking events and capture join it with the
/// marker content.
/// </summary>
public class ARScreen : ScreenBase
{
    public const string SCREEN_TITLE = "Explorar";

    // Assigned by the screen's template.
    internal CustomButton m_recordButton;
    internal CustomButton m_collectionsButton;
    internal CustomButton m_closePersistentTracking;
    internal Transform m_activeIndicator;
    private bool allowScreenShot;

    public bool AllowScreenShot => allowScreenShot;

    public override void SetupButtons()
    {
        base.SetupButtons();
        m_collectionsButton?.onClick(GoToCollectionsScreen);
        m_recordButton.SceneObject.SetActive(false);
        m_closePersistentTracking?.SceneObject.SetActive(false);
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
        ShowScanningControls();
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
        ArManager.Instance.AREngineBase?.PauseARSession();
        base.HideScreen(animTime, onAnimationOutComplete);
    }

    public void GoToCollectionsScreen()
    {
        DataManager.Instance.GetCollectionGroupData(AppManager.Instance.ShowCollectionsGroupScreen);
    }

    public void SetRecordingButtonVisible(bool isVisible)
    {
        allowScreenShot = isVisible;
        m_recordButton.SceneObject.SetActive(isVisible);
    }

    // The controls as they are while no marker is tracked.
    private void ShowScanningControls()
    {
        m_closePersistentTracking?.SceneObject.SetActive(false);
        m_recordButton.SceneObject.SetActive(false);
        m_activeIndicator?.SceneObject.SetActive(true);
    }

    /// <summary>A recording that failed to start or broke off: the capture button is at rest again.</summary>
    public void RecordingFailed()
    {
        World.Tweens.Kill(m_recordButton.Transform);
        m_recordButton.Transform.LocalScale = Vector3.One;
    }
}
