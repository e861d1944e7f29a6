using Newtonsoft.Json;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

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
        // The loading overlay stays up until the collections arrive, or the request fails.
        m_dataManager.GetCollectionsData(ShowCollectionsScreen, m_dataManager.ShowStoredFavoritesOrError);
    }

    /// <summary>Shows collections that are already fetched.</summary>
    public void ShowCollectionsScreen(CollectionData[] collections)
    {
        Log.Info("App manager -> ShowCollectionsScreen -> " + ContentJson.WriteForLog(collections));
        m_collectionDataList = collections;
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.COLLECTIONS);
    }

    public const string EMPTY_COLLECTION_ALERT = "Nenhum marcador cadastrado nesta coleção";

    /// <summary>Opens a group: fetches its collections, then shows them. An empty group does nothing.</summary>
    public void ShowCollectionsScreen(int[] collectionsIDs)
    {
        Log.Info("App manager -> ShowCollectionsScreen with IDs -> " + JsonConvert.SerializeObject(collectionsIDs));
        if (collectionsIDs == null || collectionsIDs.Length == 0) return;
        Log.Info("App manager -> ShowCollectionsScreen -> will get data from ID array ");
        m_dataManager.GetCollectionsDataFromID(collectionsIDs, ShowCollectionsScreen);
    }

    /// <summary>Opens a collection: fetches its markers, then goes to the camera with them.</summary>
    public void ShowAugmentationsScreen(int[] markersIDs)
    {
        int count = markersIDs?.Length ?? 0;
        Log.Info(string.Format("App manager -> ShowCollectionsScreen with {0} IDs ", count));
        if (count == 0)
        {
            m_interfaceManager.ShowAlert(EMPTY_COLLECTION_ALERT);
            return;
        }
        m_dataManager.GetMarkersDataFromID(markersIDs, ShowAugmentationsScreen);
    }

    /// <summary>Goes to the camera with markers already fetched.</summary>
    public void ShowAugmentationsScreen(MarkerData[] markers)
    {
        Log.Info("App manager -> ShowCollectionsScreen with markers -> " + ContentJson.WriteForLog(markers));
        m_markerDataList = markers;
        m_interfaceManager.HideLoading();
        StartARSession();
    }

    /// <summary>Goes to the camera with no collection chosen.</summary>
    public void ShowAugmentationsScreen()
    {
        Log.Info("AppManager -> ShowAugmentationsScreen");
        StartARSession();
    }

    /// <summary>Fills the groups screen with the last groups shown; the interface manager calls it on every request of that screen.</summary>
    public void InitializeCollectionGroupScreen(ScreenBase collectionGroupScreen, Template collectionItem)
    {
        Log.Info("App manager -> InitializeCollectionGroupScreen -> " + collectionGroupScreen);
        (collectionGroupScreen as CollectionsScreen)?.SetCollectionsGroupsData(m_collectionGroupDataList, collectionItem);
    }

    /// <summary>Fills the collections screen with the last collections shown, on every request of that screen.</summary>
    public void InitializeCollectionScreen(ScreenBase collectionScreen, Template collectionItem)
    {
        (collectionScreen as CollectionsScreen)?.SetCollectionsData(m_collectionDataList, collectionItem);
    }

    /// <summary>The ID of the last marker of the opened collection with this exact name; 0 when none has it.</summary>
    public int GetIDFromTargetName(string targetName)
    {
        if (string.IsNullOrEmpty(targetName) || m_markerDataList == null) return 0;
        int id = 0;
        foreach (MarkerData marker in m_markerDataList)
        {
            if (marker != null && string.Equals(marker.Name, targetName, StringComparison.Ordinal)) id = marker.ID;
        }
        return id;
    }

    /// <summary>The markers of the collection last opened.</summary>
    public MarkerData[] MarkerDataList => m_markerDataList;
}
