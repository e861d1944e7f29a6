/*
 * Builds the object tree of the message popup and hands its parts to a PopupBase component on the
 * root. Create wraps Build in a Template, and Build makes the parentless root, then the backdrop
 * and card, then the card's texts and buttons. The PopupBase is added last, when each part it
 * refers to exists. The message starts empty and the title holds a default text, both reachable
 * through the component's fields.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The default popup: a white card over a darkened backdrop, with a close cross, the texts and two rounded buttons.</summary>
public static class MessagePopupTemplate
{
    public const string NAME = "MessagePopup";
    public const float CARD_WIDTH = 920f;
    public const float CARD_HEIGHT = 820f;
    public const string OK_LABEL = "OK";
    public const string CANCEL_LABEL = "Fechar";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);

        // Starts at alpha 0, so the backdrop darkens nothing until its colour is changed through
        // m_bgImage.
        Image backdrop = UiKit.Panel("Backdrop", root, Theme.Backdrop.WithAlpha(0f));
        UiKit.Stretch(backdrop.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        Image card = UiKit.Panel("Content", root, Theme.Surface, Theme.CARD_RADIUS);
        card.RaycastTarget = true;
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(CARD_WIDTH, CARD_HEIGHT), Vector2.Zero);
        RectTransform box = card.RectTransform;

        Text title = UiKit.Label("Title", box, "Aviso", Theme.TITLE_SIZE, Theme.Ink, bold: true, TextAnchor.MiddleLeft);
        // The right inset of 170 keeps a long title clear of the close button, which is 110 wide
        // and centred 95 from the edge, so it reaches 150 inwards.
        UiKit.Stretch(title.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(64f, -190f), new Vector2(-170f, -50f));
        Text message = UiKit.Label("Message", box, "", Theme.BODY_SIZE, Theme.Muted, bold: false, TextAnchor.UpperLeft);
        // Leaves 820 - 230 - 220 = 370 units of height; the text ends 46 above the buttons, whose
        // top is at 184.
        UiKit.Stretch(message.RectTransform, Vector2.Zero, Vector2.One, new Vector2(64f, 230f), new Vector2(-64f, -220f));

        CustomButton close = UiKit.IconButton("CloseButton", box, "close", Theme.Muted, 110f, Theme.SoftButton);
        UiKit.Place((RectTransform)close.Transform, Vector2.One, new Vector2(110f, 110f), new Vector2(-95f, -115f));

        CustomButton cancel = UiKit.TextButton("CancelButton", box, CANCEL_LABEL, Theme.SoftButton, Theme.Accent);
        // Cancel ends 20 left of the card's middle and OK starts 20 right of it, so each is 460 -
        // 64 - 20 = 376 wide with a gap of 40.
        UiKit.Stretch((RectTransform)cancel.Transform, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(64f, 64f), new Vector2(-20f, 184f));
        CustomButton ok = UiKit.TextButton("OkButton", box, OK_LABEL, Theme.Accent, Theme.Surface);
        UiKit.Stretch((RectTransform)ok.Transform, new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(20f, 64f), new Vector2(-64f, 184f));

        PopupBase popup = root.SceneObject.AddComponent<PopupBase>();
        popup.m_bgImage = backdrop;
        popup.m_contentTransform = box;
        popup.m_titleText = title;
        popup.m_messageText = message;
        popup.m_okButton = ok;
        popup.m_cancelButton = cancel;
        popup.m_closeButton = close;
        return root.SceneObject;
    }
}
