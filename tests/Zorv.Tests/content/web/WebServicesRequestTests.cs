/*
 * Exercises WebServices against the fake content server: JSON reads, textures, sounds, raw
 * downloads, posted reports and the sharing out of records over frames. Each test scripts the
 * server first, issues its requests through app.Web, and then lets Settle, Deliver or hand-stepped
 * frames carry the results to callbacks that fill local lists. Success and failure have separate
 * callbacks, so most tests check that one list was filled and the other left empty. Where the
 * overlay is inspected in mid-download, Hold must precede the request and Deliver must end it.
 */
using System.Net;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using ZORV.WebServices;

namespace Zorv.Tests.Content
{
    public class WebServicesRequestTests
    {
        /// <summary>
        /// The address that Endpoints.MARKER resolves to, so answers scripted here are met by
        /// requests made through the endpoint.
        /// </summary>
        private static readonly string MARKERS = ContentTestApp.Url("markers");

        [Fact]
        public void A_json_answer_reaches_the_completion_action_only()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(MARKERS, @"[{""id"":1}]");
            var completed = new List<string>();
            var errors = new List<string>();

            app.Web.GetDataFromEndpoint(Endpoints.MARKER, completed.Add, errors.Add);
            app.Settle();

            Assert.Equal(new[] { @"[{""id"":1}]" }, completed);
            Assert.Empty(errors);
        }

        [Fact]
        public void A_404_gives_the_error_action_a_text_naming_the_url()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(MARKERS, "gone", HttpStatusCode.NotFound);
            var completed = new List<string>();
            var errors = new List<string>();

            app.Web.GetDataFromEndpoint(Endpoints.MARKER, completed.Add, errors.Add);
            app.Settle();

