/*
 * Exercises the disk side of the content store against a fake content server, with the static
 * AppPaths.PersistentDataPath pointed at a new temporary folder. xUnit builds a new instance per
 * test, so the constructor and Dispose bracket one test at a time. Expected locations come from
 * Stored, which spells out the folder layout independently of the code being checked. Download
 * tests register answers, start the download, let the app settle and only then look at the files.
 */
using System.Net;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Tests.Content
{
    /// <summary>The content store in a temporary data folder: paths, offline download, removal and wiping.</summary>
    [Collection("Shell")]
    public sealed class LocalStoreTests : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this reads the path before it is
        /// redirected and Dispose can put it back.
        /// </summary>
        private readonly string m_previousDataPath = AppPaths.PersistentDataPath;
        private readonly string m_data = Directory.CreateTempSubdirectory("zorv-store-").FullName;
        private readonly ContentTestApp m_app;

        public LocalStoreTests()
        {
            // Redirected before the app is built, so that a path read during its construction
            // already lies in the temporary folder.
            AppPaths.PersistentDataPath = m_data;
            m_app = new ContentTestApp();
        }

        public void Dispose()
        {
            // The app goes first, while its folder still exists, and the folder goes last, when
            // the static path no longer points at it.
            m_app.Dispose();
            AppPaths.PersistentDataPath = m_previousDataPath;
            Directory.Delete(m_data, recursive: true);
        }

        private static string Media(string file) => "http://content.test/media/" + file;

        /// <summary>
        /// A null collection describes a marker outside any collection, whose stored path then
        /// lacks the collection level.
        /// </summary>
        private static MarkerData Marker(int id, int? collection, params AugmentationData[] augmentations) =>
            new MarkerData { ID = id, Name = "m" + id, Collection = collection, Augmentations = augmentations };

        private static AugmentationData Augmentation(int id, string type, string url) =>
            new AugmentationData { ID = id, Type = type, URL = url };

        /// <summary>
        /// Stored("3", "12", "40") gives zorvcontent/collections/3/12/40 under the temporary
        /// folder.
        /// </summary>
        private string Stored(params string[] parts) => Path.Combine(new[] { m_data, "zorvcontent", "collections" }.Concat(parts).ToArray());

        /// <summary>
        /// A video gets the .mp4 suffix whatever the case or accent of its type and whatever its
        /// address ends in. An image at picture.mp4 gets no suffix, because the address plays no
        /// part in the name.
        /// </summary>
        [Theory]
        [InlineData(3, "3D", "http://x/m/model.bundle", "3/12/40")]
        [InlineData(3, "video", "http://x/v/clip.mp4", "3/12/40.mp4")]
        // Named by type, not by the address: these would otherwise be stored where no presenter looks.
        [InlineData(3, "Vídeo", "http://x/v/CLIP.MP4", "3/12/40.mp4")]
        [InlineData(3, "VIDEO", "http://x/v/clip", "3/12/40.mp4")]
        [InlineData(3, "video", "http://x/v/clip.mp4?token=a.b", "3/12/40.mp4")]
        [InlineData(3, "image", "http://x/i/picture.mp4", "3/12/40")]
        [InlineData(null, "3D", "http://x/m/model.bundle", "12/40")]
        public void A_marker_s_files_are_named_by_collection_marker_augmentation_and_kind(int? collection, string type, string url, string expected)
        {
            AugmentationData augmentation = Augmentation(40, type, url);
            // Asking for the path also creates the folder; nothing in the test does so itself,
            // which is what the first assertion relies on.
            string folder = m_app.Data.GetPathForMarker(Marker(12, collection, augmentation));

            Assert.True(Directory.Exists(folder));
            Assert.Equal(Stored(expected.Split('/')), Path.Combine(folder, AugmentationCatalogue.LocalFileName(augmentation)));
        }

        [Fact]
        public void Downloading_a_marker_writes_every_file_whole_and_removal_deletes_them_all()
        {
            // Four outcomes in one marker: two files with content, one empty body, and 43, which
            // has no answer registered and so comes back as 404.
            MarkerData marker = Marker(12, 3,
                Augmentation(40, "3D", Media("model.bundle")),
                Augmentation(41, "video", Media("CLIP.MP4")),
                Augmentation(42, "image", Media("empty.png")),
                Augmentation(43, "image", Media("missing.png")));
            m_app.Server.Answer(Media("model.bundle"), new byte[] { 1, 2, 3 });
            m_app.Server.Answer(Media("CLIP.MP4"), new byte[] { 9, 9 });
            m_app.Server.Answer(Media("empty.png"), Array.Empty<byte>());
            using LogCapture log = Log.Capture();

            m_app.Data.DownloadMarkerData(marker);
            m_app.Settle();

            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Stored("3", "12", "40")));
            Assert.Equal(new byte[] { 9, 9 }, File.ReadAllBytes(Stored("3", "12", "41.mp4")));
            // Nothing for an empty answer, nothing for a failure, and no temporary file left over.
            Assert.Equal(new[] { "40", "41.mp4" }, Directory.GetFiles(Stored("3", "12")).Select(Path.GetFileName).Order());
            Assert.Contains(string.Format("Downloading augmentation ID 40 data from URL {0} to local path {1}", Media("model.bundle"), Stored("3", "12", "40")), log.Messages);
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Download augmentation ID 43 data from marker error HTTP/1.1 404"));

            // A foreign file in the same folder shows that removal goes by the marker's own
            // augmentations rather than by folder. Augmentations 42 and 43 have no file by now, so
            // removal must also cope with absent ones.
            File.WriteAllText(Stored("3", "12", "99"), "not one of the marker's files");
            m_app.Data.DeleteLocalMarkerData(marker);

            Assert.Equal(new[] { "99" }, Directory.GetFiles(Stored("3", "12")).Select(Path.GetFileName));
            Assert.False(m_app.LoadingShown);
        }

        [Fact]
        public void A_new_download_replaces_the_stored_file()
        {
            MarkerData marker = Marker(12, null, Augmentation(40, "3D", Media("model.bundle")));
            Directory.CreateDirectory(Stored("12"));
            // Five old bytes against one new byte: writing over the file without truncating it
            // would leave 1, 7, 7, 7, 7 and fail the comparison.
            File.WriteAllBytes(Stored("12", "40"), new byte[] { 7, 7, 7, 7, 7 });
            m_app.Server.Answer(Media("model.bundle"), new byte[] { 1 });

            m_app.Data.DownloadMarkerData(marker);
            m_app.Settle();

            Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(Stored("12", "40")));
        }

        [Fact]
        public void Wiping_the_store_deletes_it_whole_and_a_second_wipe_is_fine()
        {
            Directory.CreateDirectory(Stored("3", "12"));
            string readOnly = Stored("3", "12", "40");
            File.WriteAllText(readOnly, "x");
            // Windows refuses to delete a read-only file, so the wipe has to deal with the
            // attribute before deleting.
            File.SetAttributes(readOnly, FileAttributes.ReadOnly);
            string outside = Path.Combine(m_data, "outside");
            Directory.CreateDirectory(outside);
            File.WriteAllText(Path.Combine(outside, "keep"), "x");
            // The wipe must remove the link itself without following it; otherwise the file "keep"
            // outside the store would be lost.
            Directory.CreateSymbolicLink(Stored("linked"), outside);
            using LogCapture log = Log.Capture();

            m_app.Data.DeleteAllCahcedData();
            m_app.Data.DeleteAllCahcedData();

            Assert.False(Directory.Exists(Path.Combine(m_data, "zorvcontent")));
            Assert.True(File.Exists(Path.Combine(outside, "keep")));
            // The message is expected twice, so the second wipe logs it too although the folder is
            // already gone.
            Assert.Equal(2, log.Messages.Count(m => m == "Data manager -> Deleting all data in " + Path.Combine(m_data, "zorvcontent")));
            Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
        }

        /// <summary>
        /// Unlike the full wipe, which accepts an absent store, this static helper lets the
        /// exception through, so its caller must know that the folder exists.
        /// </summary>
        [Fact]
        public void Deleting_a_missing_folder_tree_is_an_error_of_the_file_system()
        {
            Assert.Throws<DirectoryNotFoundException>(() => DataManager.DeleteDirectory(Path.Combine(m_data, "nothing")));
        }

        /// <summary>
        /// Walks one path through its states in order: absent, zero bytes, one byte, and one byte
        /// held open by another stream.
        /// </summary>
        [Fact]
        public void A_file_is_ready_only_when_it_has_content_and_nobody_holds_it()
        {
            string path = Path.Combine(m_data, "recording.mp4");
            Assert.False(m_app.Data.IsFileReady(path));
            File.WriteAllBytes(path, Array.Empty<byte>());
            Assert.False(m_app.Data.IsFileReady(path));
            File.WriteAllBytes(path, new byte[] { 1 });
            Assert.True(m_app.Data.IsFileReady(path));
            // FileShare.None makes a second open fail for as long as this stream lives, which is
            // just the assertion below.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                Assert.False(m_app.Data.IsFileReady(path));
        }

        [Fact]
        public void Local_files_are_copied_deleted_and_decoded()
        {
            string from = Path.Combine(m_data, "a.png"), to = Path.Combine(m_data, "b.png");
            File.WriteAllBytes(from, TestPictures.Png(3, 2));
            // The target already exists and is no picture, so the 3 by 2 size below can come out
            // only if the copy overwrote it.
            File.WriteAllText(to, "old");
            m_app.Data.CopyFile(from, to);
            // The decoder has to be registered before the texture is loaded, since loading decodes
            // the file's bytes through it.
            m_app.World.Services.Set<IImageDecoder>(new SkiaImageDecoder());

            Texture2D texture = m_app.Data.LoadLocalTexture(to);

            Assert.Equal((3, 2), (texture.Width, texture.Height));
            Assert.Null(m_app.Data.LoadLocalTexture(Path.Combine(m_data, "none.png")));
            m_app.Data.DeleteLocalFile(to);
            // Deleting a file that is already gone must pass without an exception.
            m_app.Data.DeleteLocalFile(to);
            Assert.False(m_app.Data.CheckLocalFile(to));
        }
    }
}
