/*
 * Builds the list page shared by groups and collections, from the header down to the scrolling
 * grid, and hands the parts to one CollectionsScreen component. Tab and SearchBox make the
 * header's pieces; Build places the viewport under them, using fixed offsets that have to agree
 * with HEADER_HEIGHT. The grid is built without cells, and its container is passed to the screen.
 * The search bar is completed in two steps, since its message label lives in the viewport, which
 * is made later.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>
/// A catalogue list page: the all / favourites tabs and the search bar on top, and under them a
/// scrolling grid of two columns of square cells. The same layout serves the groups and the
/// collections; only the template's name differs.
/// </summary>
public static class CollectionsScreenTemplate
{
    public const string COLLECTIONS_NAME = "CollectionsScreen";
    public const string GROUPS_NAME = "CollectionsGroupScreen";
    /// <summary>
    /// Must cover the tabs (20 to 140 below the top) and the search box (170 to 300), whose offsets
    /// are written out separately; 330 leaves a gap of 30 above the grid. Change them together.
    /// </summary>
    public const float HEADER_HEIGHT = 330f;
    public const float SPACING = 40f;
    public const int COLUMNS = 2;

    public static Template Collections() => new Template(COLLECTIONS_NAME, () => Build(COLLECTIONS_NAME));

    public static Template Groups() => new Template(GROUPS_NAME, () => Build(GROUPS_NAME));

    private static SceneObject Build(string name)
    {
        RectTransform root = ScreenKit.Page(name);

        RectTransform tabs = UiKit.Element("Tabs", root);
        UiKit.Stretch(tabs, new Vector2(0f, 1f), Vector2.One, new Vector2(ScreenKit.MARGIN, -140f), new Vector2(-ScreenKit.MARGIN, -20f));
        var group = tabs.SceneObject.AddComponent<ToggleGroup>();
        Toggle all = Tab(tabs, "LibraryToggle", "Todas", 0f, group);
        Toggle favourites = Tab(tabs, "FavoritesToggle", "Favoritas", 0.5f, group);
        // Set once both tabs have joined the group, so the page starts on the full list.
        all.IsOn = true;

        SearchBar search = SearchBox(root);

        RectTransform viewport = UiKit.Element("Viewport", root);
        UiKit.Stretch(viewport, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0f, -HEADER_HEIGHT));
        // Fully transparent, so it draws nothing, but it gives the viewport a graphic of its own
        // across the gaps between cells.
        Image hit = viewport.SceneObject.AddComponent<Image>();
        hit.Color = Theme.Background.WithAlpha(0f);
        // Clips cells that scroll up past the viewport, which would otherwise draw over the tabs
        // and search box.
        viewport.SceneObject.AddComponent<RectMask>();
        RectTransform content = UiKit.Element("Content", viewport);
        // Anchors and pivot sit on the top edge, so the content grows downwards as rows are added.
        // Its width is the viewport's less a margin on each side; the height starts at 0 and is
        // left to the ContentSizeFitter, which takes it from the grid.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(-2f * ScreenKit.MARGIN, 0f);
        GridLayoutGroup grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // The column count is fixed and the rows follow from the number of cells: five cells make
        // three rows. The cell size is not set here; the screen receives the grid below.
        grid.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        grid.ConstraintCount = COLUMNS;
        grid.Spacing = new Vector2(SPACING, SPACING);
        // The 80 units at the bottom let the last row scroll clear of the edge.
        grid.Padding = new RectOffset(0, 0, 20, 80);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ScrollRect scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;

        // Where the cells would be: the search's word that it found nothing.
        Text noResults = UiKit.Label("NoResults", viewport, "", Theme.BODY_SIZE, Theme.Muted, bold: false, TextAnchor.MiddleCenter);
        // The label is a child of the viewport, not of the content, so it neither scrolls nor
        // takes a grid cell. It spans 60 to 260 units below the viewport's top.
        UiKit.Stretch(noResults.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(ScreenKit.MARGIN, -260f), new Vector2(-ScreenKit.MARGIN, -60f));
        noResults.HorizontalOverflow = HorizontalWrapMode.Wrap;
        noResults.SceneObject.SetActive(false);
        // SearchBox ran before the viewport existed, so this reference can only be filled in now.
        search.m_noResultsText = noResults;

        CollectionsScreen screen = root.SceneObject.AddComponent<CollectionsScreen>();
        screen.m_librayToggle = all;
        screen.m_favoritesToggle = favourites;
        screen.m_searchBar = search;
        screen.m_contentContainer = content;
        screen.m_containerGridLayout = grid;
        screen.m_viewport = viewport;
        return root.SceneObject;
    }

    // One half of the tab strip: its label, and an underline that shows while it is the chosen one.
    private static Toggle Tab(RectTransform tabs, string name, string label, float left, ToggleGroup group)
    {
        RectTransform tab = UiKit.Element(name, tabs);
        // Each tab takes half the strip: left 0 gives 0 to 0.5, left 0.5 gives 0.5 to 1. A third
        // tab would need another width here.
        UiKit.Stretch(tab, new Vector2(left, 0f), new Vector2(left + 0.5f, 1f), Vector2.Zero, Vector2.Zero);
        Image face = tab.SceneObject.AddComponent<Image>();
        face.Color = Theme.Background;
        face.CornerRadius = 24f;
        tab.SceneObject.AddComponent<PressedTint>();
        Text text = UiKit.Label("Label", tab, label, 44f, Theme.Ink, bold: true);
        // The bottom is raised by 16 to keep the label above the underline, whose top is at 14.
        UiKit.Stretch(text.RectTransform, Vector2.Zero, Vector2.One, new Vector2(0f, 16f), Vector2.Zero);
        Image underline = UiKit.Panel("Underline", tab, Theme.Accent, 5f);
        // Both vertical anchors are 0, so the offsets alone set the height: 4 to 14 is 10 units,
        // and the radius of 5 rounds the ends fully. The width is the middle 60% of the tab.
        UiKit.Stretch(underline.RectTransform, new Vector2(0.2f, 0f), new Vector2(0.8f, 0f), new Vector2(0f, 4f), new Vector2(0f, 14f));
        Toggle toggle = tab.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = underline;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// Returns the bar with its field and button set but without its no-results label, which the
    /// caller must supply.
    /// </summary>
    private static SearchBar SearchBox(RectTransform root)
    {
        Image box = UiKit.Panel("SearchBar", root, Theme.Surface, 60f);
        UiKit.Stretch(box.RectTransform, new Vector2(0f, 1f), Vector2.One, new Vector2(ScreenKit.MARGIN, -300f), new Vector2(-ScreenKit.MARGIN, -170f));
        box.RaycastTarget = true;
        Text hint = UiKit.Label("Placeholder", box.RectTransform, "Buscar pelo nome", 42f, Theme.Muted, bold: false, TextAnchor.MiddleLeft);
        UiKit.Stretch(hint.RectTransform, Vector2.Zero, Vector2.One, new Vector2(60f, 0f), new Vector2(-150f, 0f));
        Text typed = UiKit.Label("Text", box.RectTransform, "", 42f, Theme.Ink, bold: false, TextAnchor.MiddleLeft);
        // Same rectangle as the placeholder, so typed text starts exactly where the hint stood.
        // The right inset of 150 clears the button, which occupies 20 to 130 units from the right
        // edge.
        UiKit.Stretch(typed.RectTransform, Vector2.Zero, Vector2.One, new Vector2(60f, 0f), new Vector2(-150f, 0f));
        InputField field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = Theme.Accent;

        RectTransform buttonRect = UiKit.Element("SearchButton", box.RectTransform);
        UiKit.Place(buttonRect, new Vector2(1f, 0.5f), new Vector2(110f, 110f), new Vector2(-75f, 0f));
        Image face = buttonRect.SceneObject.AddComponent<Image>();
        face.Color = Theme.SoftButton;
        face.CornerRadius = 55f;
        buttonRect.SceneObject.AddComponent<PressedTint>();
        UiKit.Icon("Icon", buttonRect, "search", Theme.Accent, new Vector2(60f, 60f));
        Button button = buttonRect.SceneObject.AddComponent<Button>();

        SearchBar search = box.SceneObject.AddComponent<SearchBar>();
        search.SearchInputField = field;
        search.SearchButton = button;
        return search;
    }
}
