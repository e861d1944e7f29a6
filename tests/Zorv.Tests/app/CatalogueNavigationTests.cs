/*
 * Drives the app's catalogue navigation against a fake content server and checks which screen ends
 * up current and what its cells show. A test builds a rig, loads its server with answers, starts
 * navigation through the app or the data manager, and settles the rig so that replies and screen
 * changes are done before the assertions. Answers have to be in place before the navigation that
 * requests them. The classes of the "Shell" collection are not run in parallel by xUnit, which
 * matters because the tests go through the shared DataManager.Instance.
 */
using Zorv.Engine.Platform;
using Zorv.Tests.Screens;
using Zorv.Tests.Shell;
using ZORV;

namespace Zorv.Tests.App
{
    /// <summary>Groups, collections and markers: which screen comes in with which cells, and the empty cases.</summary>
    [Collection("Shell")]
    public class CatalogueNavigationTests
    {
        [Fact]
        public void The_library_with_two_groups_shows_the_groups_and_takes_the_overlay_away()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);

            // The screen is opened by callback: the data manager is handed the app's method and
            // calls it when the groups have arrived, so nothing can be checked until the rig has
            // settled.
            DataManager.Instance.GetCollectionGroupData(rig.App.ShowCollectionsGroupScreen);
            rig.Settle();

            var screen = rig.Current<CollectionsScreen>();
            Assert.NotNull(screen);
            Assert.Equal("CollectionsGroupScreen", screen.SceneObject.Name);
            Assert.Equal(new[] { "Cidade", "Laboratório" }, screen.Items.Select(c => c.DisplayName));
            Assert.False(rig.LoadingShown);
            Assert.Equal("Super coleções", rig.Shell.Bar.Title);
        }

        [Fact]
        public void A_library_without_groups_shows_all_collections()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            // Has to follow Serve, because it replaces the groups answer set there. With an empty
            // list the same callback must end on the collections screen, which shares its class
            // with the groups screen and is told apart by scene object name.
            rig.Server.Answer(CatalogueRig.Url("collections_group"), "[]");

            DataManager.Instance.GetCollectionGroupData(rig.App.ShowCollectionsGroupScreen);
            rig.Settle();

            var screen = rig.Current<CollectionsScreen>();
            Assert.Equal("CollectionsScreen", screen.SceneObject.Name);
            Assert.Equal(3, screen.Items.Count);
            Assert.Equal("Coleções", rig.Shell.Bar.Title);
            Assert.False(rig.LoadingShown);
        }

        [Fact]
        public void A_group_opens_its_collections_and_a_collection_opens_the_camera_with_its_markers()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            DataManager.Instance.GetCollectionGroupData(rig.App.ShowCollectionsGroupScreen);
            rig.Settle();

            rig.Tap(rig.Current<CollectionsScreen>().Items[0].ItemButton);
            rig.Settle();
            var collections = rig.Current<CollectionsScreen>();
            Assert.Equal("CollectionsScreen", collections.SceneObject.Name);
            // Sorted by name, so the check holds in whatever order the collections arrive.
            Assert.Equal(new[] { "Arte urbana", "Galeria" }, collections.Items.Select(c => c.DisplayName).OrderBy(n => n));

            CollectionItem galeria = collections.Items.Single(c => c.DisplayName == "Galeria");
            rig.Tap(galeria.ItemButton);
            rig.Settle();
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
            Assert.Equal(new[] { 100, 101 }, rig.App.MarkerDataList.Select(m => m.ID).OrderBy(i => i));
            Assert.Equal(100, rig.App.GetIDFromTargetName("poster-100"));
        }

        [Fact]
        public void An_empty_collection_alerts_and_fetches_nothing_and_an_empty_group_does_nothing()
        {
            using var rig = new CatalogueRig();
            int requests = rig.Server.Requests.Count;

            rig.App.ShowAugmentationsScreen(Array.Empty<int>());
            // The cast gives null the static type int[], so it takes the same overload as the
            // empty array below.
            rig.App.ShowCollectionsScreen((int[])null);
            rig.App.ShowCollectionsScreen(Array.Empty<int>());
            rig.Settle();

            Assert.Contains("Nenhum marcador cadastrado nesta coleção", rig.Alerts);
            Assert.Equal(requests, rig.Server.Requests.Count);
            Assert.Equal("CameraScreen", rig.Interface.CurrentScreen.SceneObject.Name);
        }

        [Fact]
        public void Every_request_of_a_list_screen_refills_it_from_the_last_list_even_when_it_is_current()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            rig.App.ShowCollectionsScreen(new[] { 10, 11, 12 });
            rig.Settle();
            var screen = rig.Current<CollectionsScreen>();
            // Kept from the first fill so that the refill can be shown to destroy old cells, not
            // merely to drop them from Items.
            CollectionItem first = screen.Items[0];
            using LogCapture log = Log.Capture();

            rig.App.ShowCollectionsScreen(new[] { 12 });
            rig.Settle();

            Assert.Same(screen, rig.Current<CollectionsScreen>());
            Assert.Equal(new[] { "Cartaz" }, screen.Items.Select(c => c.DisplayName));
            Assert.True(first.SceneObject.IsDestroyed);
            // The screen was already current, so asking for it again must not push it a second
            // time; otherwise going back would land on the same screen.
            Assert.Equal(1, rig.Interface.ScreenStack.Count(s => s == screen));
        }

        /// <summary>
        /// With IDs 3 and 9 both named "poster-7", the later entry wins and gives 9. "Poster-7"
        /// differs in case and gives 0, the result for no match.
        /// </summary>
        [Theory]
        [InlineData("poster-7", 9)]
        [InlineData("Poster-7", 0)]
        [InlineData("", 0)]
        [InlineData("other", 0)]
        public void The_marker_ID_of_a_target_name_is_the_last_exact_match(string name, int expected)
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            rig.App.ShowAugmentationsScreen(new[]
            {
                new MarkerData { ID = 3, Name = "poster-7" }, new MarkerData { ID = 9, Name = "poster-7" }, new MarkerData { ID = 5, Name = "x" },
            });
            Assert.Equal(expected, rig.App.GetIDFromTargetName(name));
        }
    }
}
