/*
 * Runs the image, button and 3D presenters through an ArRig, which supplies the scene, a server
 * with prepared answers and a data folder. A test fills a MarkerData, puts files in MarkerFolder
 * or answers on the server, calls Recognise and then steps the shell until the presenter has
 * reacted. Files and answers have to be in place before Recognise, because loading starts from
 * there. Results are read from the presenter's material, the server's request list, the captured
 * log and the reports. xUnit builds a new instance of the class per test, so tests do not share a
 * rig.
 */
using System.Diagnostics;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Tests.ar;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Augmentations
{
    /// <summary>Presenters that work from the marker's folder: offline pictures, 3D bundles and the 3D swipe report.</summary>
    [Collection("Shell")]
    public sealed class StoredContentPresenterTests : IDisposable
    {
        private readonly ArRig m_rig = new ArRig();

        public void Dispose() => m_rig.Dispose();

        /// <summary>
        /// Has to match the path the presenters use: marker 5 of collection 2 gives
        /// zorvcontent/collections/2/5 under the rig's data folder. The files inside are named by
        /// augmentation ID, without an extension.
        /// </summary>
        private string MarkerFolder(int collection, int marker) =>
            Path.Combine(m_rig.DataFolder, "zorvcontent", "collections", collection.ToString(), marker.ToString());

        [Fact]
        public void An_image_stored_by_a_favourite_is_shown_without_fetching_it()
        {
            // The number given here becomes the marker's folder name, so it must agree with the
            // second argument of MarkerFolder.
            MarkerData marker = ArRig.Marker("stored", 5);
            AugmentationData image = m_rig.Image(51);
            marker.Augmentations = new[] { image };
            Directory.CreateDirectory(MarkerFolder(2, 5));
            File.WriteAllBytes(Path.Combine(MarkerFolder(2, 5), "51"), TestPictures.Png(5, 3));

            Transform target = m_rig.Recognise(marker);
            AugmentationImage presenter = target.SceneObject.GetComponentInChildren<AugmentationImage>(true);
            var clock = Stopwatch.StartNew();
            // Decoding finishes outside the test's control, so frames are stepped until a texture
            // appears. The ten seconds only bound a hang; when they run out the texture is still
            // null and the check below fails.
            while (presenter.ImageRenderer.Material.MainTexture == null && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Yield();
                m_rig.Shell.Step();
            }

            // Width 5 identifies the stored 5 × 3 picture; the request list then proves that the
            // image's URL was not asked for.
            Assert.Equal(5, presenter.ImageRenderer.Material.MainTexture.Width);
            Assert.DoesNotContain(m_rig.Server.Requests, r => r.Url == image.URL);
        }

        [Fact]
        public void A_stored_copy_that_cannot_be_decoded_is_fetched_instead()
        {
            MarkerData marker = ArRig.Marker("broken", 5);
            marker.Augmentations = new[] { m_rig.Image(52) };
            Directory.CreateDirectory(MarkerFolder(2, 5));
            // Begins with the first four bytes of the PNG signature and then breaks off, so the
            // file exists and looks like a picture until it is decoded.
            File.WriteAllBytes(Path.Combine(MarkerFolder(2, 5), "52"), new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2 });

            Transform target = m_rig.Recognise(marker);
            AugmentationImage presenter = target.SceneObject.GetComponentInChildren<AugmentationImage>(true);
            var clock = Stopwatch.StartNew();
            while (presenter.ImageRenderer.Material.MainTexture == null && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                m_rig.Settle();
            }

            // The stored bytes hold no picture, so a texture 8 wide can only be the fetched one.
            Assert.Equal(8, presenter.ImageRenderer.Material.MainTexture.Width);
        }

        [Fact]
        public void A_picture_that_never_arrives_leaves_the_surface_clear_and_the_button_tappable()
        {
            MarkerData marker = ArRig.Marker("missing", 5);
            // The server is given no answer for this address or for the button's, so both
            // downloads fail.
            marker.Augmentations = new[] { new AugmentationData { ID = 53, Type = "image", URL = ArRig.MEDIA + "absent.png", TransformData = new TranformData { Scale = Vector3.One } } };
            marker.Buttons = new[] { new ButtonsData { ID = 54, Action = "https://example.com", TextureURL = ArRig.MEDIA + "absent-button.png" } };
            using LogCapture log = Log.Capture();

            Transform target = m_rig.Recognise(marker);

            // AugmentationButton is itself an AugmentationImage, so the type search returns both
            // and the button has to be filtered out.
            AugmentationImage image = target.SceneObject.GetComponentsInChildren<AugmentationImage>(true).First(p => p is not AugmentationButton);
            Assert.Equal(0f, image.ImageRenderer.Material.Color.A);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("absent.png"));
            Assert.NotNull(target.SceneObject.GetComponentInChildren<AugmentationButton>(true).Collider);
            Assert.False(m_rig.LoadingShown);
        }

        [Theory]
        [InlineData("image", "not a picture at all")]
        [InlineData("image", "truncated")]
        [InlineData("AnimatedGif", "GIF89a")]
        public void Corrupt_or_truncated_media_is_logged_and_leaves_the_surface_clear(string type, string body)
        {
            // "truncated" is a keyword, not content: it selects the first 60 bytes of a real PNG.
            // The signature (8) and header chunk (25) survive, and the picture data is cut short.
            // Other bodies are sent as their own ASCII text.
            byte[] bytes = body == "truncated" ? TestPictures.Png(40, 40).Take(60).ToArray() : System.Text.Encoding.ASCII.GetBytes(body);
            m_rig.Server.Answer(ArRig.MEDIA + "bad", bytes);
            // The sound is broken too, so one recognition has to survive two separate failures.
            m_rig.Server.Answer(ArRig.MEDIA + "bad.mp3", System.Text.Encoding.ASCII.GetBytes("ID3 but nothing after it"));
            MarkerData marker = ArRig.Marker("bad", 5);
            marker.Augmentations = new[] { new AugmentationData { ID = 55, Type = type, URL = ArRig.MEDIA + "bad", MP3 = ArRig.MEDIA + "bad.mp3", TransformData = new TranformData { Scale = Vector3.One } } };
            using LogCapture log = Log.Capture();

            Transform target = m_rig.Recognise(marker);
            m_rig.Shell.Step(30);
            m_rig.Settle();

            AugmentationImage presenter = target.SceneObject.GetComponentInChildren<AugmentationImage>(true);
            Assert.Equal(0f, presenter.ImageRenderer.Material.Color.A);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("when trying do download audio from augmentation"));
            // One error is the audio message matched above; the second has to come from the
            // picture.
            Assert.True(log.Entries.Count(e => e.Level == LogLevel.Error) >= 2);
            Assert.False(m_rig.Ar.AudioSource.IsPlaying);
            Assert.False(m_rig.LoadingShown);
        }

        [Fact]
        public void A_3D_bundle_is_stored_once_and_each_recognition_tells_that_models_are_not_supported()
        {
            string bundle = ArRig.MEDIA + "model.bundle";
            // The content is arbitrary, because the bundle is stored byte for byte and not opened.
            m_rig.Server.Answer(bundle, new byte[] { 4, 2 });
            m_rig.Server.Answer(ArRig.MEDIA + "model.mp3", ArRig.Beep);
            MarkerData marker = ArRig.Marker("model", 11);
            marker.Augmentations = new[] { new AugmentationData { ID = 111, Type = "3d", URL = bundle, MP3 = ArRig.MEDIA + "model.mp3" } };

            Transform first = m_rig.Recognise(marker);
            Assert.Equal(new byte[] { 4, 2 }, File.ReadAllBytes(Path.Combine(MarkerFolder(2, 11), "111")));
            // The notice takes the screen once the print is in view and aimed at for a moment.
            Assert.Empty(m_rig.World.FindObjectsOfType<PopupBase>());
            m_rig.Found(first, "model");
            // A tenth of a second beyond the dwell time, so that rounding in the frame times
            // cannot leave the aim just short of it.
            m_rig.Shell.StepSeconds(ArFocus.DWELL_SECONDS + 0.1f);
            PopupBase popup = Assert.Single(m_rig.World.FindObjectsOfType<PopupBase>());
            Assert.Equal((Augmentation3D.SDK_NOTICE_TITLE, Augmentation3D.SDK_NOTICE_MESSAGE), (popup.m_titleText.Value, popup.m_messageText.Value));
            Assert.True(m_rig.Ar.AudioSource.IsPlaying);
            Assert.False(m_rig.LoadingShown);

            // A new uid makes this a second recognition of the same marker. The first target is
            // lost before the new one is found, so that the dwell counts for the new target.
            Transform again = m_rig.Recognise(marker, uid: "uid-model-again");
            m_rig.Lost(first);
            m_rig.Found(again, "model");
            m_rig.Shell.StepSeconds(ArFocus.DWELL_SECONDS + 0.1f);

            // One request over two recognitions means that the second used the stored bundle. The
            // first popup is still open, hence two popups in the world.
            Assert.Single(m_rig.Server.Requests, r => r.Url == bundle);
            Assert.Equal(2, m_rig.World.FindObjectsOfType<PopupBase>().Count());
        }

        [Fact]
        public void Each_swipe_while_a_3D_presenter_is_enabled_is_reported_and_none_after()
        {
            m_rig.Server.Answer(ArRig.MEDIA + "model.bundle", new byte[] { 1 });
            MarkerData marker = ArRig.Marker("model", 11);
            // Spelled "3D" here and "3d" in the test above; both spellings must lead to an
            // Augmentation3D.
            marker.Augmentations = new[] { new AugmentationData { ID = 111, Type = "3D", URL = ArRig.MEDIA + "model.bundle" } };
            m_rig.Recognise(marker);
            Augmentation3D model = m_rig.World.FindObjectOfType<Augmentation3D>();

            for (int i = 0; i < 3; i++) Swipe();
            // Hiding the object disables the presenter, so the fourth swipe must not add to the
            // three expected reports.
            model.SceneObject.SetActive(false);
            Swipe();
            m_rig.Settle();

            Assert.Equal(3, m_rig.Reports().Count(r => r.Event == "interacao_3d" && r.MarkerID == 11));
        }

        /// <summary>
        /// A 300 pixel drag to the right at constant height. The closing NoTouch ends the gesture,
        /// so that the next call starts a new one.
        /// </summary>
        private void Swipe()
        {
            m_rig.Shell.Touch(new Vector2(100, 500), TouchPhase.Began);
            m_rig.Shell.Touch(new Vector2(250, 500), TouchPhase.Moved);
            m_rig.Shell.Touch(new Vector2(400, 500), TouchPhase.Ended);
            m_rig.Shell.NoTouch();
        }
    }
}
