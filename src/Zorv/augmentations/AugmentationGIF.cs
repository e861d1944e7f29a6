using Zorv.Engine;
using Zorv.Engine.Media;

/// <summary>
/// Shows an animated GIF augmentation: the template's GIF player plays the file's frames on the
/// surface with their own durations, looping as the file says. The file comes from the marker's
/// folder when it is stored there, else from its address.
/// </summary>
public class AugmentationGIF : AugmentationImage
{
    // Assigned by the template; it draws on the image surface.
    internal AnimatedGifPlayer m_animatedGifPlayer;
    private bool m_revealed;

    protected override void RequestPicture()
    {
        m_animatedGifPlayer.TargetRenderer = m_imageRenderer;
        m_animatedGifPlayer.AutoPlay = true;
        m_animatedGifPlayer.FileName = StoredPicturePath() ?? m_augmentationData.URL;
    }

    protected override void Update()
    {
        // The surface stays as the template left it until the first frame is there.
        if (m_revealed || !m_animatedGifPlayer.IsLoaded) return;
        m_revealed = true;
        m_imageRenderer.Material.Color = Color.White;
    }
}
