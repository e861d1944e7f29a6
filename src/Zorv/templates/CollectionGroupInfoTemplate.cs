/*
 * Builds the page that describes one collection group. Build lays out the icon and name at the
 * top, a masked card with scrolling text in the middle and two buttons at the bottom, then adds a
 * CollectionGroupInfo to the root and hands it those parts. The name and description start empty
 * and are reached through that component's fields.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>A group's information page: its icon and name, the scrolling description, and the see and favourite buttons.</summary>
public static class CollectionGroupInfoTemplate
{
    public const string NAME = "CollectionsGroupInfoScreen";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = ScreenKit.Page(NAME);
        Image icon = UiKit.Panel("Icon", root, Theme.SoftButton, 32f);
        UiKit.Place(icon.RectTransform, new Vector2(0f, 1f), new Vector2(220f, 220f), new Vector2(ScreenKit.MARGIN + 110f, -150f));
        icon.PreserveAspect = true;
        Text name = UiKit.Label("IconLabel", root, "", Theme.TITLE_SIZE, Theme.Ink, bold: true, TextAnchor.MiddleLeft);
        UiKit.Stretch(name.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(320f, -260f), new Vector2(-ScreenKit.MARGIN, -40f));
        name.HorizontalOverflow = HorizontalWrapMode.Wrap;
        name.VerticalOverflow = VerticalWrapMode.Truncate;
        name.SupportRichText = false;

        Image card = UiKit.Panel("Card", root, Theme.Surface, Theme.CARD_RADIUS);
        // The card starts 300 units below the page's top, clear of the name, which ends at 260,
        // and stops 420 above the bottom to leave room for the two buttons.
        UiKit.Stretch(card.RectTransform, Vector2.Zero, Vector2.One, new Vector2(ScreenKit.MARGIN, 420f), new Vector2(-ScreenKit.MARGIN, -300f));
        card.RaycastTarget = true;
        card.SceneObject.AddComponent<RectMask>();
        RectTransform content = UiKit.Element("Content", card.RectTransform);
        // Anchored and pivoted at the top edge, the content grows downwards as its text gets
        // longer, so the first line stays in place.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        Text text = UiKit.Label("Text", content, "", Theme.BODY_SIZE, Theme.Ink, bold: false, TextAnchor.UpperLeft);
        UiKit.Stretch(text.RectTransform, Vector2.Zero, Vector2.One, new Vector2(56f, 0f), new Vector2(-56f, -48f));
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // With child control on, the group sizes the text itself: a description 900 units tall
        // gives content of 48 + 900 + 48 = 996, which the fitter below applies as its height.
        layout.Padding = new RectOffset(56, 56, 48, 48);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ScrollRect scroll = card.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;

        CustomButton see = ScreenKit.WideButton(root, "SeeCollectionsButton", "Ver coleções", 230f);
        CustomButton download = ScreenKit.WideButton(root, "DownloadCollectionsButton", "Favoritar e baixar", 60f, primary: false);

        CollectionGroupInfo screen = root.SceneObject.AddComponent<CollectionGroupInfo>();
        screen.m_text = text;
        screen.m_icon = icon;
        screen.m_iconLabel = name;
        screen.m_seeCollectionsButton = see;
        screen.m_downloadCollectionsButton = download;
        return root.SceneObject;
    }
}
