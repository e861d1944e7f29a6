/*
 * Builds the help page: an introductory line and a card of three rows, whose buttons are handed to
 * a HelpScreen on the root.
 */
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>The help menu: a card with the tutorial and the two support rows.</summary>
public static class HelpMenuTemplate
{
    public const string NAME = "HelpMenu";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        ScreenKit.Paragraph("Intro", root, "Como podemos ajudar?", 60f, 90f, Theme.TITLE_SIZE, Theme.Ink, bold: true);
        // Starts at 180, below the introduction, which ends at 60 + 90 = 150. The height counts
        // three rows, so it must change along with the indexes below.
        RectTransform card = ScreenKit.Card("Card", root, 180f, 3 * ScreenKit.ROW_HEIGHT + 40f);
        HelpScreen screen = root.SceneObject.AddComponent<HelpScreen>();
        screen.m_tutorialButton = ScreenKit.MenuRow(card, "TutorialButton", "tutorial", "Passo a passo", 0);
        screen.m_technicalSupportButton = ScreenKit.MenuRow(card, "TechnicalSupportButton", "settings", "Suporte técnico", 1);
        screen.m_commercialSupportButton = ScreenKit.MenuRow(card, "CommercialSupportButton", "mail", "Suporte comercial", 2);
        return root.SceneObject;
    }
}
