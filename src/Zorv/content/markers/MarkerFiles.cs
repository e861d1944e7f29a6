using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// A marker's content files in its store folder, each named by its augmentation's ID and type
/// exactly as the presenters look for it: downloaded all at once for offline use, or deleted.
/// </summary>
public sealed class MarkerFiles
{
    private readonly ContentStore m_store;
    private readonly IContentSource m_source;
    private readonly IContentView m_view;

    public MarkerFiles(ContentStore store, IContentSource source, IContentView view)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
        m_source = source ?? throw new ArgumentNullException(nameof(source));
        m_view = view ?? throw new ArgumentNullException(nameof(view));
    }

    /// <summary>Downloads every content file of the marker; each is written whole when it arrives, an empty answer not at all.</summary>
    public void DownloadMarkerData(MarkerData markerData)
    {
        string folder = m_store.GetPathForMarker(markerData, m_store.DataFolder);
        foreach (AugmentationData augmentation in markerData.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            if (string.IsNullOrEmpty(augmentation.URL))
            {
                Log.Error(string.Format("Download augmentation ID {0} data from marker error {1} from URL {2}", augmentation.ID, "no address", augmentation.URL));
                continue;
            }
            string path = Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation));
            m_source.GetDataFromURL(augmentation.URL, bytes =>
            {
                if (bytes == null || bytes.Length == 0) return;
                Log.Info(string.Format("Downloading augmentation ID {0} data from URL {1} to local path {2}", augmentation.ID, augmentation.URL, path));
                LocalFiles.WriteWhole(path, bytes);
            }, error => Log.Error(string.Format("Download augmentation ID {0} data from marker error {1} from URL {2}", augmentation.ID, error, augmentation.URL)));
        }
    }

    /// <summary>Deletes the files of the marker's current augmentations; the folder and other files stay.</summary>
    public void DeleteLocalMarkerData(MarkerData markerData)
    {
        m_view.ShowLoading("", "", false);
        string folder = m_store.GetPathForMarker(markerData, m_store.DataFolder);
        foreach (AugmentationData augmentation in markerData.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            LocalFiles.Delete(Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation)));
        }
        m_view.HideLoading();
    }
}
