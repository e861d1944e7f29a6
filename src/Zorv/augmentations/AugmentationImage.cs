using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;

/// <summary>
/// Shows an image augmentation: a picture on a flat surface over the marker, with the
/// augmentation's looping sound. The picture comes from the marker's folder when a favourite's
/// download put it there, else from its address.
/// </summary>
public class AugmentationImage : AugmentationObject
{
    // Assigned by the template: the surface the picture is drawn on.
    internal MeshRenderer m_imageRenderer;
    protected AugmentationData m_augmentationData;
    private Texture2D m_texture;

    public AugmentationData AugmentationData => m_augmentationData;
    public MeshRenderer ImageRenderer => m_imageRenderer;

    /// <summary>
    /// Starts the sound and the picture, hands the object to <paramref name="callBack"/> at once
    /// and then lays the presenter out, so its own placement wins over the holder's.
    /// </summary>
    public void SetAugmentationData(AugmentationData augmentationData, Action<AugmentationData> callBack)
    {
        m_augmentationData = augmentationData;
        AugmentationSound.Request(augmentationData);
        RequestPicture();
        callBack?.Invoke(m_augmentationData);
        AugmentationPlacement.ApplyImage(Transform, m_imageRenderer.Transform, augmentationData.TransformData);
    }

    /// <summary>The picture becomes the surface's texture, shown at full colour.</summary>
    public virtual void ApplyTexture(Texture2D texture)
    {
        if (texture == null) return;
        if (m_texture != null && m_texture != texture) m_texture.Dispose();
        m_texture = texture;
        Material material = m_imageRenderer.Material;
        material.MainTexture = texture;
        material.Color = Color.White;
    }

    protected virtual void RequestPicture()
    {
        if (TryLoadStoredPicture()) return;
        FetchPicture();
    }

    protected void FetchPicture()
    {
        string url = m_augmentationData.URL;
        if (string.IsNullOrEmpty(url))
        {
            Log.Error($"Augmentation image -> augmentation {m_augmentationData.ID} has no picture address");
            return;
        }
        ZORV.WebServices.WebServices.Instance.GetTextureFromURL(url, ApplyTexture,
            error => Log.Error($"Augmentation image -> could not get the picture {url}: {error}"), null);
    }

    /// <summary>The stored copy's path when the marker's folder holds one, else null.</summary>
    protected string StoredPicturePath()
    {
        if (string.IsNullOrEmpty(m_augmentationData.MarkerPath)) return null;
        string path = Path.Combine(m_augmentationData.MarkerPath, AugmentationCatalogue.LocalFileName(m_augmentationData));
        return File.Exists(path) ? path : null;
    }

    /// <summary>
    /// Decodes the stored copy off the main thread; one that cannot be read or decoded is
    /// fetched from its address instead.
    /// </summary>
    private bool TryLoadStoredPicture()
    {
        string path = StoredPicturePath();
        if (path == null || !World.Services.TryGet(out IImageDecoder decoder)) return false;
        World.RunInBackground(() =>
        {
            try
            {
                return decoder.DecodeImage(File.ReadAllBytes(path), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Augmentation image -> could not read {path}: {e.Message}");
                return null;
            }
        }, texture =>
        {
            if (SceneObject.IsDestroyed) { texture?.Dispose(); return; }
            if (texture != null) ApplyTexture(texture);
            else FetchPicture();
        });
        return true;
    }

    protected override void OnDestroy()
    {
        m_texture?.Dispose();
        m_texture = null;
    }
}
