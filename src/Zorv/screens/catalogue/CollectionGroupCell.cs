using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// What a cell does for the collection group it shows: keeps its favourite state, asks before it
/// changes and makes the confirmed change for the whole group.
/// </summary>
public sealed class CollectionGroupCell
{
    private readonly CollectionGroupData m_data;
    private readonly AppManager m_appManager;
    private readonly InterfaceManager m_interfaceManager;
    private readonly DataManager m_dataManager;

    public CollectionGroupCell(CollectionGroupData data, AppManager appManager, InterfaceManager interfaceManager, DataManager dataManager)
    {
        m_data = data;
        m_appManager = appManager;
        m_interfaceManager = interfaceManager;
        m_dataManager = dataManager;
    }

    public CollectionGroupData Data => m_data;

    /// <summary>Whether the stored settings hold the group as a favourite; the record's flag follows.</summary>
    public bool LoadFavorite()
    {
        m_data.Favorite = PlayerSettings.GetInt(CollectionItem.COLLECTION_GROUP_FAVORITED_KEY + m_data.ID, 0) != 0;
        return m_data.Favorite;
    }

    public void AskFavorite(bool turningOn, Action confirm, Action cancel)
    {
        FavoritePopup.ForGroup(m_data, turningOn).Show(m_interfaceManager, confirm, cancel);
    }

    /// <summary>
    /// The confirmed change. The group's collections are fetched first: a group with none, or
    /// whose collections have no markers, only gets an alert and nothing is stored.
    /// </summary>
    public void SetFavorite(bool on)
    {
        CollectionGroupData group = m_data;
        if (group.Collections == null || group.Collections.Length == 0)
        {
            m_interfaceManager.ShowAlert(FavoritePopup.NO_MARKERS_ALERT);
            return;
        }
        m_dataManager.GetCollectionsDataFromID(group.Collections, collections =>
        {
            if (!collections.Any(c => c.Markers != null && c.Markers.Length > 0))
            {
                m_interfaceManager.ShowAlert(FavoritePopup.NO_MARKERS_ALERT);
                return;
            }
            Log.Info("Collection Item -> Set favorite collection group");
            group.Favorite = on;
            m_appManager.SetFavoriteCollectionGroup(group, on);
            PlayerSettings.SetInt(CollectionItem.COLLECTION_GROUP_FAVORITED_KEY + group.ID, on ? 1 : 0);
        });
    }
}
