/*
 * Checks how WebServices turns an Endpoints value, alone or with an id or target name, into a
 * content address, and which relative paths the report endpoints give. The first three tests use a
 * ContentTestApp, whose path table is already filled and whose addresses point at the test host.
 * The last builds a bare World and component instead, to see the table before and after the first
 * frame, because no address can be built until that frame has run.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV.WebServices;

namespace Zorv.Tests.Content
{
    public class WebServicesUrlTests
    {
        [Theory]
        [InlineData(Endpoints.SUPER_COLLECTIONS, "collections_group")]
        [InlineData(Endpoints.COLLECTIONS, "collections")]
        [InlineData(Endpoints.MARKER, "markers")]
        [InlineData(Endpoints.SINGLE_MARKER, "marker")]
        [InlineData(Endpoints.AUGMENTATION, "augmentations")]
        [InlineData(Endpoints.BUTTON, "buttons")]
        public void Content_urls_are_prefix_piece_and_suffix(Endpoints endpoint, string piece)
        {
            using var app = new ContentTestApp();
            using LogCapture log = Log.Capture();

            Assert.Equal("http://content.test/api/" + piece + "?format=json", app.Web.GetUrlFromEndpoint(endpoint));
            // The id goes between the piece and the suffix, so the query stays at the end of the
            // address.
            Assert.Equal("http://content.test/api/" + piece + "/42?format=json", app.Web.GetUrlFromEndpoint(endpoint, "42"));
            Assert.Contains("WebServices -> Get URL from endpoint : " + piece, log.Messages);
        }

        [Theory]
        [InlineData("poster-01", "poster-01")]
        [InlineData("Cartaz Verão", "Cartaz%20Ver%C3%A3o")]
        // A name must not be able to reach another resource or smuggle a query.
        [InlineData("../collections/3?format=json#", "..%2Fcollections%2F3%3Fformat%3Djson%23")]
        public void A_target_name_becomes_one_escaped_path_segment(string name, string segment)
        {
            using var app = new ContentTestApp();

            // A space becomes %20 and not a plus sign, and ã becomes its two UTF-8 bytes, %C3%A3.
            // Dots are left alone, but each slash becomes %2F, so "../" cannot climb out of the
            // segment.
            Assert.Equal("http://content.test/api/marker/" + segment + "?format=json", app.Web.GetUrlFromEndpointAndName(Endpoints.SINGLE_MARKER, name));
        }

        [Fact]
        public void Report_paths_sit_under_the_report_base_not_the_api()
        {
            using var app = new ContentTestApp();

            // Only the relative path comes back here, with no API prefix or format suffix; the
            // base it belongs to is read separately from ReportBaseURL.
            Assert.Equal("reports/create/", app.Web.GetStringFromEndpoint(Endpoints.EVENTS));
            Assert.Equal("reports/count/", app.Web.GetStringFromEndpoint(Endpoints.FAVORITE_COLLECTION));
            Assert.Equal("reports/uncount/", app.Web.GetStringFromEndpoint(Endpoints.UNFAVORITE_COLLECTION));
            Assert.Equal(ContentTestApp.REPORTS, app.Web.ReportBaseURL);
        }

        [Fact]
        public void The_path_table_is_filled_on_the_first_frame_in_its_fixed_order()
        {
            using var world = new World();
            var web = new SceneObject("Web").AddComponent<WebServices>();

            Assert.Empty(web.m_endpointConverter);
            // Before the first frame the table is empty, and a lookup throws instead of returning
            // a partial address.
            Assert.Throws<KeyNotFoundException>(() => web.GetUrlFromEndpoint(Endpoints.MARKER));

            // The configuration is put in place before the step, and its default prefix and suffix
            // are what the last assertion expects around the piece.
            AppManager.Instance.m_zorvConfiguration = new ZorvConfiguration();
            world.Step(ContentTestApp.FRAME);

            // The keys are compared as a sequence, so moving an entry fails this check even when
            // every path stays right.
            Assert.Equal(
                new[] { Endpoints.COLLECTIONS, Endpoints.SUPER_COLLECTIONS, Endpoints.MARKER, Endpoints.SINGLE_MARKER, Endpoints.BUTTON,
                        Endpoints.AUGMENTATION, Endpoints.EVENTS, Endpoints.FAVORITE_COLLECTION, Endpoints.UNFAVORITE_COLLECTION },
                web.m_endpointConverter.Keys);
            Assert.Equal(ZorvConfiguration.DEFAULT_ENDPOINT_PREFIX + "collections_group" + ZorvConfiguration.DEFAULT_ENDPOINT_SUFIX,
                web.GetUrlFromEndpoint(Endpoints.SUPER_COLLECTIONS));
        }
    }
}
