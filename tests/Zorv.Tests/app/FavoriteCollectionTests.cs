/*
 * Exercises favouring and unfavouring of collections and groups, from the call on the app to the
 * stored flag, the usage report, the downloaded files and the loading overlay. The tests use a rig
 * with a fake server and a store folder on disk: answers and faults are set up first, then the app
 * is called, and the rig is settled before files, requests and alerts are examined. Flags are
 * written during the call itself, whereas downloads finish later. The "Shell" collection keeps
 * these tests from running alongside others that use the same shared data manager and settings.
 */
using System.Net;
using Zorv.Engine.Platform;
using Zorv.Tests.Screens;
using ZORV;

namespace Zorv.Tests.App
{
    /// <summary>Favouring and taking back collections and groups: stored flags, reports, files in the store, the overlay.</summary>
    [Collection("Shell")]
    public class FavoriteCollectionTests
    {
        /// <summary>
        /// What the store must hold once collection 11 is complete, as collections/collection
        /// ID/marker ID/file. The list is compared in sequence with StoredFiles, so it must stay in
        /// ordinal order, where "1001" precedes "1001.mp3". Pictures are stored without an
        /// extension: media/1001.png becomes "1001".
        /// </summary>
        private static readonly string[] s_collection11Files =
        {
            "collections/11/100/1000.mp4", "collections/11/100/1001", "collections/11/100/1001.mp3", "collections/11/100/marker.json", "collections/11/100/target",
            "collections/11/101/1011", "collections/11/101/marker.json", "collections/11/101/target", "collections/11/collection.json",
        };

        /// <summary>
        /// Parses a new object on every access, so favouring and taking back are given different
        /// instances and the app has to recognise the collection by its ID.
        /// </summary>
        private static CollectionData Galeria => ContentJson.Read<CollectionData>(CatalogueFixture.Collection(11, "Galeria", 100, 101));

        /// <summary>
        /// Gives an empty array when the store folder does not exist, so "nothing stored" covers
        /// both a missing and an empty folder. Forward slashes and ordinal sorting make the result
        /// the same on every platform.
        /// </summary>
        private static string[] StoredFiles(CatalogueRig rig) => !Directory.Exists(rig.Store)
            ? Array.Empty<string>()
            : Directory.GetFiles(rig.Store, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(rig.Store, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray();

        [Fact]
        public void Favouring_stores_the_flag_at_once_reports_it_and_downloads_every_file_then_taking_it_back_deletes_them()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);

            rig.App.SetFavoriteCollection(Galeria, true);
            // Read before the rig settles, which shows that the flag does not wait for the
            // download. The default passed is the opposite of the expected value, here and after
            // taking back, so a key that was never written fails the check.
            Assert.Equal(1, PlayerSettings.GetInt("COLLECTION_FAVORITED_11", 0));
            Assert.True(rig.LoadingShown);
            Assert.Equal("Baixando Coleção", rig.Interface.LoadingScreen.Title);
            rig.Settle();

            Assert.Equal(s_collection11Files, StoredFiles(rig));
            // The last expected byte is 1000 % 256 = 232, derived from the augmentation's ID,
            // which shows that this file received its own content and not another's.
            Assert.Equal(new byte[] { 1, 2, 3, 1000 % 256 }, File.ReadAllBytes(Path.Combine(rig.Store, "collections/11/100/1000.mp4")));
            Assert.Equal(100, ContentJson.Read<MarkerData>(File.ReadAllText(Path.Combine(rig.Store, "collections/11/100/marker.json"))).ID);
            Assert.False(rig.LoadingShown);
            Assert.Single(rig.Server.Requests, r => r.Url == "http://content.test/reports/count/" && r.Body.Contains("11"));
            Assert.Empty(Directory.GetFiles(rig.Store, "*.part", SearchOption.AllDirectories));

            rig.App.SetFavoriteCollection(Galeria, false);
            Assert.Equal(0, PlayerSettings.GetInt("COLLECTION_FAVORITED_11", 1));
            rig.Settle();

            Assert.Empty(StoredFiles(rig));
            Assert.Single(rig.Server.Requests, r => r.Url == "http://content.test/reports/uncount/");
            Assert.False(rig.LoadingShown);
        }

        [Fact]
        public void A_group_of_three_collections_sets_its_flag_and_each_collection_reports_itself()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            var group = new CollectionGroupData { ID = 5, Name = "Três", Collections = new[] { 10, 11, 12 } };

