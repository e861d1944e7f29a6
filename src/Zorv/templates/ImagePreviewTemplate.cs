/*
 * Builds the image preview page from the layout helpers of PreviewScreenTemplate, then hands the
 * picture and three action buttons to an ImagePreview on the root. The picture is created without
 * a texture, to be set through m_image.
 */
using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The image preview: the screenshot fitted in the media area, share, save and delete below.</summary>
public static class ImagePreviewTemplate
{
    public const string NAME = "ImagePreviewScreen";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);
        RectTransform area = PreviewScreenTemplate.MediaArea(root);
        RawImage picture = PreviewScreenTemplate.Media("Picture", area).SceneObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;

        // The last arguments, 0.2, 0.5 and 0.8, are evenly spaced and symmetric about the middle;
        // a fourth button would need new values for the others.
        CustomButton share = PreviewScreenTemplate.ActionButton(root, "ShareButton", "share", "Compartilhar", 0.2f);
        CustomButton download = PreviewScreenTemplate.ActionButton(root, "DownloadButton", "download", "Salvar", 0.5f);
        CustomButton trash = PreviewScreenTemplate.ActionButton(root, "TrashButton", "trash", "Apagar", 0.8f);

        ImagePreview screen = root.SceneObject.AddComponent<ImagePreview>();
        screen.m_shareButton = share;
        screen.m_downloadButton = download;
        screen.m_trashButton = trash;
        screen.m_image = picture;
        return root.SceneObject;
    }
}
