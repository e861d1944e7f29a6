using System.Globalization;
using Zorv.Engine.Platform;

/// <summary>
/// Clearing the cache: deletes the store, except the folders of the collections that are still
/// favourites, whose stars stay on and whose content must then still be there offline. A store
/// that is not there (already wiped) is left as it is.
/// </summary>
public sealed class StoreWipe
{
    private readonly ContentStore m_store;
    private readonly Func<int, bool> m_isFavorite;

    /// <param name="isFavorite">Whether the collection of this ID is a favourite now.</param>
    public StoreWipe(ContentStore store, Func<int, bool> isFavorite)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
        m_isFavorite = isFavorite ?? throw new ArgumentNullException(nameof(isFavorite));
    }

    public void Run()
    {
        string root = m_store.LocalContentRoot;
        Log.Info("Data manager -> Deleting all data in " + root);
        if (!Directory.Exists(root)) return;
        try
        {
            string collections = Path.Combine(root, m_store.CollectionsFolderName);
            string[] kept = Directory.Exists(collections) ? Directory.GetDirectories(collections).Where(IsFavoriteCollectionFolder).ToArray() : Array.Empty<string>();
            if (kept.Length == 0)
            {
                FolderTree.Delete(root);
                return;
            }
            foreach (string folder in kept) Log.Info("Data manager -> keeping the favoured collection in " + folder);
            FolderTree.DeleteAllBut(root, collections);
            FolderTree.DeleteAllBut(collections, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not delete all of {root}: {e.Message}");
        }
    }

    // A folder right under collections/ named by the ID of a collection that is a favourite.
    private bool IsFavoriteCollectionFolder(string folder) =>
        int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int id)
        && new DirectoryInfo(folder).LinkTarget == null
        && m_isFavorite(id);
}
