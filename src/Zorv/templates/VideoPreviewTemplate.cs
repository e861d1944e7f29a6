using Zorv.Engine;
using Zorv.Engine.UI;
using ZORV.UI;

/// <summary>The video preview: the recording playing in the media area; play or pause, share, save and delete below.</summary>
public static class VideoPreviewTemplate
{
    public const string NAME = "VideoPreviewScreen";

    public static Template Create() => new Template(NAME, Build);

    private static SceneObject Build()
    {
        RectTransform root = UiKit.Fill(NAME, null);
        RectTransform area = PreviewScreenTemplate.MediaArea(root);
        UIVideoPlayer player = UIVideoPlayerKit.AddTo(PreviewScreenTemplate.Media("Video", area));

        // Play and pause share a place: one of them shows at a time.
        CustomButton play = PreviewScreenTemplate.ActionButton(root, "PlayButton", "play", "Reproduzir", 0.14f);
        CustomButton pause = PreviewScreenTemplate.ActionButton(root, "PauseButton", "pause", "Pausar", 0.14f);
        CustomButton share = PreviewScreenTemplate.ActionButton(root, "ShareButton", "share", "Compartilhar", 0.38f);
        CustomButton download = PreviewScreenTemplate.ActionButton(root, "DownloadButton", "download", "Salvar", 0.62f);
        CustomButton trash = PreviewScreenTemplate.ActionButton(root, "TrashButton", "trash", "Apagar", 0.86f);

        VideoPreview screen = root.SceneObject.AddComponent<VideoPreview>();
        screen.m_playButton = play;
        screen.m_pauseButton = pause;
        screen.m_shareButton = share;
        screen.m_downloadButton = download;
        screen.m_trashButton = trash;
        screen.m_uiVideoPlayer = player;
        return root.SceneObject;
    }
}
