using System.Globalization;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The favoured collections kept whole on the device: once every file of a favourite is stored,
/// its record is written beside its markers, so the collections screen can list it with no network.
/// </summary>
public partial class DataManager
{
    public const string STORED_FAVORITES_SHOWN = "Sem conexão: estas são as coleções favoritas salvas no aparelho.";

    /// <summary>The favoured collections the store holds whole, as last read from it.</summary>
    public CollectionData[] StoredFavoriteCollections()
    {
        if (!World.Services.TryGet(out OfflineFavorites offline)) return Array.Empty<CollectionData>();
        return offline.Copies.Collections
            .Where(c => PlayerSettings.GetInt(CollectionItem.COLLECTION_FAVORITED_KEY + c.ID.ToString(CultureInfo.InvariantCulture), 0) != 0)
            .ToArray();
    }

    /// <summary>
    /// A catalogue list could not be fetched: with favourites kept on the device the collections
    /// screen shows them (and says why), else the server is reported unreachable.
    /// </summary>
    public void ShowStoredFavoritesOrError(string error)
    {
        Log.Error("Data manager -> " + error);
        CollectionData[] stored = StoredFavoriteCollections();
        if (stored.Length == 0)
        {
            NetWorkError(CONTENT_SERVER_UNREACHABLE);
            return;
        }
        Log.Info($"Data manager -> the catalogue cannot be fetched; showing the {stored.Length} favoured collections kept on this device");
        AppManager.Instance.ShowCollectionsScreen(stored);
        Interface.ShowAlert(STORED_FAVORITES_SHOWN);
    }

    /// <summary>Takes a collection off the list of those kept whole (it stopped being a favourite), its icon with it.</summary>
    public void ForgetStoredCollection(int collectionID)
    {
        string dataFolder = DataFolder();
        if (DeleteCollectionRecord(dataFolder, collectionID) && dataFolder != null)
            DeleteLocalFile(Path.Combine(CollectionFolder(dataFolder, collectionID), COLLECTION_ICON_FILE));
    }

    private string CollectionFolder(string dataFolder, int collectionID) =>
        Path.Combine(dataFolder, m_pathMainContent, m_pathCollections, collectionID.ToString(CultureInfo.InvariantCulture));

    // Runs on the store's worker; false (logged) when the record cannot be written.
    private bool StoreCollectionRecord(string dataFolder, int collectionID, string json)
    {
        if (dataFolder == null) return false;
        string record = Path.Combine(CollectionFolder(dataFolder, collectionID), COLLECTION_RECORD_FILE);
        string partial = record + PARTIAL_DOWNLOAD_SUFFIX;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(record));
            File.WriteAllText(partial, json);
            File.Move(partial, record, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not mark collection {collectionID} as kept offline: {e.Message}");
            return false;
        }
    }

    private bool DeleteCollectionRecord(string dataFolder, int collectionID)
    {
        if (dataFolder == null) return true;
        string record = Path.Combine(CollectionFolder(dataFolder, collectionID), COLLECTION_RECORD_FILE);
        try
        {
            if (File.Exists(record)) File.Delete(record);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not unmark collection {collectionID} as kept offline: {e.Message}");
            return false;
        }
    }
}
