using ZORV;

public partial class AppManager
{
    public const int MARKER_LINES_PER_FRAME = 5;

    /// <summary>
    /// Makes a collection favourite (stores the flag, downloads its markers' content for offline
    /// use) or takes that back (deletes it), and reports the change to the server.
    /// </summary>
    public void SetFavoriteCollection(CollectionData collectionData, bool isOn) => m_favorites?.SetFavoriteCollection(collectionData, isOn);

    /// <summary>Makes every collection of a group favourite, or not; each is stored, downloaded or deleted and reported by itself.</summary>
    public void SetFavoriteCollectionGroup(CollectionGroupData collectionGroupData, bool isOn)
        => m_favorites?.SetFavoriteCollectionGroup(collectionGroupData, isOn);

    /// <summary>Wipes the local store; the favourite flags stay as they are.</summary>
    public void DeleteAllCollectionGroups() => m_favorites?.DeleteAll();
}
