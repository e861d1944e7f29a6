using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// A catalogue list: the collection groups or the collections of one, as a grid of cells in a
/// scrolling view, with a search bar and an all / favourites switch. Refilled from the
/// orchestrator's last list every time it is asked for. Only the cells in view are drawn, so a
/// catalogue of a thousand entries scrolls as lightly as one of ten.
/// </summary>
public class CollectionsScreen : ScreenBase
{
    public const string GROUPS_TITLE = "Super coleções";
    public const string COLLECTIONS_TITLE = "Coleções";

    // Assigned by the screen's template; the toggles and the search bar may be absent.
    internal Toggle m_librayToggle;
    internal Toggle m_favoritesToggle;
    internal SearchBar m_searchBar;
    internal Transform m_contentContainer;
    internal GridLayoutGroup m_containerGridLayout;
    internal RectTransform m_viewport;
    private readonly List<CollectionItem> m_allItensList = new List<CollectionItem>();
    private Action m_cull;

    public string ScreenTitle;

    public IReadOnlyList<CollectionItem> Items => m_allItensList;
    public Toggle LibraryToggle => m_librayToggle;
    public Toggle FavoritesToggle => m_favoritesToggle;
    public SearchBar SearchBar => m_searchBar;

    protected override void Start()
    {
        base.Start();
        m_librayToggle?.OnValueChanged.AddListener(ListAllCollections);
        m_favoritesToggle?.OnValueChanged.AddListener(ListFavoriteCollections);
        SetupItens();
    }

    protected override void OnEnable()
    {
        if (m_cull != null) return;
        m_cull = CullCells;
        World.AfterLateUpdate.Add(m_cull);
    }

    protected override void OnDisable()
    {
        if (m_cull == null) return;
        World.AfterLateUpdate.Remove(m_cull);
        m_cull = null;
    }

    public void SetCollectionsGroupsData(CollectionGroupData[] collectionGroups, Template cellTemplate)
    {
        Fill(GROUPS_TITLE, collectionGroups, cellTemplate, (cell, group) => cell.SetData(group));
    }

    public void SetCollectionsData(CollectionData[] collections, Template cellTemplate)
    {
        Fill(COLLECTIONS_TITLE, collections, cellTemplate, (cell, collection) => cell.SetData(collection));
    }

    private void Fill<T>(string title, T[] records, Template cellTemplate, Action<CollectionItem, T> setData) where T : class
    {
        CleanData();
        ScreenTitle = title;
        m_allItensList.Clear();
        if (records != null && cellTemplate != null)
        {
            foreach (T record in records)
            {
                // A document with a null entry has nothing to show for it.
                if (record == null) continue;
                SceneObject cellObject = SceneObject.Instantiate(cellTemplate, m_contentContainer);
                CollectionItem cell = cellObject.GetComponent<CollectionItem>();
                if (cell == null) continue;
                setData(cell, record);
                // Drawn once the list has placed it and found it in view.
                cell.SetInView(false);
                m_allItensList.Add(cell);
            }
        }
        m_searchBar?.SetData(m_allItensList);
        // A refilled list starts at the top, showing everything.
        if (m_favoritesToggle != null && m_favoritesToggle.IsOn) ListFavoriteCollections(true);
        ScrollToTop();
        SetupItens();
    }

    /// <summary>Square cells: the container's width, less the spacing, shared by the columns.</summary>
    public void SetupItens()
    {
        if (m_containerGridLayout == null || m_contentContainer is not RectTransform container) return;
        int columns = Math.Max(1, m_containerGridLayout.ConstraintCount);
        float width = (container.Rect.Width - m_containerGridLayout.Spacing.X) / columns;
        if (width <= 0f) return;
        var cellSize = new Vector2(width, width);
        m_containerGridLayout.CellSize = cellSize;
        for (int i = 0; i < m_contentContainer.ChildCount; i++)
        {
            CollectionItem cell = m_contentContainer.GetChild(i).SceneObject.GetComponent<CollectionItem>();
            cell?.SetupCell(cellSize);
        }
    }

    public void CleanData()
    {
        Helpers.DestroyAllChildren(m_contentContainer.SceneObject);
    }

    public void ListFavoriteCollections(bool isOn)
    {
        foreach (CollectionItem cell in m_allItensList) cell.SetInListing(cell.Favoritable.Favorite);
    }

    public void ListAllCollections(bool isOff)
    {
        foreach (CollectionItem cell in m_allItensList) cell.SetInListing(true);
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        SetupItens();
        m_interfaceManager.SetScreenTitle(ScreenTitle);
    }

    private void ScrollToTop()
    {
        ScrollRect scroll = GetComponentInChildren<ScrollRect>(includeInactive: true);
        if (scroll == null) return;
        scroll.StopMovement();
        if (scroll.Content != null) scroll.Content.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>After the layout pass: cells outside the view stop drawing, those coming in start again.</summary>
    private void CullCells()
    {
        if (m_viewport == null) return;
        Rect view = m_viewport.GetWorldRect();
        foreach (CollectionItem cell in m_allItensList)
        {
            if (!cell.SceneObject.ActiveSelf) continue;
            Rect rect = ((RectTransform)cell.Transform).GetWorldRect();
            cell.SetInView(rect.Overlaps(view));
        }
    }
}
