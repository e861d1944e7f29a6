/*
 * Opens the tutorial, technical support or commercial support screen through the interface
 * manager, and puts its own title up before each show.
 */
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>The help menu: the tutorial and the two support screens.</summary>
public class HelpScreen : ScreenBase
{
    public const string SCREEN_TITLE = "Ajuda";

    // Assigned by the template.
    internal Button m_tutorialButton;
    internal Button m_technicalSupportButton;
    internal Button m_commercialSupportButton;

    /// <summary>
    /// The buttons are used without a null check, so the template must have assigned all three
    /// before this runs.
    /// </summary>
    public override void SetupButtons()
    {
        base.SetupButtons();
        m_tutorialButton.OnClick.AddListener(() => m_interfaceManager.ShowScreen(ScreenType.TUTORIAL));
        m_technicalSupportButton.OnClick.AddListener(() => m_interfaceManager.ShowScreen(ScreenType.TECHNICAL_SUPPORT));
        m_commercialSupportButton.OnClick.AddListener(() => m_interfaceManager.ShowScreen(ScreenType.COMMERCIAL_SUPPORT));
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
    }
}
