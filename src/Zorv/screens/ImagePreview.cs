/*
 * Keeps one screenshot texture and passes it to the app manager for sharing or the data manager
 * for saving. BeforeShow fetches the current screenshot and hands it to SetData, which stores it
 * and puts it on the image element; LateUpdate then keeps that element fitted. The share and
 * download handlers read the same stored texture, and while it is null they log an error and do
 * nothing else.
 */
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;
using ZORV;
using ZORV.UI;

/// <summary>
/// Shows the last screenshot, fitted inside its area, with share, save-to-gallery and delete
/// buttons. The picture lives only in memory; deleting just leaves the screen.
/// </summary>
public class ImagePreview : ScreenBase
{
    public const string SCREEN_TITLE = "Preview";
    public const string SAVED_MESSAGE = "Imagem salva na galeria com sucesso!";
    public const string DELETED_MESSAGE = "Imagem apagada com sucesso";

    // Assigned by the screen's template.
    internal CustomButton m_shareButton;
    internal CustomButton m_downloadButton;
    internal CustomButton m_trashButton;
    internal RawImage m_image;
    private Texture2D m_screenShotTexture;

    public Texture2D ShownTexture => m_screenShotTexture;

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
        // A null texture leaves the earlier picture in place, both on the element and for sharing
        // and saving.
        if (texture == null) return;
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
        AppManager.Instance.ShareContent(m_screenShotTexture);
    }

    public void HitDownloadButton()
    {
        if (m_screenShotTexture == null)
        {
            Log.Error("Trying to save a null screenshot image to camera roll");
            return;
        }
        // The success alert depends on the returned value; on false this handler shows nothing.
        if (DataManager.Instance.SaveImageToGallery(m_screenShotTexture))
            m_interfaceManager.ShowAlert(SAVED_MESSAGE);
    }

    public void HitTrashButton()
    {
        m_interfaceManager.ShowAlert(DELETED_MESSAGE);
        m_interfaceManager.ShowPreviousScreen();
    }
}
