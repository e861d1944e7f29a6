/*
 * Builds the bar as a parentless element, then gives its title and two buttons to a NavigationBar
 * component on the same object. The title starts as the edition's name, and the component holds
 * the reference needed to change it.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The bar at the top: white, with the title in the middle and the back or menu button on the left.</summary>
public static class NavigationBarTemplate
{
    public const string NAME = "NavigationBar";
    public const float BUTTON_SIZE = 132f;

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform bar = UiKit.Element(NAME, null);
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        // With anchors at both sides, a width of 0 means exactly as wide as the parent; the top
        // pivot makes the height extend downwards.
        bar.SizeDelta = new Vector2(0f, Theme.NAVIGATION_BAR_HEIGHT);
        Image face = bar.SceneObject.AddComponent<Image>();
        face.Color = Theme.Surface;

        Image divider = UiKit.Panel("Divider", bar, Theme.Divider);
        UiKit.Stretch(divider.RectTransform, Vector2.Zero, new Vector2(1f, 0f), Vector2.Zero, new Vector2(0f, 3f));

        Text title = UiKit.Label("Title", bar, Edition.Current.Name, Theme.TITLE_SIZE, Theme.Ink, bold: true);
        // Equal insets keep the title centred on the bar even though only the left side holds a
        // button.
        UiKit.Stretch(title.RectTransform, Vector2.Zero, Vector2.One, new Vector2(180f, 0f), new Vector2(-180f, 0f));

        CustomButton back = UiKit.IconButton("BackButton", bar, "back", Theme.Ink, BUTTON_SIZE);
        UiKit.Place((RectTransform)back.Transform, new Vector2(0f, 0.5f), new Vector2(BUTTON_SIZE, BUTTON_SIZE), new Vector2(96f, 0f));
        CustomButton menu = UiKit.IconButton("MenuButton", bar, "menu", Theme.Ink, BUTTON_SIZE);
        // Shares the back button's exact place, so only one of the two should be active at a time;
        // with both active, this later one lies on top.
        UiKit.Place((RectTransform)menu.Transform, new Vector2(0f, 0.5f), new Vector2(BUTTON_SIZE, BUTTON_SIZE), new Vector2(96f, 0f));

        NavigationBar navigation = bar.SceneObject.AddComponent<NavigationBar>();
        navigation.m_title = title;
        navigation.m_backButton = back;
        navigation.m_menuButton = menu;
        return bar.SceneObject;
    }
}
