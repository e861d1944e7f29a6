/*
 * Drives the whole app, through a catalogue rig or a capture rig, to check that failed loads,
 * favourites and deletes finish with a visible result. Each test prepares the fake server's
 * replies, starts an action as the interface would, lets the rig settle, and then looks at the
 * overlay, the alerts, the current screen and the files on disk. The tests go through shared
 * instances such as DataManager.Instance, which the rig must have set up before they are used.
 */
using System.Net;
using Zorv.Engine.Platform;
using Zorv.Tests.App;
using Zorv.Tests.Screens;
using ZORV;
using ZORV.UI;

namespace Zorv.Tests.Content
{
    /// <summary>
    /// Every way a catalogue answer, a favourite's file or a preview's delete can go ends in
    /// something the user sees: the overlay gone with an alert, a collection told incomplete, a
    /// picture really deleted. Answers come from the fake content server.
    /// </summary>
    [Collection("Shell")]
    public class NothingHangsTests
    {
        /// <summary>
        /// The text is read anew on each use, so tests pass separate records that agree on id 11.
        /// Code that handles them must go by ID and not by reference.
        /// </summary>
        private static CollectionData Galeria => ContentJson.Read<CollectionData>(CatalogueFixture.Collection(11, "Galeria", 100, 101));

        [Theory]
        [InlineData("empty groups answer")]
        [InlineData("redirect loop")]
        [InlineData("groups unreachable")]
        [InlineData("server unavailable")]
        [InlineData("no groups and collections fail")]
        [InlineData("no groups and collections empty")]
        [InlineData("groups trickled")]
        public void The_catalogue_overlay_always_goes_away_with_the_alert(string answer)
        {
            using var rig = new CatalogueRig();
            string groups = CatalogueRig.Url("collections_group");
            string collections = CatalogueRig.Url("collections");
            switch (answer)
            {
                case "empty groups answer": rig.Server.Answer(groups, ""); break;
                // The client gives up following a loop and hands over the last, empty, redirect.
                case "redirect loop": rig.Server.Answer(groups, "", HttpStatusCode.Found); break;
                case "groups unreachable": rig.Server.Unreachable(groups); break;
                case "server unavailable": rig.Server.Answer(groups, "busy", HttpStatusCode.ServiceUnavailable); break;
                // An empty group list is a valid answer, so in this case and the next the failure
                // can come only from the request for collections that follows.
                case "no groups and collections fail":
                    rig.Server.Answer(groups, "[]");
                    rig.Server.Answer(collections, "oops", HttpStatusCode.InternalServerError);
                    break;
                case "no groups and collections empty":
                    rig.Server.Answer(groups, "[]");
                    rig.Server.Answer(collections, "");
                    break;
                case "groups trickled":
                    // A trickling server keeps sending, so it is never silent; what ends the
                    // request is the limit on its whole duration. The limit is lowered here before
                    // the load starts, so that the body can't finish within it.
                    ZORV.WebServices.WebServices.Instance.RequestDeadline = 0.5f;
                    rig.Server.Trickle(groups, CatalogueFixture.GROUPS, TimeSpan.FromMilliseconds(100));
                    break;
            }
            // Taken before the load, so that the comparison at the end proves no screen was opened
            // on the way to the failure.
            ScreenBase before = rig.Interface.CurrentScreen;

            DataManager.Instance.GetCollectionGroupData(rig.App.ShowCollectionsGroupScreen);
            // The overlay has to be seen first; otherwise its absence after settling would also
            // pass if it had never been shown.
            Assert.True(rig.LoadingShown);
            rig.Settle();

            Assert.False(rig.LoadingShown);
            Assert.Contains(DataManager.CONTENT_SERVER_UNREACHABLE, rig.Alerts);
            Assert.Same(before, rig.Interface.CurrentScreen);
        }

        [Fact]
        public void A_huge_catalogue_answer_goes_to_the_log_as_a_bounded_prefix_with_its_size()
        {
            using var rig = new CatalogueRig();
            // Each group takes at least 43 characters, so 5000 of them make a text of more than
            // 215,000.
            string many = "[" + string.Join(",", Enumerable.Range(1, 5000).Select(i => $@"{{""id"":{i},""title"":""Grupo {i}"",""collections"":[]}}")) + "]";
            rig.Server.Answer(CatalogueRig.Url("collections_group"), many);
            using LogCapture log = Log.Capture();

            DataManager.Instance.GetCollectionGroupData(_ => { });
            rig.Settle();

            string line = Assert.Single(log.Messages, m => m.StartsWith("Collections group data: "));
            // The 100 spare characters leave room for what surrounds the prefix: the label takes
            // 24 and the closing size note 26.
            Assert.True(line.Length < LogText.DEFAULT_LIMIT + 100);
            // The size is that of the full answer, not of the part that was logged, so a reader
            // can tell how much was left out.
            Assert.EndsWith($"({many.Length} characters in all)", line);
        }

