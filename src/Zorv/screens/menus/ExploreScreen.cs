/*
 * Slides two buttons into place whenever the screen is shown and keeps the start button's
 * background pulsing. SetupButtons records where the template rests the buttons, and ShowScreen
 * animates back to those positions, so it must run before the first show. Start connects the
 * clicks and launches two endless tween sequences that run independently of the entry animation.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>The start menu: a tutorial button and a pulsing start button that opens the camera.</summary>
public class ExploreScreen : ScreenBase
{
    public const float ENTRY_TIME = 1f;
    public const float TUTORIAL_START_Y = 250f;
    public const float START_START_Y = -600f;

    // Assigned by the template.
    internal CustomButton m_tutorialButton;
    internal CustomButton m_startButton;
    internal Image m_startButtonBackground;
    private RectTransform m_tutorialButtonRectTransform;
    private RectTransform m_startButtonRectTransform;
    private Vector2 m_tutorialButtonPosition;
    private Vector2 m_startButtonPosition;

    public override void SetupButtons()
    {
        base.SetupButtons();
        m_tutorialButtonRectTransform = m_tutorialButton.RectTransform ?? (RectTransform)m_tutorialButton.Transform;
        m_startButtonRectTransform = m_startButton.RectTransform ?? (RectTransform)m_startButton.Transform;
        // Read here, before ShowScreen displaces the buttons; a later reading could take a point
        // midway through the entry as the resting place.
        m_tutorialButtonPosition = m_tutorialButtonRectTransform.AnchoredPosition;
        m_startButtonPosition = m_startButtonRectTransform.AnchoredPosition;
    }

    protected override void Start()
    {
        base.Start();
        m_tutorialButton.onClick(() => m_interfaceManager.ShowScreen(ScreenType.TUTORIAL));
        m_startButton.onClick(StartExplore);
        m_startButton.LongPressEnabled = true;
        m_startButton.OnLongPress(() => Log.Info("Explore button long press detected"));

        // Leaves without a pulse when there is no background; the button wiring stays above this
        // line so that it still happens.
        if (m_startButtonBackground == null) return;
        Sequence fade = World.Tweens.Sequence();
        // One lap lasts 5 + 2 + 0.01 = 7.01 seconds, the same as the growth below (7 + 0.01), so
        // the two loops stay in step. Changing a duration in one needs the same change in the
        // other.
        fade.AppendInterval(5f);
        fade.Append(m_startButtonBackground.DOFade(0f, 2f));
        fade.Append(m_startButtonBackground.DOFade(1f, 0.01f));
        fade.SetLoops(-1);
        Transform background = m_startButtonBackground.Transform;
        Sequence grow = World.Tweens.Sequence();
        // Sets the small scale at the start of the lap, so the first growth also begins at 0.6
        // whatever the template's scale.
        grow.AppendCallback(() => background.LocalScale = new Vector3(0.6f));
        grow.Append(background.DOScale(1f, 7f));
        grow.Append(background.DOScale(0.6f, 0.01f));
        grow.SetLoops(-1);
    }

    public override void ShowScreen(bool isBack)
    {
        m_interfaceManager.ToggleNavigationBar(false, InterfaceManager.NAVIGATION_BAR_ANIMATION_TIME, true, false);
        // Keeps the resting X and replaces Y, so the entry is purely vertical: a button resting at
        // (40, 100) starts at (40, 250) and takes one second to arrive.
        m_tutorialButtonRectTransform.AnchoredPosition = new Vector2(m_tutorialButtonPosition.X, TUTORIAL_START_Y);
        m_startButtonRectTransform.AnchoredPosition = new Vector2(m_startButtonPosition.X, START_START_Y);
        m_tutorialButtonRectTransform.DOAnchorPos(m_tutorialButtonPosition, ENTRY_TIME).SetEase(Ease.OutQuad);
        m_startButtonRectTransform.DOAnchorPos(m_startButtonPosition, ENTRY_TIME).SetEase(Ease.OutQuad);
        ShowScreen(0f, isBack);
    }

    public void StartExplore()
    {
        Log.Info("Explore Screen -> Start explore button touched");
        AppManager.Instance.ShowAugmentationsScreen();
    }
}
