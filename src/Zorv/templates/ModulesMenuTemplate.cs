/*
 * Builds the main menu page and wires its buttons and panels into a ModulesMenuScreen on the page
 * root. Module makes a card that is itself a button with a smaller information button inside it,
 * and InfoPanel makes a full-page layer holding a text card and a close button. Both return their
 * parts as a pair, which the build step assigns straight to the screen's fields.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// The main menu: the app's name on top, then two module cards (explore and projects), each with
/// an information button that opens a panel about the module.
/// </summary>
public static class ModulesMenuTemplate
{
    public const string NAME = "ExploreMainScreen";
    /// <summary>
    /// Worked out on each read, so it follows the current edition; a page already built keeps the
    /// text it was given.
    /// </summary>
    public static string EXPLORE_INFO => $"Aponte a câmera para qualquer marcador {Edition.Current.Name} e veja o seu conteúdo aparecer.";
    public const string PROJECT_INFO = "Os projetos reúnem as coleções de cada cliente. Escolha um e explore os seus marcadores.";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        Image logo = UiKit.Icon("Logo", root, "logo", Theme.Accent, new Vector2(160f, 160f));
        UiKit.Place(logo.RectTransform, new Vector2(0.5f, 1f), new Vector2(160f, 160f), new Vector2(0f, -160f));
        ScreenKit.Paragraph("Title", root, "Menu principal", 260f, 100f, 60f, Theme.Ink, bold: true, TextAnchor.MiddleCenter);

        // Cards are 400 tall, so the one at 420 ends at 820 and the next starts 40 lower, at 860.
        // The panels are created after the cards because later siblings are drawn on top; built
        // earlier, they would lie underneath the cards.
        ModulesMenuScreen screen = root.SceneObject.AddComponent<ModulesMenuScreen>();
        (screen.m_exploreButton, screen.m_exploreInfoButton) = Module(root, "Explore", "Explorar", "Reconheça marcadores com a câmera", "collections", 420f);
        (screen.m_projectButton, screen.m_projectInfoButton) = Module(root, "Project", "Projetos", "Conteúdos das suas coleções", "library", 860f);
        (screen.m_exploreGroup, screen.m_exploreInfoCloseButton) = InfoPanel(root, "ExploreInfo", "Explorar", EXPLORE_INFO);
        (screen.m_projectGroup, screen.m_projectInfoCloseButton) = InfoPanel(root, "ProjectInfo", "Projetos", PROJECT_INFO);
        return root.SceneObject;
    }

    private static (CustomButton open, CustomButton info) Module(RectTransform root, string name, string title, string subtitle, string icon, float top)
    {
        RectTransform card = ScreenKit.Card(name + "Button", root, top, 400f);
        // The card's own image has to take touches, since the button added below sits on this same
        // object.
        card.GetComponent<Image>().RaycastTarget = true;
        Image glyph = UiKit.Icon("Icon", card, icon, Theme.Accent, new Vector2(150f, 150f));
        UiKit.Place(glyph.RectTransform, new Vector2(0f, 0.5f), new Vector2(150f, 150f), new Vector2(150f, 0f));
        Text heading = UiKit.Label("Title", card, title, 58f, Theme.Ink, bold: true, TextAnchor.LowerLeft);
        // The heading fills the upper half and is aligned to its bottom, while the subtitle fills
        // the lower half and is aligned to its top, so the two lines meet around the card's
        // middle. The 280 on the left clears the icon and the 150 on the right keeps text off the
        // information button's column.
        UiKit.Stretch(heading.RectTransform, new Vector2(0f, 0.5f), Vector2.One, new Vector2(280f, 0f), new Vector2(-150f, -60f));
        Text sub = UiKit.Label("Subtitle", card, subtitle, 38f, Theme.Muted, bold: false, TextAnchor.UpperLeft);
        UiKit.Stretch(sub.RectTransform, Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(280f, 40f), new Vector2(-150f, -16f));
        sub.HorizontalOverflow = HorizontalWrapMode.Wrap;
        CustomButton open = card.SceneObject.AddComponent<CustomButton>();
        CustomButton info = UiKit.IconButton("InfoButton", card, "info", Theme.Muted, 110f, Theme.SoftButton);
        // Anchored to the card's top right corner and a child of the card, so it moves and hides
        // with it.
        UiKit.Place((RectTransform)info.Transform, new Vector2(1f, 1f), new Vector2(110f, 110f), new Vector2(-90f, -90f));
        return (open, info);
    }

    private static (CanvasGroup panel, CustomButton close) InfoPanel(RectTransform root, string name, string title, string text)
    {
        RectTransform layer = UiKit.Fill(name, root);
        Image veil = layer.SceneObject.AddComponent<Image>();
        veil.Color = Theme.Backdrop.WithAlpha(0.6f);
        // The veil covers the whole page and takes touches, so the menu cards behind an open panel
        // can't be pressed.
        veil.RaycastTarget = true;
        // The group sits on the layer that holds both veil and card, so the screen can control the
        // whole panel through this one reference.
        CanvasGroup group = UiKit.Group(layer);
        Image card = UiKit.Panel("Card", layer, Theme.Surface, Theme.CARD_RADIUS);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(920f, 640f), Vector2.Zero);
        card.RaycastTarget = true;
        ScreenKit.Paragraph("Title", card.RectTransform, title, 60f, 90f, Theme.TITLE_SIZE, Theme.Ink, bold: true, inset: 64f);
        // The text box runs from 180 to 440 and cuts off what doesn't fit. The close button covers
        // 60 to 190 from the bottom of the 640 tall card, which is 450 to 580 from its top, so
        // only 10 separates them.
        ScreenKit.Paragraph("Text", card.RectTransform, text, 180f, 260f, Theme.BODY_SIZE, Theme.Muted, inset: 64f);
        CustomButton close = UiKit.TextButton("CloseButton", card.RectTransform, "Fechar", Theme.SoftButton, Theme.Accent);
        UiKit.Stretch((RectTransform)close.Transform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(64f, 60f), new Vector2(-64f, 190f));
        return (group, close);
    }
}
