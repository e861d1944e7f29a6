using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// One cell of a catalogue list: a collection or a collection group with its icon and name. A tap
/// opens the next level; the star makes it a favourite (downloaded for offline use) after a
/// confirmation; group cells also open the group's information screen. The cell draws and wires;
/// what each kind of record does is <see cref="CollectionCell"/> or <see cref="CollectionGroupCell"/>,
/// and the confirmation's texts are <see cref="FavoritePopup"/>'s.
/// </summary>
public class CollectionItem : Component
{
    public const string COLLECTION_FAVORITED_KEY = "COLLECTION_FAVORITED_";
    public const string COLLECTION_GROUP_FAVORITED_KEY = "COLLECTION_GROUP_FAVORITED_";

    // Assigned by the cell's template.
    internal Text m_title;
    internal Image m_icon;
    internal CustomButton m_itemButton;
    internal CustomButton m_infoButton;
    internal CustomButtonToggle m_favoriteButton;
    internal bool m_AutoFontSize;
    internal LoadingScreen Loading;
    // What the list hides while the cell is scrolled out of view; the cell itself stays laid out.
    internal SceneObject m_body;
    // One of the two, set by the SetData for its kind of record.
    private CollectionCell m_collection;
    private CollectionGroupCell m_group;
    private string m_fullTitle = string.Empty;
    private Vector2 m_fittedSize = new Vector2(-1f, -1f);
    private bool m_matchesSearch = true;
    private bool m_inListing = true;

    public Sprite Icon => m_icon?.Sprite;
    public CollectionData Data => m_collection?.Data;
    public CollectionGroupData GroupData => m_group?.Data;
    public FavoritableClass Favoritable => (FavoritableClass)Data ?? GroupData;
    public CustomButtonToggle FavoriteButton => m_favoriteButton;
    public CustomButton InfoButton => m_infoButton;
    public CustomButton ItemButton => m_itemButton;
    public Text Title => m_title;

    /// <summary>The name the search matches: the collection's, or the group's for a group cell.</summary>
    public string DisplayName => Data != null ? Data.Name : GroupData?.Name;

    protected override void Start()
    {
        Loading?.HideLoading();
    }

    public void SetData(CollectionData collectionData)
    {
        m_collection = new CollectionCell(collectionData, AppManager.Instance, InterfaceManager.Instance);
        SetTitle(collectionData.Name);
        IconCache.For(World).Request(collectionData.IconURL, ApplyIconTexture, null);
        m_itemButton?.onClick(OpenAugmentationScreen, collectionData);
        bool favorite = m_collection.LoadFavorite();
        if (m_favoriteButton != null)
        {
            m_favoriteButton.onClick(ShowFavoriteCollectionPopup);
            m_favoriteButton.isOn = favorite;
        }
        m_infoButton?.SceneObject.SetActive(false);
    }

    public void SetData(CollectionGroupData collectionGroupData)
    {
        m_group = new CollectionGroupCell(collectionGroupData, AppManager.Instance, InterfaceManager.Instance, DataManager.Instance);
        SetTitle(collectionGroupData.Name);
        Loading?.ShowLoading(false);
        IconCache.For(World).Request(collectionGroupData.IconURL, ApplyIconTexture, Loading);
        m_itemButton?.onClick(OpenCollectionScreen, collectionGroupData);
        bool favorite = m_group.LoadFavorite();
        if (m_favoriteButton != null)
        {
            m_favoriteButton.onClick(ShowFavoriteCollectionGroupPopup);
            m_favoriteButton.isOn = favorite;
        }
        m_infoButton?.onClick(OpenInformationScreen);
    }

    public void SetupCell(Vector2 cellSize)
    {
        if (m_AutoFontSize && m_title != null) m_title.FontSize = cellSize.X / 10f;
    }

    /// <summary>Shows the icon; the name of the texture is logged so a wrong icon can be traced to its address.</summary>
    public void ApplyIconTexture(Texture2D texture)
    {
        Log.Info("Item -> Apply texture " + texture?.Name);
        // A failed or undecodable icon leaves the template's icon.
        if (texture == null || m_icon == null) return;
        m_icon.Sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        m_icon.Color = Color.White;
        // The template's stand-in glyph gives way to the real icon.
        for (int i = 0; i < m_icon.Transform.ChildCount; i++) m_icon.Transform.GetChild(i).SceneObject.SetActive(false);
    }

    public void OpenCollectionScreen(CollectionGroupData collectionGroupData)
    {
        AppManager.Instance.ShowCollectionsScreen(collectionGroupData.Collections);
    }

    public void OpenAugmentationScreen(CollectionData collectionData)
    {
        Log.Info("Item -> Open augmentation screen for item: " + ContentJson.Write(collectionData));
        AppManager.Instance.ShowAugmentationsScreen(collectionData.Markers ?? Array.Empty<int>());
    }

    public void OpenInformationScreen()
    {
        var info = InterfaceManager.Instance.ShowScreen(ScreenType.COLLECTIONS_GROUP_INFO) as CollectionGroupInfo;
        info?.SetData(this);
    }

    public void ShowFavoriteCollectionPopup() => m_collection.AskFavorite(FavoriteOn, SetFavoriteCollection, CancelPopup);

    public void ShowFavoriteCollectionGroupPopup() => m_group.AskFavorite(FavoriteOn, SetFavoriteCollectionGroup, CancelPopup);

    public void CancelPopup()
    {
        Log.Info("Collection Item -> Popup canceled");
        if (m_favoriteButton != null) m_favoriteButton.isOn = !m_favoriteButton.isOn;
    }

    public void SetFavoriteCollection() => m_collection.SetFavorite(FavoriteOn);

    public void SetFavoriteCollectionGroup() => m_group.SetFavorite(FavoriteOn);

    // The toggle has flipped by the time its action runs, so this is the state asked for.
    private bool FavoriteOn => m_favoriteButton != null && m_favoriteButton.isOn;

    /// <summary>Whether the search shows the cell; the cell is on screen when both the search and the listing show it.</summary>
    public void SetMatchesSearch(bool matches)
    {
        m_matchesSearch = matches;
        RefreshVisibility();
    }

    /// <summary>Whether the all/favourites listing shows the cell.</summary>
    public void SetInListing(bool shown)
    {
        m_inListing = shown;
        RefreshVisibility();
    }

    /// <summary>Hides or shows the cell's drawing while it is outside the list's view.</summary>
    public void SetInView(bool inView)
    {
        if (m_body == null || m_body.ActiveSelf == inView) return;
        m_body.SetActive(inView);
        if (inView) FitTitle();
    }

    /// <summary>
    /// Cuts a name that does not fit its label to what fits, ending in an ellipsis. Runs when the
    /// cell shows with a new size, so only cells on screen pay for it.
    /// </summary>
    public void FitTitle()
    {
        if (m_title == null) return;
        Vector2 size = m_title.RectTransform.Rect.Size;
        if (size == m_fittedSize) return;
        m_fittedSize = size;
        m_title.Value = m_fullTitle;
        if (size.X <= 0f || size.Y <= 0f) return;
        Helpers.AddLabelElipsis(m_title);
    }

    private void RefreshVisibility()
    {
        bool shown = m_matchesSearch && m_inListing;
        if (SceneObject.ActiveSelf != shown) SceneObject.SetActive(shown);
    }

    private void SetTitle(string name)
    {
        m_fullTitle = name ?? string.Empty;
        m_fittedSize = new Vector2(-1f, -1f);
        if (m_title != null) m_title.Value = m_fullTitle;
    }
}
