using Zorv.Engine.Platform;
using ZORV;

public partial class AppManager
{
    /// <summary>Shows the collection groups; a catalogue without groups shows all its collections instead.</summary>
    public void ShowCollectionsGroupScreen(CollectionGroupData[] collectionGroups)
    {
        if (collectionGroups != null && collectionGroups.Length > 0)
        {
            m_collectionGroupDataList = collectionGroups;
            m_interfaceManager.HideLoading();
            m_interfaceManager.ShowScreen(ScreenType.COLLECTIONS_GROUP);
            return;
        }
        // The loading overlay stays up until the collections arrive.
        m_dataManager.GetCollectionsData(ShowCollectionsScreen, null);
    }

    /// <summary>Shows collections that are already fetched.</summary>
    public void ShowCollectionsScreen(CollectionData[] collections)
    {
        Log.Info("App manager -> ShowCollectionsScreen -> " + ContentJson.Write(collections));
        m_collectionDataList = collections;
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.COLLECTIONS);
    }
}
