using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.UI;

public partial class AppManager
{
    public const string EMPTY_COLLECTION_ALERT = "Nenhum marcador cadastrado nesta coleção";

    /// <summary>Shows the collection groups; a catalogue without groups shows all its collections instead.</summary>
    public void ShowCollectionsGroupScreen(CollectionGroupData[] collectionGroups) => m_navigation?.ShowCollectionsGroupScreen(collectionGroups);

    /// <summary>Shows collections that are already fetched.</summary>
    public void ShowCollectionsScreen(CollectionData[] collections) => m_navigation?.ShowCollectionsScreen(collections);

    /// <summary>Opens a group: fetches its collections, then shows them. An empty group does nothing.</summary>
    public void ShowCollectionsScreen(int[] collectionsIDs) => m_navigation?.ShowCollectionsScreen(collectionsIDs);

    /// <summary>Opens a collection: fetches its markers, then goes to the camera with them.</summary>
    public void ShowAugmentationsScreen(int[] markersIDs) => m_navigation?.ShowAugmentationsScreen(markersIDs);

    /// <summary>Goes to the camera with markers already fetched.</summary>
    public void ShowAugmentationsScreen(MarkerData[] markers) => m_navigation?.ShowAugmentationsScreen(markers);

    /// <summary>Goes to the camera with no collection chosen.</summary>
    public void ShowAugmentationsScreen()
    {
        Log.Info("AppManager -> ShowAugmentationsScreen");
        StartARSession();
    }

    /// <summary>Fills the groups screen with the last groups shown; the interface manager calls it on every request of that screen.</summary>
    public void InitializeCollectionGroupScreen(ScreenBase collectionGroupScreen, Template collectionItem)
        => m_navigation?.InitializeCollectionGroupScreen(collectionGroupScreen, collectionItem);

    /// <summary>Fills the collections screen with the last collections shown, on every request of that screen.</summary>
    public void InitializeCollectionScreen(ScreenBase collectionScreen, Template collectionItem)
        => m_navigation?.InitializeCollectionScreen(collectionScreen, collectionItem);

    /// <summary>The ID of the last marker of the opened collection with this exact name; 0 when none has it.</summary>
    public int GetIDFromTargetName(string targetName) => m_navigation?.GetIDFromTargetName(targetName) ?? 0;

    /// <summary>The markers of the collection last opened.</summary>
    public MarkerData[] MarkerDataList => m_navigation?.MarkerDataList;
}
