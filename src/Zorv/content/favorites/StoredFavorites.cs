using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// The favoured collections kept whole on the device, and what the catalogue shows with them when
/// the server cannot be reached: the collections screen listing them (and saying why), else the
/// alert that the server is unreachable.
/// </summary>
public sealed class StoredFavorites
{
    public const string STORED_FAVORITES_SHOWN = "Sem conexão: estas são as coleções favoritas salvas no aparelho.";

    private readonly Func<OfflineCopies> m_copies;
    private readonly Func<int, bool> m_isFavorite;
    private readonly IContentView m_view;
    private readonly CatalogueOverlay m_overlay;

    /// <param name="copies">The store's copies as last read, or none when nothing reads the store.</param>
    /// <param name="isFavorite">Whether the collection of this ID is a favourite now.</param>
    public StoredFavorites(Func<OfflineCopies> copies, Func<int, bool> isFavorite, IContentView view)
    {
        m_copies = copies ?? throw new ArgumentNullException(nameof(copies));
        m_isFavorite = isFavorite ?? throw new ArgumentNullException(nameof(isFavorite));
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_overlay = new CatalogueOverlay(view);
    }

    /// <summary>The favoured collections the store holds whole, as last read from it.</summary>
    public CollectionData[] Collections()
    {
        OfflineCopies copies = m_copies();
        if (copies == null) return Array.Empty<CollectionData>();
        return copies.Collections.Where(c => m_isFavorite(c.ID)).ToArray();
    }

    /// <summary>A catalogue list could not be fetched: the kept favourites if there are any, else the unreachable alert.</summary>
    public void ShowOrError(string error)
    {
        Log.Error("Data manager -> " + error);
        CollectionData[] stored = Collections();
        if (stored.Length == 0)
        {
            m_overlay.NetWorkError(CatalogueOverlay.CONTENT_SERVER_UNREACHABLE);
            return;
        }
        Log.Info($"Data manager -> the catalogue cannot be fetched; showing the {stored.Length} favoured collections kept on this device");
        m_view.ShowCollectionsScreen(stored);
        m_view.ShowAlert(STORED_FAVORITES_SHOWN);
    }
}
