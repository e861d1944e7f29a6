/*
 * Drives the screenshot preview and the share sheet through a simulated app shell, then checks
 * what the user sees and what reaches the gallery and sharing objects of the rig. Each test builds
 * its own CaptureRig and disposes it on exit. The usual path takes a screenshot, settles the shell
 * so that the preview is the current screen, taps a button, settles again and reads the outcome.
 * Where log messages matter, capture starts just before the actions under test, so earlier
 * messages cannot satisfy the checks.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tests.App;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Screens
{
    /// <summary>
    /// xUnit runs classes of one collection one after another, so this class does not overlap with
    /// the others marked "Shell".
    /// </summary>
    [Collection("Shell")]
    public class PreviewAndShareTests
    {
        /// <summary>
        /// Settling comes before the check so that the screen change has finished. IsType demands
        /// the exact type, so a failed opening stops the test here and not at a later tap.
        /// </summary>
        private static ImagePreview OpenImagePreview(CaptureRig rig)
        {
            rig.App.TakeScreenShotAndShare();
            rig.Shell.Settle();
            return Assert.IsType<ImagePreview>(rig.Interface.CurrentScreen);
        }

        /// <summary>
        /// Looks at the last child of the popups container. An empty container gives null, which
        /// lets tests assert that no sheet opened.
        /// </summary>
        private static ShareSheet OpenSheet(CaptureRig rig)
        {
            Transform popups = rig.Interface.MainInterface.PopupsContainer;
            return popups.ChildCount == 0 ? null : popups.GetChild(popups.ChildCount - 1).SceneObject.GetComponent<ShareSheet>();
        }

        [Fact]
        public void The_image_preview_s_delete_shows_its_alert_goes_back_and_leaves_the_screenshot()
        {
            using var rig = new CaptureRig();
            ImagePreview preview = OpenImagePreview(rig);
            // Taken before the tap, so the later Same check compares with the very texture that
            // was on show when delete was pressed.
            var texture = rig.App.ScreenShotTexture;

            rig.Shell.Tap(preview.m_trashButton);
            rig.Shell.Settle();

            Assert.Equal(ImagePreview.DELETED_MESSAGE, rig.LastAlertMessage());
            Assert.IsType<ARScreen>(rig.Interface.CurrentScreen);
            Assert.Same(texture, rig.App.ScreenShotTexture);
            Assert.Empty(rig.Gallery.Saved);
        }

        /// <summary>
        /// Saved holds the texture in both rows, so it records the attempt and not its success. The
        /// alert tells the two apart: with false, one texture is recorded and the last alert is
        /// null.
        /// </summary>
        [Theory]
        [InlineData(true, ImagePreview.SAVED_MESSAGE)]
        [InlineData(false, null)]
        public void Saving_the_picture_shows_the_alert_only_when_the_gallery_has_it(bool succeeds, string alert)
        {
            using var rig = new CaptureRig();
            rig.Gallery.Succeeds = succeeds;
            ImagePreview preview = OpenImagePreview(rig);

            rig.Shell.Tap(preview.m_downloadButton);
            rig.Shell.Settle();

            Assert.Same(rig.App.ScreenShotTexture, Assert.Single(rig.Gallery.Saved));
            Assert.Equal(alert, rig.LastAlertMessage());
        }

        [Fact]
        public void Without_a_picture_share_and_save_are_logged_and_ignored()
        {
            using var rig = new CaptureRig();
            // Going straight to the screen skips the screenshot, which leaves the preview with no
            // texture to share or save.
            rig.Interface.ShowScreen(ScreenType.IMAGE_PREVIEW);
            rig.Shell.Settle();
            var preview = Assert.IsType<ImagePreview>(rig.Interface.CurrentScreen);
            using LogCapture log = Log.Capture();

            preview.HitShareButton();
            preview.HitDownloadButton();

            Assert.True(log.Contains("Trying to shate a null screenshot image", LogLevel.Error));
            Assert.True(log.Contains("Trying to save a null screenshot image to camera roll", LogLevel.Error));
            Assert.Empty(rig.Gallery.Saved);
            Assert.Null(OpenSheet(rig));
        }

        [Fact]
        public void Sharing_the_picture_opens_the_sheet_with_its_three_actions_and_open_hands_the_file_over()
        {
            using var rig = new CaptureRig();
            ImagePreview preview = OpenImagePreview(rig);
            using LogCapture log = Log.Capture();

            rig.Shell.Tap(preview.m_shareButton);
            rig.Shell.Settle();
            ShareSheet sheet = OpenSheet(rig);

            Assert.NotNull(sheet);
            Assert.Contains("AppManager -> Share content: texture", log.Messages);
            // A texture was shared, yet the sheet works from a file path; the open action below
            // passes on that same path.
            Assert.Equal(".png", Path.GetExtension(sheet.FilePath));
            Assert.True(sheet.CopyButton.SceneObject.ActiveSelf);
            Assert.Equal(ShareSheet.OPEN_LABEL, sheet.OpenButton.GetComponentInChildren<Zorv.Engine.UI.Text>().Value);

            rig.Shell.Tap(sheet.OpenButton);
            rig.Shell.Settle();
            Assert.Equal(new[] { sheet.FilePath }, rig.Sharing.Opened);
            Assert.True(sheet.SceneObject.IsDestroyed);
        }

        [Fact]
        public void Sharing_a_file_reports_whether_a_sheet_opened_and_a_video_has_no_copy_action()
        {
            using var rig = new CaptureRig();
            // The file must exist, because the same call on missing.mp4 returns false. Its content
            // is plain text, so nothing here depends on a playable video.
            string video = Path.Combine(rig.DataFolder, "zorv_1.mp4");
            File.WriteAllText(video, "video");
            using LogCapture log = Log.Capture();

            Assert.False(rig.App.ShareContent(Path.Combine(rig.DataFolder, "missing.mp4")));
            Assert.Null(OpenSheet(rig));
            Assert.True(rig.App.ShareContent(video));
            Assert.Contains("AppManager -> Share content local file", log.Messages);
            rig.Shell.Settle();
            ShareSheet sheet = OpenSheet(rig);
            Assert.False(sheet.CopyButton.SceneObject.ActiveSelf);
            // Cancel follows the folder row as it follows Copiar on a picture's sheet: no gap where Copiar would be.
            Zorv.Engine.Rect folder = sheet.ShowInFolderButton.RectTransform.GetScreenRect();
            Zorv.Engine.Rect cancel = sheet.CancelButton.RectTransform.GetScreenRect();
            Zorv.Engine.Rect open = sheet.OpenButton.RectTransform.GetScreenRect();
            // Equal steps between the rows prove that the hidden button takes no space: a reserved
            // row would make the step from folder to cancel larger than the one from open to
            // folder. The comparison rounds to two decimals to absorb layout arithmetic.
            Assert.Equal(folder.Y - open.Y, cancel.Y - folder.Y, 2);

            // A tap beside the card closes it.
            rig.Shell.Tap(new System.Numerics.Vector2(270, 100));
            rig.Shell.Settle();
            Assert.True(sheet.SceneObject.IsDestroyed);
            Assert.Empty(rig.Sharing.Opened);
        }
    }
}
