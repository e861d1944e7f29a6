/*
 * Builds the main menu drawer. Build lays a transparent backdrop button over the whole area, then
 * the panel on top of it with a profile header and four entries, and hands the parts to a MainMenu
 * on the root. Entry places a row by its index and returns its button, and Localize attaches a
 * translation key to a label. The backdrop must be created before the panel, since later siblings
 * are drawn above earlier ones.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// The main menu drawer: a panel from the left edge, under the navigation bar, with a profile
/// header and the menu entries, over a backdrop that darkens the screen and closes the drawer
/// when touched.
/// </summary>
public static class MainMenuTemplate
{
    public const string NAME = "MainMenu";
    public const float PANEL_WIDTH = 820f;
    public const float HEADER_HEIGHT = 440f;
    public const float ENTRY_HEIGHT = 150f;

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);

        // Invisible at first, yet it takes touches as soon as the menu is active, whatever its
        // alpha.
        Image overlay = UiKit.Panel("BlackOverlay", root, Theme.Backdrop.WithAlpha(0f));
        UiKit.Stretch(overlay.RectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        overlay.RaycastTarget = true;
        Button backDrop = overlay.SceneObject.AddComponent<Button>();

        Image panel = UiKit.Panel("Content", root, Theme.Surface);
        RectTransform content = panel.RectTransform;
        content.AnchorMin = new Vector2(0f, 0f);
        content.AnchorMax = new Vector2(0f, 1f);
        // Pivot at the bottom, so the bar's height comes off the top and the drawer's (x, 0) positions keep it there.
        content.Pivot = new Vector2(0f, 0f);
        // Both x anchors are 0, so the width is exactly PANEL_WIDTH. The y anchors span the
        // parent, so the negative value is taken off its full height.
        content.SizeDelta = new Vector2(PANEL_WIDTH, -Theme.NAVIGATION_BAR_HEIGHT);
        // The panel takes touches, so a touch on it does not reach the backdrop behind.
        panel.RaycastTarget = true;

        Image header = UiKit.Panel("Header", content, Theme.Accent);
        UiKit.Stretch(header.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -HEADER_HEIGHT), Vector2.Zero);

        Image picture = UiKit.Panel("ProfilePicture", header.RectTransform, Theme.AccentDark, 90f);
        // Centred at (150, -170), the picture spans 60 to 240 from the left and 80 to 260 from the
        // top; its radius of 90 makes it round. The label below it lies 310 to 400 from the
        // header's top.
        UiKit.Place(picture.RectTransform, new Vector2(0f, 1f), new Vector2(180f, 180f), new Vector2(150f, -170f));
        picture.RaycastTarget = true;
        UiKit.Icon("ProfileIcon", picture.RectTransform, "profile", Theme.Surface, new Vector2(110f, 110f));
        CustomButton pictureButton = picture.SceneObject.AddComponent<CustomButton>();

        Text profileLabel = UiKit.Label("ProfileLabel", header.RectTransform, "Visitante", 52f, Theme.Surface, bold: true, TextAnchor.MiddleLeft);
        UiKit.Stretch(profileLabel.RectTransform, Vector2.Zero, new Vector2(1f, 0f), new Vector2(60f, 40f), new Vector2(-60f, 130f));
        Localize(profileLabel, "menu.visitor");

        // The index alone decides the place on the panel. The numbers must be distinct, or two
        // rows would overlap.
        Button library = Entry(content, "LibraryButton", "library", "Biblioteca", "menu.library", 0);
        Button config = Entry(content, "ConfigButton", "settings", "Configurações", "menu.settings", 1);
        Button help = Entry(content, "HelpButton", "help", "Ajuda", "menu.help", 2);
        Button profile = Entry(content, "ProfileButton", "profile", "Perfil", "menu.profile", 3);

        MainMenu menu = root.SceneObject.AddComponent<MainMenu>();
        menu.m_profileButton = profile;
        menu.m_libraryButton = library;
        menu.m_configButton = config;
        menu.m_helpButton = help;
        menu.m_backDropButton = backDrop;
        menu.m_blackOverlay = overlay;
        menu.m_contentObject = content;
        menu.m_profilePic = picture;
        menu.m_profilePicButton = pictureButton;
        menu.m_profileLabel = profileLabel;
        return root.SceneObject;
    }

    private static Button Entry(RectTransform content, string name, string icon, string label, string key, int index)
    {
        RectTransform row = UiKit.Element(name, content);
        // Offsets are negative because they are measured down from the panel's top. Index 0 gives
        // -440 - 30 = -470, so the row runs from -470 to -620; index 3 gives -920 and ends at
        // -1070.
        float top = -HEADER_HEIGHT - 30f - index * ENTRY_HEIGHT;
        UiKit.Stretch(row, new Vector2(0f, 1f), Vector2.One, new Vector2(24f, top - ENTRY_HEIGHT), new Vector2(-24f, top));
        Image face = row.SceneObject.AddComponent<Image>();
        face.Color = Theme.Surface;
        face.CornerRadius = 36f;
        row.SceneObject.AddComponent<PressedTint>();

        Image glyph = UiKit.Icon("Icon", row, icon, Theme.Accent, new Vector2(72f, 72f));
        UiKit.Place(glyph.RectTransform, new Vector2(0f, 0.5f), new Vector2(72f, 72f), new Vector2(84f, 0f));
        Text text = UiKit.Label("Label", row, label, 46f, Theme.Ink, bold: false, TextAnchor.MiddleLeft);
        // The icon spans 48 to 120 units from the row's left, so starting the label at 170 leaves
        // a gap of 50.
        UiKit.Stretch(text.RectTransform, Vector2.Zero, Vector2.One, new Vector2(170f, 0f), new Vector2(-24f, 0f));
        Localize(text, key);
        return row.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// The label already holds its Portuguese text when this is called; the key is added next to it
    /// and does not replace that argument.
    /// </summary>
    private static void Localize(Text text, string key)
    {
        text.SceneObject.AddComponent<ZORV.Localization.LocalizedText>().LocalizedKey = key;
    }
}
