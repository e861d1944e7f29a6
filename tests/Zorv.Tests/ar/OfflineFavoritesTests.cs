/*
 * Favourites a collection of two markers, lets the app store its files, and then reads them back
 * by address or through the app itself. Both tests settle after setting the favourite, because the
 * copies are complete only once the transfers have finished. Copies lie in one folder per marker,
 * below one per collection, such as collections/11/100.
 */
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Tests.Screens;
using ZORV;

namespace Zorv.Tests.ar
{
    /// <summary>What a favourite leaves for offline use, and how the app reads it back when the server is gone.</summary>
    [Collection("Shell")]
    public class OfflineFavoritesTests
    {
        /// <summary>
        /// Parsed anew at each use, so taking the favourite back passes a different object from the
        /// one that was set; the app cannot rely on the reference.
        /// </summary>
        private static CollectionData Galeria => ContentJson.Read<CollectionData>(CatalogueFixture.Collection(11, "Galeria", 100, 101));

        [Theory]
        [InlineData("http://other-host:9/api/marker/poster-100?format=json", "collections/11/100/marker.json")]
        [InlineData("http://content.test/api/markers/101?format=json", "collections/11/101/marker.json")]
        [InlineData("http://content.test/media/1000.mp4", "collections/11/100/1000.mp4")]
        [InlineData("http://content.test/media/target-101.jpg", "collections/11/101/target")]
        [InlineData("http://content.test/media/1001.mp3", "collections/11/100/1001.mp3")]
        [InlineData("http://content.test/api/marker/unknown?format=json", null)]
        [InlineData("http://content.test/media/elsewhere.png", null)]
        [InlineData("not an address", null)]
        public void Stored_favourites_answer_for_their_records_targets_and_files(string url, string copy)
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();

            var copies = (OfflineCopies)rig.World.Services.Get<IOfflineCopies>();
            // A record is found by its path, whatever the host, and a target is stored without its
            // extension. An unknown address, or text that is no address, gives null instead of an
            // exception.
            Assert.Equal(copy == null ? null : Path.Combine(rig.Store, copy), copies.FindCopy(url));
            Assert.Equal(new[] { 100, 101 }, copies.Markers.Select(m => m.Marker.ID).OrderBy(i => i));
        }

        [Fact]
        public void With_the_server_gone_a_favoured_collection_still_opens_and_taking_it_back_still_deletes_it()
        {
            using var rig = new CatalogueRig();
            CatalogueFixture.Serve(rig.Server);
            rig.App.SetFavoriteCollection(Galeria, true);
            rig.Settle();
            // Cut off only after settling, so the copies were made while the server still
            // answered.
            foreach (string piece in new[] { "markers/100", "markers/101" }) rig.Server.Unreachable(CatalogueRig.Url(piece));

            rig.App.ShowAugmentationsScreen(new[] { 100, 101 });
            rig.Settle();
            Assert.Equal(new[] { 100, 101 }, rig.App.MarkerDataList.Select(m => m.ID).OrderBy(i => i));

            rig.App.SetFavoriteCollection(Galeria, false);
            rig.Settle();
            // Looks for files at every depth; empty folders may remain.
            Assert.Empty(Directory.GetFiles(rig.Store, "*", SearchOption.AllDirectories));
            Assert.Empty(((OfflineCopies)rig.World.Services.Get<IOfflineCopies>()).Markers);
        }
    }
}