            string error = Assert.Single(errors);
            Assert.StartsWith("Error ", error);
            Assert.Contains(MARKERS, error);
            Assert.Contains("404", error);
            Assert.Empty(completed);
        }

        [Fact]
        public void Without_an_error_action_a_failure_calls_nothing()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(ContentTestApp.Url("markers/3"), "gone", HttpStatusCode.NotFound);
            app.Server.Unreachable(MARKERS);
            var completed = new List<string>();
            using LogCapture log = Log.Capture();

            // Two kinds of failure and two ways of giving no error action: the unreachable list
            // leaves the argument out, and the 404 for marker 3 passes null. Neither may throw,
            // complete or log an error.
            app.Web.GetDataFromEndpoint(Endpoints.MARKER, completed.Add);
            app.Web.GetDataFromEndpoint(Endpoints.MARKER, 3, completed.Add, null);
            app.Settle();

            Assert.Empty(completed);
            Assert.Equal(0, log.Count(LogLevel.Error));
        }


        [Fact]
        public void An_unreachable_server_goes_to_the_error_action()
        {
            using var app = new ContentTestApp();
            app.Server.Unreachable(MARKERS);
            var errors = new List<string>();

            // This overload takes the address itself in place of an Endpoints value.
            app.Web.GetDataFromEndpoint(MARKERS, _ => { }, errors.Add);
            app.Settle();

            Assert.StartsWith("Error ", Assert.Single(errors));
        }

        [Fact]
        public void A_failed_image_or_sound_request_calls_only_its_error_action_and_only_if_given()
        {
            using var app = new ContentTestApp();
            // One address serves both the image and the sound requests, because a 404 is answered
            // before the kind of content matters.
            const string IMAGE = "http://content.test/media/icon.png";
            app.Server.Answer(IMAGE, "gone", HttpStatusCode.NotFound);
            var textures = new List<Texture2D>();
            var errors = new List<string>();

            app.Web.GetTextureFromURL(IMAGE, textures.Add, errors.Add, null);
            app.Web.GetTextureFromURL(IMAGE, textures.Add, null, null);
            // A sound that wrongly completed would add a null here, so the single emptiness check
            // on textures covers both kinds of request.
            app.Web.GetAudioFromURL(IMAGE, _ => textures.Add(null), errors.Add, null);
            app.Web.GetAudioFromURL(IMAGE, _ => textures.Add(null), null, null);
            app.Settle();

            // Four requests fail but only two were given an error action, one image and one sound.
            Assert.Equal(2, errors.Count);
            Assert.All(errors, e => Assert.Contains("404", e));
            Assert.Empty(textures);
        }

        private sealed class SquareDecoder : IImageDecoder
        {
            /// <summary>
            /// The size of the texture is the number of bytes received, so three bytes give a 3 by
            /// 3 texture and the test can tell that the server's data reached the decoder without
            /// using a real picture.
            /// </summary>
            public Texture2D DecodeImage(byte[] data, string name = null) => new Texture2D(data.Length, data.Length);

            public GifAnimation DecodeGif(byte[] data, string name = null) => null;
        }

        [Fact]
        public void An_image_arrives_decoded_a_frame_after_its_request_and_the_given_screen_tracks_it()
        {
            using var app = new ContentTestApp();
            const string IMAGE = "http://content.test/media/icon.png";
            // Set before the request, since the three bytes served below are not an image that a
            // real decoder could read.
            app.World.Services.Set<IImageDecoder>(new SquareDecoder());
            app.Server.Answer(IMAGE, new byte[] { 1, 2, 3 });
            var textures = new List<Texture2D>();
            using LogCapture log = Log.Capture();

            app.Web.GetTextureFromURL(IMAGE, textures.Add, null, app.Loading);
            app.Settle();

            Assert.Equal(3, Assert.Single(textures).Width);
            // The screen passed as the last argument still holds the status of this request after
            // the transfer has ended.
            Assert.Equal(IMAGE, app.Loading.WWWStatus.Url);
            Assert.Contains(log.Messages, m => m.StartsWith("Web services -> Download texture from URL " + IMAGE + ". Calling callback action ", StringComparison.Ordinal));
        }

        [Fact]
        public void A_raw_download_hands_over_the_bytes_under_the_download_overlay()
        {
            using var app = new ContentTestApp();
            const string FILE = "http://content.test/media/video.mp4";
            // The cast wraps, so 255 is followed by 0 and the pattern repeats. At 5000 bytes, a
            // cut or altered download no longer equals the array.
            byte[] content = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
            app.Server.Answer(FILE, content);
            // Keeps the download in flight until Deliver, leaving time to inspect the overlay.
            app.Server.Hold(FILE);
            byte[] received = null;

            app.Web.GetDataFromURL(FILE, data => received = data, null);

            // The overlay is up as soon as the call returns, with no frame stepped yet. The
            // percentage text is read only after one frame, and shows two digits even at zero.
            Assert.True(app.LoadingShown);
            Assert.Equal(WebServices.DOWNLOAD_TITLE, app.Loading.Title);
            Assert.Equal(WebServices.DOWNLOAD_MESSAGE, app.Loading.Message);
            Assert.True(app.PercentageVisible);
            app.World.Step(ContentTestApp.FRAME);
            Assert.Equal("00%", app.LoadingPercentage);

            app.Deliver(FILE);

            Assert.Equal(content, received);
            Assert.False(app.LoadingShown);
        }

        [Fact]
        public void Two_raw_downloads_share_the_overlay_and_the_first_to_finish_hides_it()
        {
            using var app = new ContentTestApp();
            const string FIRST = "http://content.test/media/a.mp4";
            const string SECOND = "http://content.test/media/b.mp4";
            app.Server.Answer(FIRST, new byte[] { 1 });
            app.Server.Answer(SECOND, new byte[] { 2 });
            app.Server.Hold(FIRST);
            app.Server.Hold(SECOND);
            var finished = new List<byte>();

            app.Web.GetDataFromURL(FIRST, data => finished.Add(data[0]), null);
            app.Web.GetDataFromURL(SECOND, data => finished.Add(data[0]), null);
            app.Deliver(FIRST);

            // The second file is still held at this point, so only the first byte has been handed
            // over, yet the overlay is already down.
            Assert.Equal(new byte[] { 1 }, finished);
            Assert.False(app.LoadingShown);

            // The later download still delivers its bytes with no overlay showing, and does not
            // bring it back.
            app.Deliver(SECOND);
            Assert.Equal(new byte[] { 1, 2 }, finished);
            Assert.False(app.LoadingShown);
        }

        [Fact]
        public void A_failed_raw_download_reports_and_still_takes_the_overlay_away()
        {
            using var app = new ContentTestApp();
            // No answer is scripted for this address, which the fake server reports as a 404.
            const string FILE = "http://content.test/media/missing.mp4";
            var errors = new List<string>();

            // The completion action throws, so the test cannot pass quietly if a failed download
            // hands over data.
            app.Web.GetDataFromURL(FILE, _ => throw new InvalidOperationException("no bytes expected"), errors.Add);
            app.Settle();

            Assert.Contains("404", Assert.Single(errors));
            Assert.False(app.LoadingShown);
        }

        [Theory]
        [InlineData(true, "http://content.test/reports/count/")]
        [InlineData(false, "http://content.test/reports/uncount/")]
        public void A_favourite_report_posts_the_collection_id_to_its_path(bool isFavoriteOn, string url)
        {
            using var app = new ContentTestApp();
            app.Server.Answer(url, "{}");
            using LogCapture log = Log.Capture();

            app.Web.SendFavoriteCollectionData(12, isFavoriteOn);
            app.Settle();

            // Assert.Single also rules out a second post, such as a retry or a report to the
            // opposite path.
            FakeContentServer.SeenRequest post = Assert.Single(app.Server.Requests);
            Assert.Equal(("POST", url, @"{""collection_id"":12}"), (post.Method, post.Url, post.Body));
            Assert.StartsWith("application/json", post.ContentType);
            Assert.Contains("Web Services -> API Event successfully sent!", log.Messages);
        }

        [Fact]
        public void A_refused_favourite_report_logs_the_status_and_the_error()
        {
            using var app = new ContentTestApp();
            app.Server.Answer("http://content.test/reports/count/", "bad", HttpStatusCode.BadRequest);
            using LogCapture log = Log.Capture();

            app.Web.SendFavoriteCollectionData(12, true);
            app.Settle();

            Assert.Contains("Web Services -> API response code: 400", log.Messages);
            Assert.Contains(log.Messages, m => m.StartsWith("Web Services -> Error sending API event: ", StringComparison.Ordinal) && m.Contains("400"));
            Assert.DoesNotContain("Web Services -> API Event successfully sent!", log.Messages);
        }

        [Fact]
        public void A_usage_event_is_posted_as_given_and_a_failure_only_logged()
        {
            using var app = new ContentTestApp();
            const string EVENT = @"{""id_marker"":3,""event"":""visualizacao""}";
            // Unreachable, not refused: the fake server still records the request, so its body can
            // be checked although no answer ever came.
            app.Server.Unreachable("http://content.test/reports/create/");
            using LogCapture log = Log.Capture();

            app.Web.SendZorvEventData(EVENT);
            app.Settle();

            FakeContentServer.SeenRequest post = Assert.Single(app.Server.Requests);
            Assert.Equal(("POST", "http://content.test/reports/create/", EVENT), (post.Method, post.Url, post.Body));
            Assert.StartsWith("application/json", post.ContentType);
            Assert.Contains(log.Messages, m => m.StartsWith("Web Services -> Error sending API event: ", StringComparison.Ordinal));
            Assert.Contains(log.Messages, m => m.StartsWith("WebRequest -> Send event: ", StringComparison.Ordinal));
        }

        /// <summary>
        /// RECORDS_PER_FRAME caps how many records are handed over in one frame. The rows cover
        /// less than the cap, exactly the cap, and 25, which needs two full frames and leaves 5;
        /// that remainder holds only while the cap is 10.
        /// </summary>
        [Theory]
        [InlineData(3, new[] { 3 })]
        [InlineData(WebServices.RECORDS_PER_FRAME, new[] { WebServices.RECORDS_PER_FRAME })]
        [InlineData(25, new[] { WebServices.RECORDS_PER_FRAME, WebServices.RECORDS_PER_FRAME, 5 })]
        public void Records_that_arrive_together_are_handed_over_a_few_a_frame_and_none_is_lost(int count, int[] perFrame)
        {
            using var app = new ContentTestApp();
            var handedOver = new List<(int frame, string record)>();
            for (int id = 1; id <= count; id++)
            {
                app.Server.Answer(ContentTestApp.Url("markers/" + id), $@"{{""id"":{id}}}");
                // The reader returns the text unchanged, and each hand-over is stored with its
                // frame number so that the records can be grouped by frame afterwards.
                app.Web.GetRecordFromEndpoint(Endpoints.MARKER, id, text => text, record => handedOver.Add((app.World.Time.FrameCount, record)), null);
            }
            // Every answer has to be in before the first frame is stepped. Otherwise the moment of
            // arrival, and not the cap, would decide how the records are grouped.
            app.WaitForRequests(count);
            app.WaitForTransfers();

            // Ten frames are more than the three that the largest row needs, so a record handed
            // over late or twice would still show.
            for (int frame = 0; frame < 10; frame++) app.World.Step(ContentTestApp.FRAME);

            Assert.Equal(perFrame, handedOver.GroupBy(h => h.frame).OrderBy(g => g.Key).Select(g => g.Count()));
            // The order of arrival is not promised, so records are sorted by id before comparing.
            // In {"id":25} the number starts at index 6, and ^1 drops the closing brace.
            Assert.Equal(Enumerable.Range(1, count).Select(id => $@"{{""id"":{id}}}"), handedOver.Select(h => h.record).OrderBy(r => int.Parse(r[6..^1])));
        }
    }
}
