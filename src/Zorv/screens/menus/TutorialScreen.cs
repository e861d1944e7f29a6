using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The step-by-step guide: a carousel of pages, a button to the next page and one to leave.</summary>
public class TutorialScreen : ScreenBase
{
    public const string SCREEN_TITLE = "Passo a passo";

    // Assigned by the template.
    internal CustomButton m_startTutorial;
    internal CustomButton m_endTutorial;
    internal PageCarousel m_pageCaroussel;

    public PageCarousel Carousel => m_pageCaroussel;

    protected override void Start()
    {
        base.Start();
        m_startTutorial.onClick(NextPageOrFinish);
        m_endTutorial.onClick(m_interfaceManager.ShowPreviousScreen);
    }

    // On the last page there is no next page: the button finishes the tutorial as Concluir does.
    private void NextPageOrFinish()
    {
        if (m_pageCaroussel.CurrentPage >= m_pageCaroussel.PageCount - 1)
            m_interfaceManager.ShowPreviousScreen();
        else
            m_pageCaroussel.NextPage();
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
    }
}
