using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.Tweening;
using Zorv.Engine.UI;

namespace ZORV.UI
{
    /// <summary>
    /// The desktop's share sheet, in the app's own look: offers a picture or a file to open in its
    /// default application, to show in its folder and (pictures, where a clipboard tool exists) to
    /// copy. It rises from below over the popups layer and goes away after an action, a tap beside
    /// it or the cancel row, destroying itself.
    /// </summary>
    public class ShareSheet : Component
    {
        public const string OPEN_LABEL = "Abrir";
        public const string SHOW_IN_FOLDER_LABEL = "Mostrar na pasta";
        public const string COPY_LABEL = "Copiar";
        public const string CANCEL_LABEL = "Cancelar";
        public const string OPEN_FAILED = "Não foi possível abrir o arquivo.";
        public const string SHOW_IN_FOLDER_FAILED = "Não foi possível abrir a pasta.";
        public const string COPIED = "Imagem copiada.";
        public const string COPY_FAILED = "Não foi possível copiar a imagem.";
        public const string PICTURE_NOT_WRITTEN = "Não foi possível preparar a imagem para compartilhar.";
        public const float BACKDROP_ALPHA = 0.5f;
        public const float SLIDE_TIME = 0.25f;

        /// <summary>
        /// Lower case with the leading dot, because Open compares them with a lower-cased
        /// extension.
        /// </summary>
        private static readonly string[] s_pictureExtensions = { ".png", ".jpg", ".jpeg" };

        // Assigned by the sheet's template.
        internal RectTransform m_card;
        internal Text m_fileNameText;
        internal CustomButton m_openButton;
        internal CustomButton m_showInFolderButton;
        internal CustomButton m_copyButton;
        internal CustomButton m_cancelButton;
        internal CustomButton m_backdropButton;

        private IFileSharing m_sharing;
        private InterfaceManager m_interfaceManager;
        private string m_path;
        /// <summary>
        /// Set by Close and not reset: a sheet serves one path and is then destroyed.
        /// </summary>
        private bool m_closing;

        public string FilePath => m_path;
        public CustomButton OpenButton => m_openButton;
        public CustomButton ShowInFolderButton => m_showInFolderButton;
        public CustomButton CopyButton => m_copyButton;
        public CustomButton CancelButton => m_cancelButton;

        /// <summary>
        /// Writes the picture where it can be shared, encoded off the main thread, and then offers it;
        /// <paramref name="written"/> learns the file's path first. The picture must not change meanwhile.
        /// </summary>
        public static void ShareImage(InterfaceManager interfaceManager, Texture2D picture, Action<string> written = null)
        {
            if (picture == null)
            {
                Log.Error("Share -> there is no picture to share");
                return;
            }
            if (!interfaceManager.World.Services.TryGet(out IFileSharing sharing))
            {
                Log.Error("Share -> this device has no share sheet");
                return;
            }
            interfaceManager.World.RunInBackground(() => sharing.WritePicture(picture), path =>
            {
                if (path == null)
                {
                    interfaceManager.ShowAlert(PICTURE_NOT_WRITTEN);
                    return;
                }
                written?.Invoke(path);
                Show(interfaceManager, sharing, path);
            });
        }

        /// <summary>Offers a file; false (and no sheet) when the file cannot be shared.</summary>
        public static bool ShareFile(InterfaceManager interfaceManager, string path)
        {
            if (!interfaceManager.World.Services.TryGet(out IFileSharing sharing))
            {
                Log.Error("Share -> this device has no share sheet");
                return false;
            }
            // Returns without a log entry or an alert, so telling the user is up to the caller.
            if (!sharing.CanShare(path)) return false;
            return Show(interfaceManager, sharing, path) != null;
        }

        private static ShareSheet Show(InterfaceManager interfaceManager, IFileSharing sharing, string path)
        {
            // Checked before anything is instantiated, so a missing layer leaves no stray sheet
            // behind. The null result becomes false in ShareFile.
            Transform container = interfaceManager.MainInterface?.PopupsContainer;
            if (container == null)
            {
                Log.Error("Share -> the interface has no popups layer");
                return null;
            }
            SceneObject obj = SceneObject.Instantiate(ShareSheetTemplate.Create(), container);
            ShareSheet sheet = obj.GetComponent<ShareSheet>();
            sheet.Open(interfaceManager, sharing, path);
            return sheet;
        }

        private void Open(InterfaceManager interfaceManager, IFileSharing sharing, string path)
        {
            m_interfaceManager = interfaceManager;
            m_sharing = sharing;
            m_path = path;
            m_fileNameText.Value = Path.GetFileName(path);
            bool picture = s_pictureExtensions.Contains(Path.GetExtension(path).ToLowerInvariant());
            bool copies = picture && sharing.CanCopyImages;
            m_copyButton.SceneObject.SetActive(copies);
            ShareSheetTemplate.LayOut(m_card, copies
                ? new[] { m_openButton, m_showInFolderButton, m_copyButton, m_cancelButton }
                : new[] { m_openButton, m_showInFolderButton, m_cancelButton });
            m_openButton.onClick(OpenFile);
            m_showInFolderButton.onClick(ShowInFolder);
            m_copyButton.onClick(CopyImage);
            m_cancelButton.onClick(Close);
            m_backdropButton.onClick(Close);
            Log.Info("Share -> offering " + path);

            Vector2 shown = m_card.AnchoredPosition;
            m_card.AnchoredPosition = shown - new Vector2(0f, m_card.SizeDelta.Y);
            m_card.DOAnchorPos(shown, SLIDE_TIME).SetEase(Ease.OutCubic);
        }

        /// <summary>
        /// Closes the sheet whether or not the file opened; only a failure is reported.
        /// </summary>
        public void OpenFile()
        {
            if (!m_sharing.OpenFile(m_path)) m_interfaceManager.ShowAlert(OPEN_FAILED);
            Close();
        }

        public void ShowInFolder()
        {
            if (!m_sharing.ShowInFolder(m_path)) m_interfaceManager.ShowAlert(SHOW_IN_FOLDER_FAILED);
            Close();
        }

        /// <summary>
        /// Reports success as well as failure, unlike the other two actions.
        /// </summary>
        public void CopyImage()
        {
            m_interfaceManager.ShowAlert(m_sharing.CopyImageToClipboard(m_path) ? COPIED : COPY_FAILED);
            Close();
        }

        /// <summary>Slides the sheet away and destroys it; a second call does nothing.</summary>
        public void Close()
        {
            if (m_closing) return;
            m_closing = true;
            // The buttons are wired before the slide-in starts, so a close can arrive while the
            // card is still rising. Stopping that tween keeps the two from moving the card in
            // opposite directions.
            World.Tweens.Kill(m_card);
            // Measured from where the card is now, not from its rest. With a height of 400, a card
            // caught at -200 goes to -600, still at least a full height below its rest.
            m_card.DOAnchorPos(m_card.AnchoredPosition - new Vector2(0f, m_card.SizeDelta.Y), SLIDE_TIME)
                .SetEase(Ease.InCubic)
                .OnComplete(() => SceneObject.Destroy(SceneObject));
        }
    }
}
