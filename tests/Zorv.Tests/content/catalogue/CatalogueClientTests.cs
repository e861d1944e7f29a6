/*
 * Tests CatalogueClient without network, world or frames. Each test starts a fetch against a
 * FakeContentSource, then answers or fails the waiting addresses in a chosen order and looks at
 * what the callbacks collected. The source runs callbacks inside its Answer and Fail calls, so
 * results can be checked on the next line with no settling.
 */
using Zorv.Engine.Platform;
using ZORV;
using ZORV.WebServices;

namespace Zorv.Tests.Content
{
    /// <summary>
    /// The catalogue client built alone over a source the test answers by hand: each way a document
    /// can fail is told by its kind, and a favourite's markers come whole or not at all.
    /// </summary>
    public class CatalogueClientTests
    {
        private readonly FakeContentSource m_source = new FakeContentSource();

        /// <summary>
        /// A null answer makes the source itself fail, while an empty string is a document that
        /// arrived with nothing in it. A null kind marks the case that must succeed.
        /// </summary>
        [Theory]
        [InlineData(@"[{""id"":4},{""id"":6}]", null, null)]
        [InlineData("", CatalogueFailure.Empty, "collection list")]
        [InlineData(@"{""id"":", CatalogueFailure.Unreadable, "collection list")]
        [InlineData(@"[{""id"":null}]", CatalogueFailure.Unreadable, "collection list")]
        [InlineData(null, CatalogueFailure.Unreachable, "HTTP 503")]
        public void A_document_becomes_records_or_one_failure_of_its_kind(string answer, CatalogueFailure? kind, string detail)
        {
            var client = new CatalogueClient(m_source);
            var arrived = new List<(CollectionData[] Records, string Text)>();
            var failed = new List<(CatalogueFailure Kind, string Detail)>();
            using LogCapture log = Log.Capture();

            client.Fetch<CollectionData[]>(Endpoints.COLLECTIONS, "collection list", (records, text) => arrived.Add((records, text)), (k, d) => failed.Add((k, d)));
            if (answer == null) m_source.Fail("collections", "HTTP 503");
            else m_source.Answer("collections", answer);

            if (kind == null)
            {
                (CollectionData[] records, string text) = Assert.Single(arrived);
                Assert.Equal(new[] { 4, 6 }, records.Select(c => c.ID));
                // The text is handed over unchanged beside the records, so a caller can keep or
                // log exactly what came.
                Assert.Equal(answer, text);
                Assert.Empty(failed);
                return;
            }
            Assert.Empty(arrived);
            // The detail depends on the kind: a failed source passes its own error on, here "HTTP
            // 503", while an empty or unreadable document is named with the words given to Fetch.
            Assert.Equal((kind.Value, detail), Assert.Single(failed));
            // Only a document that came but could not be read says why in the log; the others are the caller's to tell.
            Assert.Equal(kind == CatalogueFailure.Unreadable, log.Entries.Any(e => e.Level == LogLevel.Error && e.Message.StartsWith("Data manager -> Could not read the collection list: ")));
        }

        [Fact]
        public void A_favourite_s_markers_come_in_order_of_arrival_once_every_one_is_in()
        {
            var client = new CatalogueClient(m_source);
            var calls = new List<FetchedMarker[]>();
            var errors = new List<string>();

            client.FetchMarkersForFavorite(new[] { 5, 9, 7 }, calls.Add, errors.Add);
            // All three markers are asked for at once, in the order of the ids, before any has
            // been answered.
            Assert.Equal(new[] { "markers/5", "markers/9", "markers/7" }, m_source.Asked);
            m_source.Answer("markers/9", @"{""id"":9}");
            m_source.Answer("markers/7", @"{""id"":7}");
            Assert.Empty(calls);
            m_source.Answer("markers/5", @"{""id"":5}");

            FetchedMarker[] markers = Assert.Single(calls);
            Assert.Equal(new[] { 9, 7, 5 }, markers.Select(m => m.Record.ID));
            // Json is compared with the record written out again, not with the answer's text, so
            // what is passed on with a marker has the form ContentJson.Write gives it.
            Assert.All(markers, m => Assert.Equal(ContentJson.Write(m.Record), m.Json));
            Assert.Empty(errors);
        }

        [Theory]
        [InlineData("unreadable", "unreadable marker 9")]
        [InlineData("unreachable", "HTTP 404")]
        public void One_failed_marker_fails_the_favourite_once_and_the_rest_are_not_handed_over(string failure, string error)
        {
            var client = new CatalogueClient(m_source);
            var calls = new List<FetchedMarker[]>();
            var errors = new List<string>();

            // Four ids leave room for each stage: 5 arrives, 9 fails, 7 fails after that and 3
            // arrives last.
            client.FetchMarkersForFavorite(new[] { 5, 9, 7, 3 }, calls.Add, errors.Add);
            m_source.Answer("markers/5", @"{""id"":5}");
            // This text stops in the middle of a value. The client words that error itself and
            // names the id, whereas a failure of the source is passed on as it is.
            if (failure == "unreadable") m_source.Answer("markers/9", @"{""id"":");
            else m_source.Fail("markers/9", "HTTP 404");
            // A second failure and a late success after the first failure change nothing.
            m_source.Fail("markers/7", "HTTP 500");
            m_source.Answer("markers/3", @"{""id"":3}");

            Assert.Empty(calls);
            // Just the first error is told. The marker that had already arrived is dropped with
            // the rest, so a caller can't take part of a favourite for the whole.
            Assert.Equal(new[] { error }, errors);
        }

        [Fact]
        public void A_favourite_with_no_markers_is_handed_over_at_once_and_asks_nothing()
        {
            var client = new CatalogueClient(m_source);
            var calls = new List<FetchedMarker[]>();

            // Empty and null id lists are treated alike: both succeed with an empty array, and the
            // error action would fail the test.
            client.FetchMarkersForFavorite(Array.Empty<int>(), calls.Add, _ => Assert.Fail("no error expected"));
            client.FetchMarkersForFavorite(null, calls.Add, _ => Assert.Fail("no error expected"));

            // Nothing was answered in between, so the action must have run before
            // FetchMarkersForFavorite returned. Callers have to be ready for that.
            Assert.Equal(2, calls.Count);
            Assert.All(calls, Assert.Empty);
            Assert.Empty(m_source.Asked);
        }
    }
}
