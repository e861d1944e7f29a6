using Newtonsoft.Json;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

/// <summary>
/// Moves the user through the catalogue: groups, the collections of a group, the markers of a
/// collection (which ends on the camera). Keeps the lists last shown, from which the list
/// screens are refilled each time they come in.
/// </summary>
public sealed class CatalogueNavigation
{
    private readonly InterfaceManager m_interfaceManager;
    private readonly DataManager m_dataManager;
    private readonly Action m_startArSession;
    private CollectionGroupData[] m_collectionGroupDataList;
    private CollectionData[] m_collectionDataList;
    private MarkerData[] m_markerDataList;

    /// <param name="startArSession">goes to the camera once the markers to look for are known</param>
    public CatalogueNavigation(InterfaceManager interfaceManager, DataManager dataManager, Action startArSession)
    {
        m_interfaceManager = interfaceManager;
        m_dataManager = dataManager;
        m_startArSession = startArSession;
    }

    /// <summary>The markers of the collection last opened.</summary>
    public MarkerData[] MarkerDataList => m_markerDataList;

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

    public void ShowCollectionsScreen(CollectionData[] collections)
    {
        Log.Info("App manager -> ShowCollectionsScreen -> " + ContentJson.WriteForLog(collections));
        m_collectionDataList = collections;
        m_interfaceManager.HideLoading();
        m_interfaceManager.ShowScreen(ScreenType.COLLECTIONS);
    }

    public void ShowCollectionsScreen(int[] collectionsIDs)
    {
        Log.Info("App manager -> ShowCollectionsScreen with IDs -> " + JsonConvert.SerializeObject(collectionsIDs));
        if (collectionsIDs == null || collectionsIDs.Length == 0) return;
        Log.Info("App manager -> ShowCollectionsScreen -> will get data from ID array ");
        m_dataManager.GetCollectionsDataFromID(collectionsIDs, ShowCollectionsScreen);
    }

    public void ShowAugmentationsScreen(int[] markersIDs)
    {
        int count = markersIDs?.Length ?? 0;
        Log.Info(string.Format("App manager -> ShowCollectionsScreen with {0} IDs ", count));
        if (count == 0)
        {
            m_interfaceManager.ShowAlert(AppManager.EMPTY_COLLECTION_ALERT);
            return;
        }
        m_dataManager.GetMarkersDataFromID(markersIDs, ShowAugmentationsScreen);
    }

    public void ShowAugmentationsScreen(MarkerData[] markers)
    {
        Log.Info("App manager -> ShowCollectionsScreen with markers -> " + ContentJson.WriteForLog(markers));
        m_markerDataList = markers;
        m_interfaceManager.HideLoading();
        m_startArSession();
    }

    public void InitializeCollectionGroupScreen(ScreenBase collectionGroupScreen, Template collectionItem)
    {
        Log.Info("App manager -> InitializeCollectionGroupScreen -> " + collectionGroupScreen);
        (collectionGroupScreen as CollectionsScreen)?.SetCollectionsGroupsData(m_collectionGroupDataList, collectionItem);
    }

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
}