        [Theory]
        [InlineData("every file arrives", null, true)]
        [InlineData("a video answers 404", DataManager.COLLECTION_INCOMPLETE, false)]
        [InlineData("a picture loses its connection", DataManager.COLLECTION_INCOMPLETE, false)]
        public void A_favourite_is_kept_whole_offline_only_when_every_file_arrived(string files, string alert, bool whole)
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            // Must come after Serve, because the last reply registered for an address wins. The
            // same holds for the picture below.
            if (files == "a video answers 404") rig.Server.Answer("http://content.test/media/1000.mp4", "gone", HttpStatusCode.NotFound);
            if (files == "a picture loses its connection") rig.Server.Unreachable("http://content.test/media/1011.png");

            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();

            Assert.False(rig.LoadingShown);
            // SingleOrDefault gives null when there was no alert, which matches the null of the
            // complete case, and throws if there were two.
            Assert.Equal(alert, rig.Alerts.SingleOrDefault());
            // The record file stands for a complete copy: it must be missing when even one media
            // file failed, and the stored favourites checked next must agree with it.
            Assert.Equal(whole, File.Exists(Path.Combine(rig.Store, "collections", "11", DataManager.COLLECTION_RECORD_FILE)));
            Assert.Equal(whole ? new[] { 11 } : Array.Empty<int>(), DataManager.Instance.StoredFavoriteCollections().Select(c => c.ID));
        }

        [Fact]
        public void Offline_the_collections_screen_lists_the_favourites_kept_whole_and_a_taken_back_one_goes()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            rig.Server.Answer(Galeria.IconURL, new byte[] { 0x89, 0x50, 0x4E, 0x47 });
            rig.App.SetFavoriteCollection(Galeria, true);
            // The favourite must be fully stored before the groups become unreachable below, or
            // there would be no copy to fall back on.
            rig.Settle();
            string icon = Path.Combine(rig.Store, "collections", "11", DataManager.COLLECTION_ICON_FILE);
            // The store is searched by web address and answers with the path of the local file,
            // which is how a picture can be shown without the server.
            Assert.Equal(icon, rig.World.Services.Get<OfflineFavorites>().Copies.FindCopy(Galeria.IconURL));
            rig.Server.Unreachable(CatalogueRig.Url("collections_group"));

            DataManager.Instance.GetCollectionGroupData(rig.App.ShowCollectionsGroupScreen);
            rig.Settle();

            // With a stored favourite at hand, an unreachable server leads to the collections
            // screen and its own alert, where the earlier theory, with nothing stored, stays on
            // the screen it had.
            Assert.NotNull(rig.Current<CollectionsScreen>());
            Assert.False(rig.LoadingShown);
            Assert.Contains(DataManager.STORED_FAVORITES_SHOWN, rig.Alerts);
            CollectionItem cell = Assert.Single(rig.Current<CollectionsScreen>().Items);
            Assert.Equal(11, cell.Data.ID);
            Assert.True(cell.Data.Favorite);

            rig.App.SetFavoriteCollection(Galeria, false);
            rig.Settle();
            Assert.Empty(DataManager.Instance.StoredFavoriteCollections());
            // Taking the favourite back must remove its files as well as its entry in the list.
            Assert.False(File.Exists(icon));
        }

        /// <summary>
        /// The four cases cover each mix of saving and sharing. With neither, no file is made and
        /// both file checks pass on an empty list, so that case tests just the message and the
        /// return to the AR screen.
        /// </summary>
        [Theory]
        [InlineData(false, false)]
        [InlineData(true, false)]
        [InlineData(false, true)]
        [InlineData(true, true)]
        public void The_image_preview_s_delete_removes_what_it_wrote_before_saying_so(bool saved, bool shared)
        {
            using var rig = new CaptureRig();
            rig.App.TakeScreenShotAndShare();
            rig.Shell.Settle();
            var preview = Assert.IsType<ImagePreview>(rig.Interface.CurrentScreen);
            if (saved) preview.HitDownloadButton();
            // Settling after each button gives its file time to be written before the list is
            // copied and the next button is hit.
            rig.Shell.Settle();
            if (shared) preview.HitShareButton();
            rig.Shell.Settle();
            // Copied before the delete, so the paths can still be checked whatever the preview
            // does to its own list.
            string[] made = preview.MadeFiles.ToArray();
            Assert.Equal((saved ? 1 : 0) + (shared ? 1 : 0), made.Length);
            // Without this check, the absence of the files after the delete would prove nothing.
            Assert.All(made, f => Assert.True(File.Exists(f)));

            preview.HitTrashButton();
            rig.Shell.Settle();

            Assert.All(made, f => Assert.False(File.Exists(f)));
            Assert.Equal(ImagePreview.DELETED_MESSAGE, rig.LastAlertMessage());
            Assert.IsType<ARScreen>(rig.Interface.CurrentScreen);
        }
    }
}
