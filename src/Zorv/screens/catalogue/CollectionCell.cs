using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// What a cell does for the collection it shows: keeps its favourite state, asks before it
/// changes and makes the confirmed change.
/// </summary>
public sealed class CollectionCell
{
    private readonly CollectionData m_data;
    private readonly AppManager m_appManager;
    private readonly InterfaceManager m_interfaceManager;

    public CollectionCell(CollectionData data, AppManager appManager, InterfaceManager interfaceManager)
    {
        m_data = data;
        m_appManager = appManager;
        m_interfaceManager = interfaceManager;
    }

    public CollectionData Data => m_data;

    /// <summary>Whether the stored settings hold the collection as a favourite; the record's flag follows.</summary>
    public bool LoadFavorite()
    {
        m_data.Favorite = PlayerSettings.GetInt(CollectionItem.COLLECTION_FAVORITED_KEY + m_data.ID, 0) != 0;
        return m_data.Favorite;
    }

    public void AskFavorite(bool turningOn, Action confirm, Action cancel)
    {
        FavoritePopup.ForCollection(m_data, turningOn).Show(m_interfaceManager, confirm, cancel);
    }

    /// <summary>The confirmed change; a collection without markers only gets an alert and nothing is stored.</summary>
    public void SetFavorite(bool on)
    {
        Log.Info("Collection Item -> Set favorite collection");
        if (m_data.Markers == null || m_data.Markers.Length == 0)
        {
            m_interfaceManager.ShowAlert(FavoritePopup.NO_MARKERS_ALERT);
            return;
        }
        m_data.Favorite = on;
        m_appManager.SetFavoriteCollection(m_data, on);
        PlayerSettings.SetInt(CollectionItem.COLLECTION_FAVORITED_KEY + m_data.ID, on ? 1 : 0);
    }
}
