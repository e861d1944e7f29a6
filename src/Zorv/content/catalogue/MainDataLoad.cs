using System.Globalization;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

/// <summary>
/// The stepwise main-data load: the collection groups, then a lone group's collection, then a
/// lone collection's marker, each step taking the answer's text and telling the user of what is
/// missing. Each step hands back what it read, for its caller to keep; the next step's text goes
/// to the action the caller gives, so a step can also be called on its own.
/// </summary>
public sealed class MainDataLoad
{
    private readonly IContentSource m_source;
    private readonly IContentView m_view;
    private readonly CatalogueOverlay m_overlay;

    public MainDataLoad(IContentSource source, IContentView view)
    {
        m_source = source ?? throw new ArgumentNullException(nameof(source));
        m_view = view ?? throw new ArgumentNullException(nameof(view));
        m_overlay = new CatalogueOverlay(view);
    }

    /// <summary>Shows the overlay and asks for the groups, whose text goes to <paramref name="groupsArrived"/>.</summary>
    public void Start(Action<string> groupsArrived)
    {
        m_overlay.Show();
        m_source.GetDataFromEndpoint(m_source.GetUrlFromEndpoint(Endpoints.SUPER_COLLECTIONS), groupsArrived, m_overlay.RequestFailed);
    }

    /// <summary>
    /// The groups read from the text (null when there are none to keep), and the lone group of a
    /// one-group catalogue in <paramref name="lone"/>; a lone collection's text goes to <paramref name="collectionArrived"/>.
    /// </summary>
    public CollectionGroupData[] ReadGroups(string text, Action<string> collectionArrived, out CollectionGroupData lone)
    {
        lone = null;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Collections group data null or empty. Aborting serialization.");
            return null;
        }
        Log.Info("Collections groups data: " + LogText.Bounded(text));
        if (!m_overlay.TryRead(text, "collections group list", out CollectionGroupData[] groups)) return null;

        if (groups.Length >= 2)
        {
            m_view.ShowCollectionsGroupScreen(groups);
            m_view.HideLoading();
            return groups;
        }
        if (groups.Length == 0)
        {
            Log.Error("Error with collections groups serialized data.");
            m_overlay.NetWorkError("Erro nos dados das coleções");
            return groups;
        }

        CollectionGroupData group = groups[0];
        lone = group;
        // A group without its collections member is as empty as one with none.
        int collectionCount = group.Collections?.Length ?? 0;
        if (collectionCount >= 2)
        {
            m_view.ShowScreen(ScreenType.COLLECTIONS);
            m_view.HideLoading();
        }
        else if (collectionCount == 1)
        {
            string url = m_source.GetUrlFromEndpoint(Endpoints.COLLECTIONS, group.Collections[0].ToString(CultureInfo.InvariantCulture));
            m_source.GetDataFromEndpoint(url, collectionArrived, m_overlay.RequestFailed);
            m_view.HideLoading();
        }
        else
        {
            Log.Error("No collection found into the collection group " + ContentJson.Write(group));
            m_overlay.NetWorkError("Não foi encontrado nenhuma coleção no grupo " + group.Name);
        }
        return groups;
    }

    /// <summary>The collection read from the text, or null; a lone marker's text goes to <paramref name="markerArrived"/>.</summary>
    public CollectionData ReadCollection(string text, Action<string> markerArrived)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Collection data null or empty. Aborting serialization.");
            m_overlay.NetWorkError("Coleção vazia.");
            return null;
        }
        if (!CatalogueClient.TryRead(text, "collection", out CollectionData collection)) return null;

        int markerCount = collection.Markers?.Length ?? 0;
        if (markerCount == 1)
        {
            string url = m_source.GetUrlFromEndpoint(Endpoints.MARKER, collection.Markers[0].ToString(CultureInfo.InvariantCulture));
            m_source.GetDataFromEndpoint(url, markerArrived, m_overlay.RequestFailed);
        }
        else if (markerCount == 0)
        {
            Log.Info("No markers found into this collection!");
            m_overlay.NetWorkError("Nenhum marcador encontrado nesta coleção");
        }
        return collection;
    }

    /// <summary>The marker read from the text, or null; one with nothing to show is told.</summary>
    public MarkerData ReadMarker(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Marker data null or empty. Aborting serialization.");
            m_overlay.NetWorkError("Marcador vazio ou inválido.");
            return null;
        }
        Log.Info("Marker data: " + LogText.Bounded(text));
        if (!CatalogueClient.TryRead(text, "marker", out MarkerData marker)) return null;

        // A marker without its augmentations member has nothing to show either.
        if ((marker.Augmentations?.Length ?? 0) == 0)
        {
            Log.Error("No augmentations found into this marker!");
            m_overlay.NetWorkError("Nenhuma aumentação encontrada neste marcador");
        }
        return marker;
    }
}
