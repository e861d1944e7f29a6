/*
 * Builds the forgotten-password popup: a full-size backdrop and, over it, a centred card with the
 * title, message, e-mail field and two buttons. Build hands these to a ForgotPassScreen on the
 * root, with the backdrop and card given separately so that each can be changed alone.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The forgotten-password popup: a card over a darkened backdrop with an e-mail field and a send button.</summary>
public static class ForgotPasswordTemplate
{
    public const string NAME = "ForgotPassword";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);
        // Starts fully transparent; the screen darkens only once the alpha of this image is raised
        // through m_bgImage.
        Image backdrop = UiKit.Panel("Backdrop", root, Theme.Backdrop.WithAlpha(0f));
        UiKit.Stretch(backdrop.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        Image card = UiKit.Panel("Content", root, Theme.Surface, Theme.CARD_RADIUS);
        card.RaycastTarget = true;
        UiKit.Place(card.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(920f, 820f), Vector2.Zero);
        // From here on positions are relative to the card, not the page. Of its 820 units, the
        // title takes 60 to 150 from the top, the message 170 to 320, and the field starts at 350.
        RectTransform box = card.RectTransform;
        Text title = ScreenKit.Paragraph("Title", box, "Esqueci minha senha", 60f, 90f, Theme.TITLE_SIZE, Theme.Ink, bold: true, inset: 64f);
        Text message = ScreenKit.Paragraph("Message", box, "Informe o seu e-mail para receber as instruções de troca de senha.", 170f, 150f, Theme.BODY_SIZE, Theme.Muted, inset: 64f);
        InputField email = ScreenKit.Field(box, "Email", "E-mail", 350f, InputContentType.EmailAddress);
        CustomButton close = UiKit.IconButton("CloseButton", box, "close", Theme.Muted, 110f, Theme.SoftButton);
        UiKit.Place((RectTransform)close.Transform, Vector2.One, new Vector2(110f, 110f), new Vector2(-95f, -115f));
        CustomButton send = ScreenKit.WideButton(box, "SendButton", "Enviar", 64f);

        ForgotPassScreen popup = root.SceneObject.AddComponent<ForgotPassScreen>();
        popup.m_bgImage = backdrop;
        popup.m_contentTransform = box;
        popup.m_titleText = title;
        popup.m_messageText = message;
        popup.m_closeButton = close;
        popup.m_emailInputField = email;
        popup.m_sendButton = send;
        return root.SceneObject;
    }
}