            rig.App.SetFavoriteCollectionGroup(group, true);
            Assert.Equal(1, PlayerSettings.GetInt("COLLECTION_GROUP_FAVORITED_5", 0));
            rig.Settle();

            // One report for each of the three collections; a further one for the group would make
            // the count four.
            Assert.Equal(3, rig.Server.Requests.Count(r => r.Url == "http://content.test/reports/count/"));
            foreach (int id in new[] { 10, 11, 12 }) Assert.Equal(1, PlayerSettings.GetInt("COLLECTION_FAVORITED_" + id, 0));
            Assert.Contains("collections/12/102/1021", StoredFiles(rig));
        }

        [Fact]
        public void A_second_request_while_the_download_runs_starts_no_second_download()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            string video = "http://content.test/media/1000.mp4";
            // Holding one video keeps the download of collection 11 unfinished, so that the second
            // request arrives while it is running.
            rig.Server.Hold(video);

            rig.App.SetFavoriteCollection(Galeria, true);
            // The held video never arrives, so the transfers are given a moment each round, not waited out.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Favouring first has to fetch the markers, so the download starts some steps after
            // the call. The loop steps until the data manager says it is running, and the
            // ten-second limit turns a download that never starts into a failure instead of a
            // hang.
            while (!DataManager.Instance.IsDownloadingCollection(11))
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the collection's download never started");
                StepWithTransfers(rig);
            }
            rig.App.SetFavoriteCollection(Galeria, true);
            // The video must be released before Settle, which waits for outstanding transfers.
            rig.Server.Release(video);
            rig.Settle();

            Assert.Equal(1, rig.RequestsTo(video));
            Assert.Equal(1, rig.RequestsTo(CatalogueRig.Url("markers/100")));
            // Each request to favour still sends its report; only the download is not repeated.
            Assert.Equal(2, rig.Server.Requests.Count(r => r.Url == "http://content.test/reports/count/"));
            Assert.Equal(s_collection11Files, StoredFiles(rig));
        }

        [Fact]
        public void Favouring_logs_the_markers_as_one_array_then_each_marker_in_order_of_arrival()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            using LogCapture log = Log.Capture();

            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();

            string[] lines = log.Messages.Where(m => m.StartsWith("<color=green>App manager -> ")).ToArray();
            // One line for the flag, one for the marker array and one for each of the two markers.
            Assert.Equal(4, lines.Length);
            Assert.StartsWith("<color=green>App manager -> SetFavoriteCollection True for collection ", lines[0]);
            const string arrayPrefix = "<color=green>App manager -> Collection Markers ", suffix = "  </color>";
            Assert.StartsWith(arrayPrefix, lines[1]);
            Assert.EndsWith(suffix, lines[1]);
            // Cuts off the fixed prefix and suffix, leaving the JSON between them to be parsed.
            MarkerData[] listed = ContentJson.Read<MarkerData[]>(lines[1][arrayPrefix.Length..^suffix.Length]);
            // Sorted because either marker may arrive first; the order actually logged is taken
            // from the array line and used to check the marker lines.
            Assert.Equal(new[] { 100, 101 }, listed.Select(m => m.ID).OrderBy(i => i));
            // The array line is the markers written as one array, and the marker lines follow in its order.
            Assert.Equal(lines[1], arrayPrefix + ContentJson.Write(listed) + suffix);
            Assert.Equal(listed.Select(m => "<color=green>App manager -> Marker data " + ContentJson.Write(m) + suffix), lines[2..]);
        }

        [Theory]
        [InlineData("unreachable")]
        [InlineData("error status")]
        [InlineData("not a marker")]
        [InlineData("bare null")]
        [InlineData("empty answer")]
        public void A_marker_fetch_that_fails_takes_the_overlay_away_with_an_alert(string fault)
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            // Marker 100 is still served properly. The empty store at the end therefore shows that
            // one failed marker keeps the whole collection from being stored.
            string url = CatalogueRig.Url("markers/101");
            switch (fault)
            {
                case "unreachable": rig.Server.Unreachable(url); break;
                // The body is valid JSON, so the status has to be checked as well as the content.
                case "error status": rig.Server.Answer(url, "{}", HttpStatusCode.InternalServerError); break;
                case "not a marker": rig.Server.Answer(url, "[1, 2]"); break;
                // Parses without an error but yields no marker, a case that catching parse
                // exceptions would miss.
                case "bare null": rig.Server.Answer(url, "null"); break;
                case "empty answer": rig.Server.Answer(url, Array.Empty<byte>()); break;
            }

            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();

            Assert.False(rig.LoadingShown, fault);
            Assert.Single(rig.Alerts, a => a == "Não foi possível baixar a coleção.");
            Assert.Empty(StoredFiles(rig));
        }

        [Fact]
        public void A_collection_whose_markers_have_nothing_to_download_takes_the_overlay_away()
        {
            using var rig = new CatalogueRig();
            // A marker without augmentations leaves no media to transfer, and the second
            // collection has no markers to fetch at all. In both cases the overlay must go away
            // although no download is there to finish.
            rig.Server.Answer(CatalogueRig.Url("markers/7"), """{"id": 7, "name": "bare", "collection": 3, "augmentations": []}""");

            rig.App.SetFavoriteCollection(new CollectionData { ID = 3, Name = "Nada", Markers = new[] { 7 } }, true);
            rig.Settle();
            Assert.False(rig.LoadingShown);

            rig.App.SetFavoriteCollection(new CollectionData { ID = 4, Name = "Sem marcadores", Markers = Array.Empty<int>() }, true);
            rig.Settle();
            Assert.False(rig.LoadingShown);
        }

        [Fact]
        public void Failed_and_empty_downloads_leave_no_file_and_the_others_are_kept()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            // Set after Serve to replace two of its answers: one picture fails with 404, the other
            // succeeds with no bytes. Neither may leave a file behind, not even an empty one.
            rig.Server.Answer("http://content.test/media/1001.png", "gone", HttpStatusCode.NotFound);
            rig.Server.Answer("http://content.test/media/1011.png", Array.Empty<byte>());
            using LogCapture log = Log.Capture();

            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();

            string[] files = StoredFiles(rig);
            Assert.Contains("collections/11/100/1000.mp4", files);
            Assert.DoesNotContain("collections/11/100/1001", files);
            Assert.DoesNotContain("collections/11/101/1011", files);
            Assert.Contains(log.Messages, m => m.StartsWith("Download augmentation ID 1001 data from marker error HTTP/1.1 404"));
            // A failed transfer is not a storage failure, so the alert about saving on the device
            // must not appear.
            Assert.DoesNotContain("Não foi possível salvar a coleção neste dispositivo.", rig.Alerts);
        }

        [Fact]
        public void A_store_that_cannot_be_written_is_logged_and_told_once_and_nothing_breaks()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            // A data folder under a plain file cannot be created, whoever runs the test.
            string blocker = Path.Combine(rig.Shell.Folder, "blocker");
            File.WriteAllText(blocker, "");
            AppPaths.PersistentDataPath = Path.Combine(blocker, "data");
            using LogCapture log = Log.Capture();

            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();

            // The collection has two markers to store, yet the user must be told once, not once
            // per marker.
            Assert.Single(rig.Alerts, a => a == "Não foi possível salvar a coleção neste dispositivo.");
            Assert.False(rig.LoadingShown);
            Assert.Contains(log.Messages, m => m.StartsWith("Data manager -> could not store marker 100"));
        }

        [Fact]
        public void Cleaning_the_cache_keeps_what_the_stars_still_promise_and_wipes_the_rest()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();
            // A marker viewed but not favoured, and a collection whose star was taken back elsewhere.
            string viewed = Path.Combine(rig.Store, "collections", "12", "102", "1020.mp4");
            // Lies directly in the collection's folder with no marker folder between, so the wipe
            // has to deal with that layout as well.
            string loose = Path.Combine(rig.Store, "collections", "300", "3000");
            foreach (string file in new[] { viewed, loose })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file));
                File.WriteAllText(file, "x");
            }

            // Called twice to show that cleaning a store that has just been cleaned neither fails
            // nor removes the favoured files.
            rig.App.DeleteAllCollectionGroups();
            rig.App.DeleteAllCollectionGroups();

            Assert.Equal(s_collection11Files, StoredFiles(rig));
            // Cleaning must leave the flag alone too, or the files of collection 11 would stay
            // without the star that protects them.
            Assert.Equal(1, PlayerSettings.GetInt("COLLECTION_FAVORITED_11", 0));
        }

        /// <summary>
        /// Advances the rig while a transfer is being held. The wait ends after at most 20
        /// milliseconds and its result is ignored, since a held transfer never becomes idle;
        /// stepping afterwards lets the app handle whatever has arrived by then.
        /// </summary>
        private static void StepWithTransfers(CatalogueRig rig)
        {
            Zorv.Engine.Net.WebRequest.WhenIdle(rig.World).Wait(20);
            rig.Shell.Step(2);
        }
    }
}
