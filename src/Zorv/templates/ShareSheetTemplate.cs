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
        CustomButton dismiss = backdrop.SceneObject.AddComponent<CustomButton>();

        Image card = UiKit.Panel("Card", root, Theme.Surface, Theme.CARD_RADIUS);
        card.RaycastTarget = true;
        RectTransform box = card.RectTransform;
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = new Vector2(1f, 0f);
        box.Pivot = new Vector2(0.5f, 0f);
        // The lower corners sit below the window's edge, so only the upper ones show rounded.
        box.AnchoredPosition = new Vector2(0f, -Theme.CARD_RADIUS);

        Text title = UiKit.Label("Title", box, TITLE, Theme.TITLE_SIZE, Theme.Ink, bold: true, TextAnchor.MiddleLeft);
        UiKit.Stretch(title.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(SIDE, -150f), new Vector2(-SIDE, -50f));
        Text fileName = UiKit.Label("FileName", box, "", Theme.BODY_SIZE * 0.85f, Theme.Muted, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(fileName.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(SIDE, -230f), new Vector2(-SIDE, -160f));

        CustomButton open = UiKit.TextButton("OpenButton", box, ShareSheet.OPEN_LABEL, Theme.Accent, Theme.Surface);
        CustomButton folder = UiKit.TextButton("FolderButton", box, ShareSheet.SHOW_IN_FOLDER_LABEL, Theme.SoftButton, Theme.Accent);
        CustomButton copy = UiKit.TextButton("CopyButton", box, ShareSheet.COPY_LABEL, Theme.SoftButton, Theme.Accent);
        CustomButton cancel = UiKit.TextButton("CancelButton", box, ShareSheet.CANCEL_LABEL, Theme.Surface, Theme.Muted);
        LayOut(box, new[] { open, folder, copy, cancel });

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

    /// <summary>
    /// Stacks the rows down from below the title, the first at the top, and fits the card to them:
    /// a sheet that offers fewer choices is shorter, with no gap where a choice would be.
    /// </summary>
    public static void LayOut(RectTransform card, IReadOnlyList<CustomButton> rows)
    {
        for (int index = 0; index < rows.Count; index++)
        {
            float top = -260f - index * (ROW_HEIGHT + ROW_GAP);
            UiKit.Stretch((RectTransform)rows[index].Transform, new Vector2(0f, 1f), Vector2.One, new Vector2(SIDE, top - ROW_HEIGHT), new Vector2(-SIDE, top));
        }
        float height = 260f + rows.Count * (ROW_HEIGHT + ROW_GAP) + 40f;
        card.SizeDelta = new Vector2(0f, height + Theme.CARD_RADIUS);
    }
}
