using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// One collection group told in full: its icon and name, what it is, how it works and where to
/// find it, with buttons to see its collections and to make it a favourite.
/// </summary>
public class CollectionGroupInfo : ScreenBase
{
    public const string SCREEN_TITLE = "Marcadores";
    public const string DESCRIPTION_HEADING = "<font=\"Tarn_Bold\"><size=60><b>Descrição: </b></size></font>";
    public const string HOW_IT_WORKS_HEADING = "<font=\"Tarn_Bold\"><size=60><b>Como funciona: </b></size></font>";
    public const string WHERE_TO_FIND_HEADING = "<font=\"Tarn_Bold\"><size=60><b>Onde Encontrar: </b></size></font>";
    public const string SPACER = "<size=10>\n\n</size>";
    private const string BLOCK_END = "\n\n\n";

    // Assigned by the template; all but the see-collections button may be absent.
    internal Text m_text;
    internal Image m_icon;
    internal Text m_iconLabel;
    internal CustomButton m_seeCollectionsButton;
    internal CustomButton m_downloadCollectionsButton;
    private CollectionItem m_collectionItem;

    public CollectionItem Item => m_collectionItem;

    public void SetData(CollectionItem collectionItem)
    {
        m_collectionItem = collectionItem;
        CollectionGroupData group = collectionItem.GroupData;
        Log.Info("Collection Group Info -> Set Data: " + ContentJson.Write(group));
        if (m_text != null) m_text.Value = DescribeGroup(group);
        if (m_icon != null && collectionItem.Icon != null)
        {
            m_icon.Sprite = collectionItem.Icon;
            m_icon.Color = Zorv.Engine.Color.White;
        }
        if (m_iconLabel != null) m_iconLabel.Value = group.Name ?? string.Empty;
        m_seeCollectionsButton.onClick(OpenCollectionScreen, group);
        m_downloadCollectionsButton?.onClick(ShowFavoriteCollectionGroupPopup);
    }

    /// <summary>
    /// The three blocks of the description. The server's texts are shown as typed: a "&lt;" in them
    /// becomes a look-alike that cannot open a style tag.
    /// </summary>
    public static string DescribeGroup(CollectionGroupData group)
    {
        return DESCRIPTION_HEADING + SPACER + AsText(group.Description) + BLOCK_END
            + HOW_IT_WORKS_HEADING + SPACER + AsText(group.HowItworks) + BLOCK_END
            + WHERE_TO_FIND_HEADING + SPACER + AsText(group.WhereToFind) + BLOCK_END;
    }

    private static string AsText(string serverText) => (serverText ?? string.Empty).Replace('<', '\u2039');

    public void OpenCollectionScreen(CollectionGroupData collectionGroupData)
    {
        Log.Info("Item -> Open collection screen for item: " + ContentJson.Write(collectionGroupData));
        AppManager.Instance.ShowCollectionsScreen(collectionGroupData.Collections);
    }

    public void ShowFavoriteCollectionGroupPopup()
    {
        // Always the question to make it a favourite, whatever the group's star shows.
        FavoritePopup.ForGroup(m_collectionItem.GroupData, turningOn: true).Show(m_interfaceManager, SetFavoriteCollectionGroup, CancelPopup);
    }

    public void CancelPopup()
    {
        Log.Info("Collection Item -> Popup canceled");
    }

    public void SetFavoriteCollectionGroup()
    {
        CollectionGroupData group = m_collectionItem.GroupData;
        Log.Info("Collection Item -> Set favorite collection group");
        group.Favorite = true;
        AppManager.Instance.SetFavoriteCollectionGroup(group, true);
        PlayerSettings.SetInt(CollectionItem.COLLECTION_GROUP_FAVORITED_KEY + group.ID, 1);
        // The group's cell shows the new state when the user goes back to the list.
        if (m_collectionItem.FavoriteButton != null && !m_collectionItem.SceneObject.IsDestroyed) m_collectionItem.FavoriteButton.isOn = true;
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
    }
}
