/*
 * Create hands Build to a Template, and each run of Build returns a fresh object tree. Build masks
 * a viewport over the upper part of the page and fills its content through BuildPage, which calls
 * Illustrate for the drawing. The carousel and both buttons are then passed to a TutorialScreen on
 * the root, so this code sets up structure and looks and handles no taps itself. The page index
 * ties each text to its drawing.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// The step-by-step guide: four pages that swipe sideways, each with a drawn illustration, a
/// heading and a short text, and the next-page and finish buttons under them.
/// </summary>
public static class TutorialScreenTemplate
{
    public const string NAME = "TutorialScreen";
    public const string NEXT_LABEL = "Próximo";
    public const string END_LABEL = "Concluir";

    /// <summary>
    /// Each read builds a new array, so the first text takes the name of the edition current at
    /// that moment. The order matters: Illustrate chooses its drawing by the same index.
    /// </summary>
    public static (string Title, string Text)[] Pages =>
    [
        ("Encontre um marcador", $"Procure pôsteres, embalagens e páginas com a marca {Edition.Current.Name}. Cada um deles esconde um conteúdo."),
        ("Aponte a câmera", "Mantenha o marcador inteiro dentro da moldura da câmera, com boa luz, até ele ser reconhecido."),
        ("Veja o conteúdo ganhar vida", "Vídeos, imagens, sons e botões aparecem sobre o marcador. Toque nos botões para saber mais."),
        ("Favorite suas coleções", "Na biblioteca, toque na estrela de uma coleção para baixá-la e usá-la mesmo sem internet."),
    ];

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);

        RectTransform viewport = UiKit.Element("Pages", root);
        // The lower offset of 420 keeps the bottom of the page outside the viewport, leaving it to
        // the two buttons.
        UiKit.Stretch(viewport, Vector2.Zero, Vector2.One, new Vector2(0f, 420f), Vector2.Zero);
        Image hit = viewport.SceneObject.AddComponent<Image>();
        // Drawn with zero alpha, the image is there to be hit: the kit's panels, labels and icons
        // turn raycasts off, so a swipe over them needs this surface.
        hit.Color = Theme.Background.WithAlpha(0f);
        viewport.SceneObject.AddComponent<RectMask>();
        RectTransform content = UiKit.Element("Content", viewport);
        UiKit.Stretch(content, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < Pages.Length; i++) BuildPage(content, i);
        PageCarousel carousel = viewport.SceneObject.AddComponent<PageCarousel>();
        carousel.Content = content;

        CustomButton next = ScreenKit.WideButton(root, "StartTutorialButton", NEXT_LABEL, 230f);
        CustomButton end = ScreenKit.WideButton(root, "EndTutorialButton", END_LABEL, 60f, primary: false);

        TutorialScreen screen = root.SceneObject.AddComponent<TutorialScreen>();
        screen.m_startTutorial = next;
        screen.m_endTutorial = end;
        screen.m_pageCaroussel = carousel;
        return root.SceneObject;
    }

    private static void BuildPage(RectTransform content, int index)
    {
        RectTransform page = UiKit.Element("Page" + (index + 1), content);
        RectTransform art = ScreenKit.Card("Illustration", page, 60f, 820f);
        Illustrate(art, index);
        ScreenKit.Paragraph("Title", page, Pages[index].Title, 930f, 90f, Theme.TITLE_SIZE, Theme.Ink, bold: true, TextAnchor.MiddleCenter);
        ScreenKit.Paragraph("Text", page, Pages[index].Text, 1040f, 300f, Theme.BODY_SIZE, Theme.Muted, alignment: TextAnchor.UpperCenter, inset: 90f);
        Text step = UiKit.Label("Step", page, $"{index + 1} de {Pages.Length}", 34f, Theme.Accent, bold: true);
        UiKit.Place(step.RectTransform, new Vector2(0.5f, 1f), new Vector2(400f, 60f), new Vector2(0f, -1380f));
    }

    // Simple flat drawings of the step: a poster, a phone over it, the content, a favourite star.
    private static void Illustrate(RectTransform art, int index)
    {
        Image poster = UiKit.Panel("Poster", art, Theme.SoftButton, 24f);
        // From the second page on, the poster moves 120 left to make room for the phone. It then
        // spans -310 to 70 and the phone -5 to 325, so the phone, added later, overlaps it by 75.
        UiKit.Place(poster.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(380f, 520f), new Vector2(index == 0 ? 0f : -120f, 0f));
        Image stripe = UiKit.Panel("Stripe", poster.RectTransform, Theme.Accent, 16f);
        UiKit.Place(stripe.RectTransform, new Vector2(0.5f, 1f), new Vector2(300f, 120f), new Vector2(0f, -110f));
        Image mark = UiKit.Icon("Mark", poster.RectTransform, "logo", Theme.Accent, new Vector2(160f, 160f));
        // Icon has already centred the mark; placing it again lowers it by 60, away from the
        // stripe at the top.
        UiKit.Place(mark.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(160f, 160f), new Vector2(0f, -60f));
        if (index == 0)
        {
            Image lens = UiKit.Icon("Search", art, "search", Theme.Ink, new Vector2(220f, 220f));
            UiKit.Place(lens.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(220f, 220f), new Vector2(200f, -200f));
            // The first page ends here with poster and lens only, so the code below sees an index
            // of 1 or more.
            return;
        }

        Image phone = UiKit.Panel("Phone", art, Theme.Ink, 40f);
        UiKit.Place(phone.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(330f, 600f), new Vector2(160f, -20f));
        Image glass = UiKit.Panel("Screen", phone.RectTransform, index == 1 ? Theme.Muted : Theme.Background, 24f);
        UiKit.Stretch(glass.RectTransform, Vector2.Zero, Vector2.One, new Vector2(20f, 40f), new Vector2(-20f, -40f));
        // The last arm takes index 3 and would also take any page added after it, though without
        // the download icon below.
        string glyph = index switch { 1 => "scan-corner", 2 => "tutorial", _ => "star-filled" };
        Color tint = index == 1 ? Theme.Surface : Theme.Accent;
        Image shown = UiKit.Icon("Glyph", glass.RectTransform, glyph, tint, new Vector2(180f, 180f));
        UiKit.Place(shown.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(180f, 180f), Vector2.Zero);
        if (index == 3)
        {
            Image download = UiKit.Icon("Download", glass.RectTransform, "download", Theme.Accent, new Vector2(110f, 110f));
            // The centre sits 110 above the glass's bottom edge, so the icon spans 55 to 165. The
            // glass is 600 - 80 = 520 high and its centred star starts at 170, which leaves a gap
            // of 5.
            UiKit.Place(download.RectTransform, new Vector2(0.5f, 0f), new Vector2(110f, 110f), new Vector2(0f, 110f));
        }
    }
}
