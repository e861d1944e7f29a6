/*
 * Walks the catalogue from the group list down to one marker through chained requests, where each
 * parse method is the success callback of the request before it. A step goes one level deeper only
 * when the record just read leaves a single choice. Two or more groups, or two or more collections
 * in a lone group, end the walk at a screen instead. Each level's result is kept in a field of the
 * manager, which is assigned only once the text has been read, so an unreadable answer leaves the
 * earlier value in place.
 */
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

public partial class DataManager
{
    /// <summary>Starts the main-data load: groups, then a lone group's collection, then a lone collection's marker.</summary>
    public void GetAppData()
    {
        ShowCatalogueLoading();
        Web.GetDataFromEndpoint(Web.GetUrlFromEndpoint(Endpoints.SUPER_COLLECTIONS), ParseCollectionsGroupData, CatalogueRequestFailed);
    }

    public void ParseCollectionsGroupData(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Collections group data null or empty. Aborting serialization.");
            return;
        }
        Log.Info("Collections groups data: " + LogText.Bounded(text));
        if (!TryReadUnderOverlay(text, "collections group list", out CollectionGroupData[] groups)) return;
        // Stored before the count is checked, so an empty list also replaces the previous one.
        m_collectionGroupDataList = groups;

        if (groups.Length >= 2)
        {
            AppManager.Instance.ShowCollectionsGroupScreen(groups);
            Interface.HideLoading();
            return;
        }
        // An empty JSON array reads without error, so this check is what keeps groups[0] below
        // within range.
        if (groups.Length == 0)
        {
            Log.Error("Error with collections groups serialized data.");
            NetWorkError("Erro nos dados das coleções");
            return;
        }

        CollectionGroupData group = groups[0];
        m_collectionGroupData = group;
        // A group without its collections member is as empty as one with none.
        int collectionCount = group.Collections?.Length ?? 0;
        if (collectionCount >= 2)
        {
            Interface.ShowScreen(ScreenType.COLLECTIONS);
            Interface.HideLoading();
        }
        else if (collectionCount == 1)
        {
            // The group lists its collections by ID only, so the record needs its own request; a
            // group with [7] asks for collection 7. The invariant culture keeps the number's text
            // independent of the device's language.
            string url = Web.GetUrlFromEndpoint(Endpoints.COLLECTIONS, group.Collections[0].ToString(System.Globalization.CultureInfo.InvariantCulture));
            Web.GetDataFromEndpoint(url, ParseCollectionData, CatalogueRequestFailed);
            Interface.HideLoading();
        }
        else
        {
            Log.Error("No collection found into the collection group " + ContentJson.Write(group));
            NetWorkError("Não foi encontrado nenhuma coleção no grupo " + group.Name);
        }
    }

    public void ParseCollectionData(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Collection data null or empty. Aborting serialization.");
            NetWorkError("Coleção vazia.");
            return;
        }
        if (!TryRead(text, "collection", out CollectionData collection)) return;
        m_collectionData = collection;

        // A missing Markers member counts as zero and ends in the alert, while [12] requests
        // marker 12.
        int markerCount = collection.Markers?.Length ?? 0;
        if (markerCount == 1)
        {
            string url = Web.GetUrlFromEndpoint(Endpoints.MARKER, collection.Markers[0].ToString(System.Globalization.CultureInfo.InvariantCulture));
            Web.GetDataFromEndpoint(url, ParseMarkerData, CatalogueRequestFailed);
        }
        else if (markerCount == 0)
        {
            Log.Info("No markers found into this collection!");
            NetWorkError("Nenhum marcador encontrado nesta coleção");
        }
    }

    public void ParseMarkerData(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Marker data null or empty. Aborting serialization.");
            NetWorkError("Marcador vazio ou inválido.");
            return;
        }
        Log.Info("Marker data: " + LogText.Bounded(text));
        if (!TryRead(text, "marker", out MarkerData marker)) return;
        // Assigned before the augmentations are checked, so a marker with none is still kept as
        // the current one, alert or not.
        m_markerData = marker;

        // A marker without its augmentations member has nothing to show either.
        if ((marker.Augmentations?.Length ?? 0) == 0)
        {
            Log.Error("No augmentations found into this marker!");
            NetWorkError("Nenhuma aumentação encontrada neste marcador");
        }
    }
}
