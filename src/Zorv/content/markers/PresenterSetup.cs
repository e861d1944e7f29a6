/*
 * Turns a marker's augmentation array into scene objects, with the results left in the
 * augmentation records themselves. The public method resolves the marker's store folder once, then
 * picks a template by kind. Models and videos pass through SetUpFilePresenter, which hands them a
 * local file path; images and GIFs get only their record and the callback. Both routes meet in
 * Instantiate, so the record holds its folder and scene object before SetAugmentationData runs.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// Sets up the presenters of a recognised marker: one per augmentation, by its type, made from the
/// interface's templates at the scene root, in array order. Each presenter fetches its own media
/// and says when its object is ready to be placed; unknown types are skipped.
/// </summary>
public sealed class PresenterSetup
{
    private readonly ContentStore m_store;
    private readonly IContentView m_view;

    public PresenterSetup(ContentStore store, IContentView view)
    {
        m_store = store ?? throw new ArgumentNullException(nameof(store));
        m_view = view ?? throw new ArgumentNullException(nameof(view));
    }

    public void DownloadAugmentationContentFromURL(MarkerData markerData, Action<AugmentationData> callback)
    {
        Log.Info("DataManager -> DownloadAugmentationContentFromURL: " + ContentJson.Write(markerData));
        string folder = m_store.GetPathForMarker(markerData, m_store.DataFolder);
        PrefabsObjects prefabs = m_view.Prefabs;

        foreach (AugmentationData augmentation in markerData.Augmentations ?? Array.Empty<AugmentationData>())
        {
            if (augmentation == null) continue;
            // Must precede the switch: image and GIF presenters are passed no path, so the record
            // is where they can find the folder.
            augmentation.MarkerPath = folder;
            // MarkerFiles and FavoriteStore build their file names with the same LocalFileName
            // call; a different name here would miss the copies they stored.
            string localFilePath = Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation));

            switch (AugmentationCatalogue.KindOf(augmentation.Type))
            {
                case AugmentationKind.MODEL_3D:
                    SetUpFilePresenter<Augmentation3D>(prefabs?.Augmentation3D, augmentation, localFilePath, callback, inDescendants: true);
                    break;
                case AugmentationKind.VIDEO:
                    // Asks for the interface, so any component on the template's root object that
                    // implements it will serve.
                    SetUpFilePresenter<IAugmentationFilePresenter>(prefabs?.AugmentationVideo, augmentation, localFilePath, callback, inDescendants: false);
                    break;
                case AugmentationKind.IMAGE:
                    Instantiate<AugmentationImage>(prefabs?.AugmentationImage, augmentation)?.SetAugmentationData(augmentation, callback);
                    break;
                case AugmentationKind.GIF:
                    Instantiate<AugmentationGIF>(prefabs?.AugmentationGIF, augmentation)?.SetAugmentationData(augmentation, callback);
                    break;
            }
        }
    }

    /// <summary>
    /// T is only known to be a class, hence the cast; a null presenter falls through it and gets no
    /// data.
    /// </summary>
    private static void SetUpFilePresenter<T>(Template template, AugmentationData augmentation, string localFilePath, Action<AugmentationData> callback, bool inDescendants) where T : class
    {
        T presenter = Instantiate<T>(template, augmentation, inDescendants);
        (presenter as IAugmentationFilePresenter)?.SetAugmentationData(augmentation, localFilePath, callback);
    }

    /// <summary>Makes the kind's presenter object at the scene root and records it in the augmentation.</summary>
    private static T Instantiate<T>(Template template, AugmentationData augmentation, bool inDescendants = false) where T : class
    {
        // Also reached when the view has no Prefabs, since the callers' null-conditional access
        // then yields a null template.
        if (template == null)
        {
            Log.Error($"Data manager -> no template for the {augmentation.Type} augmentation {augmentation.ID}");
            return null;
        }
        SceneObject presenterObject = SceneObject.Instantiate(template);
        augmentation.AugmentationObject = presenterObject;
        // The true argument includes inactive children in the search.
        T presenter = inDescendants ? presenterObject.GetComponentInChildren<T>(true) : presenterObject.GetComponent<T>();
        if (presenter == null)
            Log.Error($"Data manager -> the {template.Name} template has no {typeof(T).Name}");
        return presenter;
    }
}
