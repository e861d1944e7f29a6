using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// A catalogue cell: a white card with the icon on top and the name under it, the favourite star
/// at the top right and, on group cells, the information button at the top left. The whole card
/// is the open button. Names are plain text, wrapped on two lines and cut with an ellipsis.
/// </summary>
public static class CollectionItemTemplate
{
    public const string COLLECTION_NAME = "CollectionItem";
    public const string GROUP_NAME = "CollectionGroupItem";

    public static Template Collection() => new Template(COLLECTION_NAME, () => Build(COLLECTION_NAME, withInfo: false));

    public static Template Group() => new Template(GROUP_NAME, () => Build(GROUP_NAME, withInfo: true));

    private static SceneObject Build(string name, bool withInfo)
    {
        RectTransform root = UiKit.Element(name, null);
        root.SizeDelta = new Vector2(490f, 490f);
        RectTransform body = UiKit.Fill("Body", root);

        Image card = UiKit.Panel("Card", body, Theme.Surface, Theme.CARD_RADIUS);
        UiKit.Stretch(card.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        card.RaycastTarget = true;
        CustomButton open = card.SceneObject.AddComponent<CustomButton>();

        // The icon area shows a soft placeholder until (unless) the icon arrives.
        Image icon = UiKit.Panel("Icon", card.RectTransform, Theme.SoftButton, 28f);
        UiKit.Stretch(icon.RectTransform, new Vector2(0f, 0.3f), Vector2.One, new Vector2(28f, 0f), new Vector2(-28f, -28f));
        icon.PreserveAspect = true;
        Image placeholder = UiKit.Icon("Placeholder", icon.RectTransform, withInfo ? "library" : "collections", Theme.Accent.WithAlpha(0.35f), new Vector2(120f, 120f));
        placeholder.SceneObject.SetActive(true);

        Text title = UiKit.Label("Title", card.RectTransform, "", 40f, Theme.Ink, bold: true);
        UiKit.Stretch(title.RectTransform, Vector2.Zero, new Vector2(1f, 0.3f), new Vector2(24f, 8f), new Vector2(-24f, -4f));
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        title.VerticalOverflow = VerticalWrapMode.Truncate;
        // Names come from the server: markup in them is shown as typed.
        title.SupportRichText = false;

        CustomButtonToggle favourite = Star(card.RectTransform);
        CustomButton info = null;
        if (withInfo)
        {
            info = UiKit.IconButton("InfoButton", card.RectTransform, "info", Theme.Accent, 104f, Theme.Surface);
            UiKit.Place((RectTransform)info.Transform, new Vector2(0f, 1f), new Vector2(104f, 104f), new Vector2(72f, -72f));
        }

        CollectionItem cell = root.SceneObject.AddComponent<CollectionItem>();
        cell.m_title = title;
        cell.m_icon = icon;
        cell.m_itemButton = open;
        cell.m_infoButton = info;
        cell.m_favoriteButton = favourite;
        cell.m_AutoFontSize = true;
        cell.m_body = body.SceneObject;
        return root.SceneObject;
    }

    // A white disc with the star outline; the filled star shows over it while the toggle is on.
    private static CustomButtonToggle Star(RectTransform card)
    {
        RectTransform rect = UiKit.Element("FavoriteButton", card);
        UiKit.Place(rect, Vector2.One, new Vector2(104f, 104f), new Vector2(-72f, -72f));
        Image disc = rect.SceneObject.AddComponent<Image>();
        disc.Color = Theme.Surface;
        disc.CornerRadius = 52f;
        UiKit.Icon("Icon", rect, "star", Theme.Muted, new Vector2(64f, 64f));
        Image on = UiKit.Icon("On", rect, "star-filled", Theme.Accent, new Vector2(64f, 64f));
        CustomButtonToggle toggle = rect.SceneObject.AddComponent<CustomButtonToggle>();
        toggle.m_onGraphic = on;
        return toggle;
    }
}
