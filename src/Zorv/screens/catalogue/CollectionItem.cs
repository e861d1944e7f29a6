using System.Globalization;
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
/// confirmation; group cells also open the group's information screen.
/// </summary>
public class CollectionItem : Component
{
    // The interface's language: every text the app writes is Brazilian Portuguese.
    private static readonly CultureInfo s_interfaceCulture = CultureInfo.GetCultureInfo("pt-BR");

    public const string COLLECTION_FAVORITED_KEY = "COLLECTION_FAVORITED_";
    public const string COLLECTION_GROUP_FAVORITED_KEY = "COLLECTION_GROUP_FAVORITED_";
    public const string FAVORITE_COLLECTION_TITLE = "Favoritar Coleção";
    public const string FAVORITE_GROUP_TITLE = "Favoritar Grupo de Coleção";
    public const string FAVORITE_COLLECTION_MESSAGE = "Você deseja tornar a coleção {0} favorita? Isso irá deixá-la disponível para visualização offline mas exigirá um download de {1} MB para o seu dispositivo.";
    public const string FAVORITE_GROUP_MESSAGE = "Você deseja tornar o grupo de coleção {0} favorito? Isso irá deixá-lo disponível para visualização offline mas exigirá um download de {1} MB para o seu dispositivo.";
    public const string UNFAVORITE_MESSAGE = "Você deseja remover a coleção {0} dos favoritos? Isso irá apagá-la do seu dispositivo e, portanto não funcionará mais no modo offline.";
    public const string NO_MARKERS_ALERT = "Não há marcadores nessa coleção.";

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
    private CollectionData m_collectionData;
    private CollectionGroupData m_collectionGroupData;
    private string m_fullTitle = string.Empty;
    private Vector2 m_fittedSize = new Vector2(-1f, -1f);
    private bool m_matchesSearch = true;
    private bool m_inListing = true;

    public Sprite Icon => m_icon?.Sprite;
    public CollectionData Data => m_collectionData;
    public CollectionGroupData GroupData => m_collectionGroupData;
    public FavoritableClass Favoritable => (FavoritableClass)m_collectionData ?? m_collectionGroupData;
    public CustomButtonToggle FavoriteButton => m_favoriteButton;
    public CustomButton InfoButton => m_infoButton;
    public CustomButton ItemButton => m_itemButton;
    public Text Title => m_title;

    /// <summary>The name the search matches: the collection's, or the group's for a group cell.</summary>
    public string DisplayName => m_collectionData != null ? m_collectionData.Name : m_collectionGroupData?.Name;

    protected override void Start()
    {
        Loading?.HideLoading();
    }

    public void SetData(CollectionData collectionData)
    {
        m_collectionData = collectionData;
        SetTitle(collectionData.Name);
        IconCache.For(World).Request(collectionData.IconURL, ApplyIconTexture, null);
        m_itemButton?.onClick(OpenAugmentationScreen, collectionData);
        if (m_favoriteButton != null)
        {
            m_favoriteButton.onClick(ShowFavoriteCollectionPopup);
            m_favoriteButton.isOn = PlayerSettings.GetInt(COLLECTION_FAVORITED_KEY + collectionData.ID, 0) != 0;
            collectionData.Favorite = m_favoriteButton.isOn;
        }
        else
        {
            collectionData.Favorite = PlayerSettings.GetInt(COLLECTION_FAVORITED_KEY + collectionData.ID, 0) != 0;
        }
        m_infoButton?.SceneObject.SetActive(false);
    }

    public void SetData(CollectionGroupData collectionGroupData)
    {
        m_collectionGroupData = collectionGroupData;
        SetTitle(collectionGroupData.Name);
        Loading?.ShowLoading(false);
        IconCache.For(World).Request(collectionGroupData.IconURL, ApplyIconTexture, Loading);
        m_itemButton?.onClick(OpenCollectionScreen, collectionGroupData);
        if (m_favoriteButton != null)
        {
            m_favoriteButton.onClick(ShowFavoriteCollectionGroupPopup);
            m_favoriteButton.isOn = PlayerSettings.GetInt(COLLECTION_GROUP_FAVORITED_KEY + collectionGroupData.ID, 0) != 0;
            collectionGroupData.Favorite = m_favoriteButton.isOn;
        }
        else
        {
            collectionGroupData.Favorite = PlayerSettings.GetInt(COLLECTION_GROUP_FAVORITED_KEY + collectionGroupData.ID, 0) != 0;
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

    public void ShowFavoriteCollectionPopup()
    {
        bool on = m_favoriteButton != null && m_favoriteButton.isOn;
        string message = on
            ? string.Format(FAVORITE_COLLECTION_MESSAGE, m_collectionData.Name, SizeInMegabytes(m_collectionData.Size))
            : string.Format(UNFAVORITE_MESSAGE, m_collectionData.Name);
        InterfaceManager.Instance.ShowPopupDefault(FAVORITE_COLLECTION_TITLE, message, SetFavoriteCollection, CancelPopup);
    }

    public void ShowFavoriteCollectionGroupPopup()
    {
        bool on = m_favoriteButton != null && m_favoriteButton.isOn;
        string message = on
            ? string.Format(FAVORITE_GROUP_MESSAGE, m_collectionGroupData.Name, SizeInMegabytes(m_collectionGroupData.Size))
            : string.Format(UNFAVORITE_MESSAGE, m_collectionGroupData.Name);
        InterfaceManager.Instance.ShowPopupDefault(FAVORITE_GROUP_TITLE, message, SetFavoriteCollectionGroup, CancelPopup);
    }

    public void CancelPopup()
    {
        Log.Info("Collection Item -> Popup canceled");
        if (m_favoriteButton != null) m_favoriteButton.isOn = !m_favoriteButton.isOn;
    }

    public void SetFavoriteCollection()
    {
        Log.Info("Collection Item -> Set favorite collection");
        if (m_collectionData.Markers == null || m_collectionData.Markers.Length == 0)
        {
            InterfaceManager.Instance.ShowAlert(NO_MARKERS_ALERT);
            return;
        }
        bool on = m_favoriteButton != null && m_favoriteButton.isOn;
        m_collectionData.Favorite = on;
        AppManager.Instance.SetFavoriteCollection(m_collectionData, on);
        PlayerSettings.SetInt(COLLECTION_FAVORITED_KEY + m_collectionData.ID, on ? 1 : 0);
    }

    public void SetFavoriteCollectionGroup()
    {
        CollectionGroupData group = m_collectionGroupData;
        if (group.Collections == null || group.Collections.Length == 0)
        {
            InterfaceManager.Instance.ShowAlert(NO_MARKERS_ALERT);
            return;
        }
        bool on = m_favoriteButton != null && m_favoriteButton.isOn;
        DataManager.Instance.GetCollectionsDataFromID(group.Collections, collections =>
        {
            if (!collections.Any(c => c.Markers != null && c.Markers.Length > 0))
            {
                InterfaceManager.Instance.ShowAlert(NO_MARKERS_ALERT);
                return;
            }
            Log.Info("Collection Item -> Set favorite collection group");
            group.Favorite = on;
            AppManager.Instance.SetFavoriteCollectionGroup(group, on);
            PlayerSettings.SetInt(COLLECTION_GROUP_FAVORITED_KEY + group.ID, on ? 1 : 0);
        });
    }

    /// <summary>A size in bytes as the popups show it: megabytes with two decimals, written as the interface's Portuguese writes them ("0,28").</summary>
    public static string SizeInMegabytes(float bytes)
    {
        return (bytes * (1f / 1024f) * (1f / 1024f)).ToString("F2", s_interfaceCulture);
    }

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
