/*
 * Drives a FavoriteDownloader through complete, failed and repeated downloads, then looks at the
 * disk, the alerts and the in-progress flag. The downloader hands each routine to a callback that
 * only stores it in m_routines, so nothing moves until a test passes it to RunToEnd, which
 * alternates routine steps with world frames. ServeEverything has to run before a case overrides
 * one of its answers. The fields are fresh for each case, because xUnit builds a new instance
 * every time, and Dispose then removes the world and the folder.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using Zorv.Engine;
using ZORV;

namespace Zorv.Tests.Content
{
    /// <summary>
    /// The favourite downloader built alone: its own world, a fake server, a temporary data folder and
    /// a view that only records, with its routine stepped by hand. A collection is marked whole only
    /// when every file it needs is stored, and no way a download ends leaves a partial file behind.
    /// </summary>
    public sealed class FavoriteDownloaderTests : IDisposable
    {
        private const float FRAME = 1f / 60f;
        private const string MEDIA = "http://content.test/media/";
        // Only a hung transfer gets near this; it is a safety net, not a measured time.
        private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(10);

        private readonly string m_data = Directory.CreateTempSubdirectory("zorv-favorite-").FullName;
        private readonly World m_world = new World();
        private readonly FakeContentServer m_server = new FakeContentServer();
        private readonly RecordingView m_view = new RecordingView();
        private readonly List<IEnumerator> m_routines = new List<IEnumerator>();
        private readonly FavoriteDownloader m_downloader;
        /// <summary>
        /// Counts calls of the last callback given to the downloader. The theory expects exactly
        /// one per download, whether it ended whole or failed.
        /// </summary>
        private int m_storedCalls;

        public FavoriteDownloaderTests()
        {
            // Set before any download begins, so that requests made through this world reach the
            // fake server and not the network.
            m_world.Services.Set<HttpMessageHandler>(m_server);
            var store = new FavoriteStore(new ContentStore(() => m_data));
            m_downloader = new FavoriteDownloader(m_world, store, m_view, routine =>
            {
                // Storing the routine leaves its pace to the test, and the length of the list also
                // tells how many downloads really started.
                m_routines.Add(routine);
                return null;
            }, () => m_storedCalls++);
        }

        public void Dispose()
        {
            // The folder goes last, after the world whose downloads write into it.
            m_world.Dispose();
            Directory.Delete(m_data, recursive: true);
        }

        /// <summary>
        /// The id has to agree with the marker's collection and with the folder name in Stored, and
        /// marker 100 likewise names the subfolder that the assertions look in.
        /// </summary>
        private static readonly CollectionData s_collection = new CollectionData { ID = 11, Name = "Galeria", IconURL = MEDIA + "icon.png", Markers = new[] { 100 } };

        /// <summary>
        /// One marker that needs four files: its target, a video, an image and the sound that goes
        /// with the image. Literal braces are doubled because the string is interpolated.
        /// </summary>
        private static FetchedMarker Marker() => FetchedMarker.Read($@"{{""id"":100,""name"":""capa"",""collection"":11,""target_url"":""{MEDIA}t100.png"",
            ""augmentations"":[{{""id"":1000,""type"":""video"",""url"":""{MEDIA}1000.mp4""}},
                               {{""id"":1001,""type"":""image"",""url"":""{MEDIA}1001.png"",""mp3"":""{MEDIA}1001.mp3""}}]}}");

        /// <summary>
        /// With no parts this is the collection's own folder; Stored("100", "target") gives
        /// zorvcontent/collections/11/100/target under the data folder.
        /// </summary>
        private string Stored(params string[] parts) => Path.Combine(new[] { m_data, "zorvcontent", "collections", "11" }.Concat(parts).ToArray());

        /// <summary>
        /// Names on disk do not follow the addresses: t100.png is stored as target and 1001.png as
        /// 1001 with no extension, while the video and the sound keep theirs.
        /// </summary>
        private static readonly string[] s_markerFiles = { "marker.json", "target", "1000.mp4", "1001", "1001.mp3" };

        /// <summary>
        /// Gives a good answer for each of the five addresses. A case then scripts one of them
        /// again to break just that file, so this must be called first.
        /// </summary>
        private void ServeEverything()
        {
            m_server.Answer(MEDIA + "t100.png", new byte[] { 1, 1 });
            // Large enough to be cut partway: the failing case lets 1500 of these 4096 bytes
            // through.
            m_server.Answer(MEDIA + "1000.mp4", Enumerable.Repeat((byte)7, 4096).ToArray());
            m_server.Answer(MEDIA + "1001.png", new byte[] { 2 });
            m_server.Answer(MEDIA + "1001.mp3", new byte[] { 3 });
            m_server.Answer(MEDIA + "icon.png", new byte[] { 4 });
        }

        /// <summary>
        /// Transfers run in real time, not in world time, so each round steps the routine, runs one
        /// frame to let the world handle what has arrived, and sleeps a millisecond to give the
        /// transfers a chance. The values the routine yields are ignored.
        /// </summary>
        private void RunToEnd(IEnumerator routine)
        {
            var clock = Stopwatch.StartNew();
            while (routine.MoveNext())
            {
                if (clock.Elapsed > s_limit) throw new TimeoutException("The download never ended.");
                m_world.Step(FRAME);
                Thread.Sleep(1);
            }
        }

        [Theory]
        [InlineData("every file arrives", null, true)]
        [InlineData("the video is cut midway", DataManager.COLLECTION_INCOMPLETE, false)]
        [InlineData("the sound answers 404", DataManager.COLLECTION_INCOMPLETE, false)]
        [InlineData("the target cannot be reached", DataManager.COLLECTION_INCOMPLETE, false)]
        // The icon only makes the cell look the same offline: without it the collection is still whole.
        [InlineData("the icon answers 404", null, true)]
        [InlineData("the marker's folder cannot be made", DataManager.COLLECTION_NOT_SAVED, false)]
        public void A_favourite_is_marked_whole_only_when_every_file_is_stored_and_never_left_half_written(string answer, string alert, bool whole)
        {
            ServeEverything();
            // A mark left by an earlier, whole, download of the same collection: a download that fails now must take it away.
            Directory.CreateDirectory(Stored());
            File.WriteAllText(Stored("collection.json"), "{}");
            switch (answer)
            {
                case "the video is cut midway": m_server.Cut(MEDIA + "1000.mp4", Enumerable.Repeat((byte)7, 4096).ToArray(), 1500); break;
                case "the sound answers 404": m_server.Answer(MEDIA + "1001.mp3", "gone", HttpStatusCode.NotFound); break;
                case "the target cannot be reached": m_server.Unreachable(MEDIA + "t100.png"); break;
                case "the icon answers 404": m_server.Answer(MEDIA + "icon.png", "gone", HttpStatusCode.NotFound); break;
                // A plain file named 100 occupies the path that the marker's folder needs, so the
                // directory cannot be created and the failure is one of saving, not of transfer.
                case "the marker's folder cannot be made": File.WriteAllText(Stored("100"), "a file where the folder goes"); break;
            }

            Assert.True(m_downloader.DownloadFavoriteCollection(s_collection, new[] { Marker() }));
            // The collection counts as downloading as soon as the call returns, before its routine
            // has taken a step.
            Assert.True(m_downloader.IsDownloadingCollection(11));
            RunToEnd(Assert.Single(m_routines));

            Assert.Equal(whole, File.Exists(Stored("collection.json")));
            // SingleOrDefault gives null when no alert was shown, which matches the null in the
            // rows, and throws if there was more than one.
            Assert.Equal(alert, m_view.Alerts.SingleOrDefault());
            // The search covers the whole data folder, so a partial file left at any depth is
            // caught, in the failing cases as well as the whole ones.
            Assert.Empty(Directory.GetFiles(m_data, "*" + DataManager.PARTIAL_DOWNLOAD_SUFFIX, SearchOption.AllDirectories));
            Assert.False(m_downloader.IsDownloadingCollection(11));
            Assert.False(m_view.LoadingShown);
            Assert.Equal(1, m_storedCalls);
            if (answer == "the video is cut midway")
            {
                // What did arrive is kept, under its final name only when it arrived whole.
                Assert.False(File.Exists(Stored("100", "1000.mp4")));
                Assert.All(s_markerFiles.Where(f => f != "1000.mp4"), f => Assert.True(File.Exists(Stored("100", f)), f));
            }
            if (whole)
            {
                Assert.All(s_markerFiles, f => Assert.True(File.Exists(Stored("100", f)), f));
                // The existence check above would pass for a truncated video; the length shows
                // that all 4096 bytes were written.
                Assert.Equal(4096, new FileInfo(Stored("100", "1000.mp4")).Length);
                // The mark was planted as an empty object, so reading id 11 back proves that this
                // download rewrote it.
                Assert.Equal(11, ContentJson.Read<CollectionData>(File.ReadAllText(Stored("collection.json"))).ID);
            }
        }

        [Fact]
        public void One_download_runs_per_collection_and_one_with_nothing_to_fetch_never_starts()
        {
            ServeEverything();
            // No target and only a null augmentation leave this marker with no file to fetch. The
            // null marker passed beside it must be tolerated too.
            FetchedMarker bare = FetchedMarker.Read(@"{""id"":101,""collection"":11,""augmentations"":[null]}");

            Assert.False(m_downloader.DownloadFavoriteCollection(s_collection, new[] { bare, null }));
            Assert.Empty(m_routines);
            Assert.False(m_downloader.IsDownloadingCollection(11));

            Assert.True(m_downloader.DownloadFavoriteCollection(s_collection, new[] { Marker() }));
            // Refused because the first download of collection 11 is still pending. Assert.Single
            // on the next line confirms that no second routine was started.
            Assert.False(m_downloader.DownloadFavoriteCollection(s_collection, new[] { Marker() }));
            RunToEnd(Assert.Single(m_routines));

            // Once the first has ended the same collection may be downloaded again. The list is
            // not cleared, so the new routine sits at index 1.
            Assert.True(m_downloader.DownloadFavoriteCollection(s_collection, new[] { Marker() }));
            RunToEnd(m_routines[1]);
            Assert.Empty(m_view.Alerts);
            Assert.True(File.Exists(Stored("collection.json")));
        }
    }
}
