/*
 * Runs the client's data and web services against a content server started inside the test
 * process, so that both ends of the JSON contract are checked together. xUnit makes a new instance
 * per test and awaits `InitializeAsync` before it and `DisposeAsync` after it, so a test gets its
 * own server and data directory. The tests pass `Root` to `ContentTestApp`, which then installs no
 * fake server. Calls only start transfers; `Settle` has to run before a result is checked.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Zorv.ContentServer;
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

namespace Zorv.Tests.Content
{
    /// <summary>The client against the real content server on 127.0.0.1, seeded with the sample catalogue.</summary>
    public class ContentServerRoundTripTests : IAsyncLifetime
    {
        private readonly string m_dataDirectory = Directory.CreateTempSubdirectory("zorv-client-server-").FullName;
        private RunningContentServer m_server;

        /// <summary>
        /// Readable only once `InitializeAsync` has set the server. `ContentTestApp` appends "api/"
        /// directly, so the value must end in a slash, as `AbsoluteUri` does for an address without
        /// a path.
        /// </summary>
        private string Root => m_server.BaseAddress.AbsoluteUri;

        public async Task InitializeAsync()
        {
            // Port 0 lets the system pick a free port, so the real one is known only from
            // `BaseAddress` after the start.
            m_server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                DataDirectory = m_dataDirectory,
                Port = 0,
                Address = "127.0.0.1",
                ConfigureLogging = _ => { },
            });
        }

        public async Task DisposeAsync()
        {
            await m_server.DisposeAsync();
            // Deleted after the server has been disposed, since it works in this directory until
            // then.
            Directory.Delete(m_dataDirectory, recursive: true);
        }

        [Fact]
        public void Every_sample_marker_reads_and_a_fetch_by_ids_hands_them_all_over()
        {
            using var app = new ContentTestApp(Root);
            MarkerData[] all = null;
            app.Data.GetAllMarkersData(markers => all = markers);
            app.Settle();
            Assert.NotNull(all);
            Assert.True(all.Length >= 8);
            Assert.All(all, m =>
            {
                Assert.NotNull(m.Parameters);
                Assert.NotNull(m.Buttons);
                Assert.NotNull(m.Augmentations);
                Assert.All(m.Augmentations, a => Assert.NotNull(a.TransformData));
                Assert.All(m.Buttons, b => Assert.NotNull(b.TransformData));
            });
            // `Assert.All` passes on an empty array, so these two checks make sure the sample
            // holds at least one button and one augmentation for the loop above to test.
            Assert.Contains(all, m => m.Buttons.Any(b => b.Size > 0));
            Assert.Contains(all, m => m.Augmentations.Any(a => a.Size > 0));

            MarkerData[] byId = null;
            app.Data.GetMarkersDataFromID(all.Select(m => m.ID).ToArray(), markers => byId = markers);
            app.Settle();

            // Both sides are sorted because a fetch by ids yields markers in the order their
            // answers arrive.
            Assert.Equal(all.Select(m => m.ID).Order(), byId.Select(m => m.ID).Order());
        }

        [Fact]
        public void The_main_data_load_of_the_sample_catalogue_shows_its_groups()
        {
            using var app = new ContentTestApp(Root);
            using LogCapture log = Log.Capture();

            app.Data.GetAppData();
            app.Settle();

            Assert.Equal(2, app.Data.CollectionGroupDataList.Length);
            Assert.All(app.Data.CollectionGroupDataList, g => Assert.NotEmpty(g.Name));
            Assert.False(app.LoadingShown);
            Assert.DoesNotContain(log.Messages, m => m.StartsWith("Interface manager -> Show alert message: ", StringComparison.Ordinal));
        }

        [Fact]
        public void A_marker_is_found_by_its_target_name()
        {
            using var app = new ContentTestApp(Root);
            MarkerData[] all = null;
            app.Data.GetAllMarkersData(markers => all = markers);
            app.Settle();
            MarkerData expected = all[0];
            string text = null;

            // This call hands over the raw response text, so the test parses it itself; `text`
            // stays null if no answer is delivered.
            app.Web.GetDataFromEndpoint(app.Web.GetUrlFromEndpointAndName(Endpoints.SINGLE_MARKER, expected.Name), t => text = t, null);
            app.Settle();

            Assert.Equal(expected.ID, ContentJson.Read<MarkerData>(text).ID);
        }

        [Fact]
        public async Task Usage_and_favourite_reports_are_stored_by_the_server()
        {
            // The app settles and is disposed before the summary is read, so the three reports
            // have been answered by then.
            using (var app = new ContentTestApp(Root))
            {
                app.Data.SendZorvEvent(new ZorvEvent { MarkerID = 1, GeoLocalization = "0,0", DeviceModel = "Desktop", Event = nameof(EventName.visualizacao) });
                app.Web.SendFavoriteCollectionData(2, true);
                app.Web.SendFavoriteCollectionData(2, false);
                app.Settle();
            }

            using var client = new HttpClient { BaseAddress = m_server.BaseAddress };
            JsonElement summary = await client.GetFromJsonAsync<JsonElement>("reports/summary");

            // Three is one event plus two favourite reports. Both reports name collection 2:
            // `true` adds 1 to "count" and `false` adds 1 to "uncount", so they share a single
            // entry.
            Assert.Equal(3, summary.GetProperty("total").GetInt32());
            Assert.Equal(1, summary.GetProperty("events").GetProperty("visualizacao").GetInt32());
            JsonElement collection = summary.GetProperty("collections").EnumerateArray().Single();
            Assert.Equal((2, 1, 1), (collection.GetProperty("collection_id").GetInt32(), collection.GetProperty("count").GetInt32(), collection.GetProperty("uncount").GetInt32()));
        }
    }
}
