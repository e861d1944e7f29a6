/*
 * Builds the share sheet: a full-size backdrop that is also a button, and a card on the lower edge
 * with a title, a file name and four stacked action rows. Row places each button by its index,
 * using the same row height and gap that Build uses to work out the card's height. A ShareSheet
 * component on the root, added last, receives the card, the file name text and the buttons. The
 * file name is empty until it is set through that component.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The share sheet: a card at the bottom over a darkened backdrop, with the file's name and one row per action.</summary>
public static class ShareSheetTemplate
{
    public const string NAME = "ShareSheet";
    public const string TITLE = "Compartilhar";
    public const float ROW_HEIGHT = 140f;
    public const float ROW_GAP = 24f;
    public const float SIDE = 64f;

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);

        Image backdrop = UiKit.Panel("Backdrop", root, Theme.Backdrop.WithAlpha(ShareSheet.BACKDROP_ALPHA));
        backdrop.RaycastTarget = true;
        UiKit.Stretch(backdrop.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The button shares the backdrop's object, so a touch anywhere outside the card can count
        // as a press on it.
        CustomButton dismiss = backdrop.SceneObject.AddComponent<CustomButton>();

        // The header takes 260, four rows with their gaps 4 × 164 = 656, and the bottom margin 40,
        // which gives 956. The last row ends at 260 + 3 × 164 + 140 = 892. The 4 must follow the
        // number of Row calls below.
        float height = 260f + 4f * (ROW_HEIGHT + ROW_GAP) + 40f;
        Image card = UiKit.Panel("Card", root, Theme.Surface, Theme.CARD_RADIUS);
        // The card takes touches that land between its rows, which would otherwise fall through to
        // the backdrop's button.
        card.RaycastTarget = true;
        RectTransform box = card.RectTransform;
        // Anchors and pivot lie on the lower edge, so the card spans the full width and its height
        // extends upwards.
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = new Vector2(1f, 0f);
        box.Pivot = new Vector2(0.5f, 0f);
        // The lower corners sit below the window's edge, so only the upper ones show rounded.
        box.SizeDelta = new Vector2(0f, height + Theme.CARD_RADIUS);
        // Moves the card down by exactly the CARD_RADIUS added to its height, so the visible part
        // is still height units tall.
        box.AnchoredPosition = new Vector2(0f, -Theme.CARD_RADIUS);

        Text title = UiKit.Label("Title", box, TITLE, Theme.TITLE_SIZE, Theme.Ink, bold: true, TextAnchor.MiddleLeft);
        UiKit.Stretch(title.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(SIDE, -150f), new Vector2(-SIDE, -50f));
        Text fileName = UiKit.Label("FileName", box, "", Theme.BODY_SIZE * 0.85f, Theme.Muted, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(fileName.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(SIDE, -230f), new Vector2(-SIDE, -160f));

        CustomButton open = Row(box, "OpenButton", ShareSheet.OPEN_LABEL, 0, Theme.Accent, Theme.Surface);
        CustomButton folder = Row(box, "FolderButton", ShareSheet.SHOW_IN_FOLDER_LABEL, 1, Theme.SoftButton, Theme.Accent);
        CustomButton copy = Row(box, "CopyButton", ShareSheet.COPY_LABEL, 2, Theme.SoftButton, Theme.Accent);
        CustomButton cancel = Row(box, "CancelButton", ShareSheet.CANCEL_LABEL, 3, Theme.Surface, Theme.Muted);

        ShareSheet sheet = root.SceneObject.AddComponent<ShareSheet>();
        sheet.m_card = box;
        sheet.m_fileNameText = fileName;
        sheet.m_openButton = open;
        sheet.m_showInFolderButton = folder;
        sheet.m_copyButton = copy;
        sheet.m_cancelButton = cancel;
        sheet.m_backdropButton = dismiss;
        return root.SceneObject;
    }

    // Rows stack down from below the title; row 0 is the first.
    private static CustomButton Row(RectTransform card, string name, string label, int index, Color face, Color text)
    {
        CustomButton button = UiKit.TextButton(name, card, label, face, text);
        // Offsets are negative because they are measured down from the card's top edge. Row 1, for
        // example, has its top at -260 - 164 = -424 and its bottom at -564.
        float top = -260f - index * (ROW_HEIGHT + ROW_GAP);
        UiKit.Stretch((RectTransform)button.Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(SIDE, top - ROW_HEIGHT), new Vector2(-SIDE, top));
        return button;
    }
}
