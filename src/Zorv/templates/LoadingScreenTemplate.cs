/*
 * Builds the loading overlay: a veil on the root itself and a centred card with a spinner and
 * three empty texts. The texts and the spinner's object go to a LoadingScreen on the root, through
 * which they can be filled in or hidden.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;

/// <summary>The loading overlay: a dark veil with a card holding a pulsing spinner, the title, the message and the percentage.</summary>
public static class LoadingScreenTemplate
{
    public const string NAME = "LoadingScreen";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);
        // Placed on the root together with the veil, so a single alpha value covers the veil and
        // the card at once.
        root.SceneObject.AddComponent<CanvasGroup>();
        Image veil = root.SceneObject.AddComponent<Image>();
        veil.Color = Theme.Backdrop.WithAlpha(0.72f);

        Image card = UiKit.Panel("Card", root, Theme.Surface, Theme.CARD_RADIUS);
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(880f, 640f), Vector2.Zero);

        RectTransform spinner = UiKit.Element("Spinner", card.RectTransform);
        UiKit.Place(spinner, new Vector2(0.5f, 1f), new Vector2(240f, 60f), new Vector2(0f, -110f));
        // The element is empty until this component adds its dots in Awake.
        spinner.SceneObject.AddComponent<LoadingSpinner>();

        Text title = UiKit.Label("Title", card.RectTransform, "", 50f, Theme.Ink, bold: true);
        // The card's 640 units are split into bands from the top: spinner 80 to 140, title 170 to
        // 290, message 300 to 510, status 520 to 600. Moving one means checking its neighbours.
        UiKit.Stretch(title.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(56f, -290f), new Vector2(-56f, -170f));
        Text message = UiKit.Label("Message", card.RectTransform, "", Theme.BODY_SIZE, Theme.Muted);
        UiKit.Stretch(message.RectTransform, new Vector2(0f, 0f), Vector2.One, new Vector2(56f, 130f), new Vector2(-56f, -300f));
        Text status = UiKit.Label("Status", card.RectTransform, "", 48f, Theme.Accent, bold: true);
        UiKit.Stretch(status.RectTransform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(56f, 40f), new Vector2(-56f, 120f));

        LoadingScreen loading = root.SceneObject.AddComponent<LoadingScreen>();
        loading.m_TitleObj = title;
        loading.m_MessageObj = message;
        loading.m_StatusObj = status;
        loading.m_spinner = spinner.SceneObject;
        return root.SceneObject;
    }
}
