using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// Shows the last screenshot, fitted inside its area, with share, save-to-gallery and delete
/// buttons. Saving and sharing write files off the main thread; delete removes every file this
/// preview made of the picture and says so only once they are gone.
/// </summary>
public class ImagePreview : ScreenBase
{
    public const string SCREEN_TITLE = "Preview";
    public const string SAVED_MESSAGE = "Imagem salva na galeria com sucesso!";
    public const string DELETED_MESSAGE = "Imagem apagada com sucesso";
    public const string NOT_DELETED_MESSAGE = "Não foi possível apagar a imagem.";

    // Assigned by the screen's template.
    internal CustomButton m_shareButton;
    internal CustomButton m_downloadButton;
    internal CustomButton m_trashButton;
    internal RawImage m_image;
    private Texture2D m_screenShotTexture;
    // The gallery copies and shared file made of the picture shown.
    private readonly List<string> m_madeFiles = new List<string>();

    public Texture2D ShownTexture => m_screenShotTexture;
    public IReadOnlyList<string> MadeFiles => m_madeFiles;

    public override void SetupButtons()
    {
        base.SetupButtons();
        m_shareButton.onClick(HitShareButton);
        m_downloadButton.onClick(HitDownloadButton);
        m_trashButton.onClick(HitTrashButton);
    }

    public override void BeforeShow()
    {
        base.BeforeShow();
        m_interfaceManager.SetScreenTitle(SCREEN_TITLE);
        m_interfaceManager.ToggleNavigationBar(true, InterfaceManager.NAVIGATION_BAR_ANIMATION_TIME, true, false);
        SetData(AppManager.Instance.ScreenShotTexture);
    }

    public void SetData(Texture2D texture)
    {
        if (texture == null) return;
        // The files of an earlier picture are the user's now; only this picture's are deleted here.
        if (texture != m_screenShotTexture) m_madeFiles.Clear();
        m_screenShotTexture = texture;
        m_image.Texture = texture;
        m_image.Color = Color.White;
    }

    // The picture keeps its proportions inside its area, whatever the window's shape.
    protected override void LateUpdate()
    {
        // Refitting here follows a change in the area's size; Fit returns early while no texture
        // has been set.
        MediaFit.Fit(m_image, m_screenShotTexture);
    }

    public void HitShareButton()
    {
        if (m_screenShotTexture == null)
        {
            Log.Error("Trying to shate a null screenshot image");
            return;
        }
        Texture2D picture = m_screenShotTexture;
        AppManager.Instance.ShareContent(picture, path => Made(picture, path));
    }

    public void HitDownloadButton()
    {
        if (m_screenShotTexture == null)
        {
            Log.Error("Trying to save a null screenshot image to camera roll");
            return;
        }
        Texture2D picture = m_screenShotTexture;
        DataManager.Instance.SaveImageToGallery(picture, path =>
        {
            if (path == null) return;
            Made(picture, path);
            m_interfaceManager.ShowAlert(SAVED_MESSAGE);
        });
    }

    public void HitTrashButton()
    {
        foreach (string path in m_madeFiles.ToArray())
        {
            DataManager.Instance.DeleteLocalFile(path);
            if (!File.Exists(path)) m_madeFiles.Remove(path);
        }
        if (m_madeFiles.Count > 0)
        {
            m_interfaceManager.ShowAlert(NOT_DELETED_MESSAGE);
            return;
        }
        m_interfaceManager.ShowAlert(DELETED_MESSAGE);
        m_interfaceManager.ShowPreviousScreen();
    }

    // A file written for the picture; one that finishes after another picture came is not this one's.
    private void Made(Texture2D picture, string path)
    {
        if (picture == m_screenShotTexture) m_madeFiles.Add(path);
    }
}
