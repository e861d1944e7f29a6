/*
 * Checks how the app's data manager loads markers, collections and collection groups, by a list of
 * ids and as whole lists. Each test builds its own ContentTestApp, registers replies on the app's
 * fake server, starts a load and then settles the app or delivers held replies one at a time. The
 * results are read in two places: what the caller's action received and what the manager kept in
 * its list properties. Replies and holds must be in place before the load starts, because the fake
 * server looks for a hold as soon as a request reaches it.
 */
using System.Net;
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Tests.Content
{
    public class DataManagerByIdTests
    {
        private static string MarkerUrl(int id) => ContentTestApp.Url("markers/" + id);

        private static void AnswerMarkers(ContentTestApp app, params int[] ids)
        {
            // The doubled braces and quotes are escapes, so id 5 is answered with
            // {"id":5,"name":"m5"}.
            foreach (int id in ids) app.Server.Answer(MarkerUrl(id), $@"{{""id"":{id},""name"":""m{id}""}}");
        }

        [Fact]
        public void Markers_arrive_in_the_order_the_answers_come_not_the_order_asked()
        {
            using var app = new ContentTestApp();
            AnswerMarkers(app, 5, 9, 7);
            // With all three replies held, the test alone decides the order of arrival. Without
            // the holds the answers could come in any order and the order checked below would be
            // luck.
            foreach (int id in new[] { 5, 9, 7 }) app.Server.Hold(MarkerUrl(id));
            var calls = new List<MarkerData[]>();

            app.Data.GetMarkersDataFromID(new[] { 5, 9, 7 }, calls.Add);
            // Every request is out before any answer.
            app.WaitForRequests(3);

            app.Deliver(MarkerUrl(9));
            app.Deliver(MarkerUrl(7));
            // Two of the three answers are in and the action has still not run, so results are not
            // handed over piece by piece.
            Assert.Empty(calls);
            app.Deliver(MarkerUrl(5));

            MarkerData[] markers = Assert.Single(calls);
            // Asked as 5, 9, 7 and delivered as 9, 7, 5: the array follows delivery. Callers that
            // need the order of their ids must sort or look up by ID.
            Assert.Equal(new[] { 9, 7, 5 }, markers.Select(m => m.ID));
            // The action gets the very array the manager keeps, not a copy, so a caller that
            // changes it changes the manager's list too.
            Assert.Same(markers, app.Data.MarkerDataList);
        }

        [Fact]
        public void An_empty_id_list_asks_nothing_and_calls_nothing()
        {
            using var app = new ContentTestApp();
            var calls = 0;

            // The three loads share one counter, so a single call from any of them breaks the zero
            // expected below. A caller therefore can't wait for its action to learn that an empty
            // list is done.
            app.Data.GetMarkersDataFromID(Array.Empty<int>(), _ => calls++);
            app.Data.GetCollectionsDataFromID(Array.Empty<int>(), _ => calls++);
            app.Data.GetCollectionsGroupDataFromID(Array.Empty<int>(), _ => calls++);
            app.Settle();

            Assert.Empty(app.Server.Requests);
            Assert.Equal(0, calls);
        }

        /// <summary>
        /// Crosses three kinds of record with five kinds of failure, which gives 15 cases. The
        /// piece is also the path segment of the request, as in "markers/9".
        /// </summary>
        public static TheoryData<string, string> FailedMembers()
        {
            var cases = new TheoryData<string, string>();
            foreach (string piece in new[] { "markers", "collections", "collections_group" })
                foreach (string failure in new[] { "404", "empty", "redirect", "unreachable", "unreadable" })
                    cases.Add(piece, failure);
            return cases;
        }

        [Theory]
        [MemberData(nameof(FailedMembers))]
        public void A_member_that_does_not_arrive_is_logged_and_the_action_gets_the_others_once(string piece, string failure)
        {
            using var app = new ContentTestApp();
            // Id 5 succeeds and id 9 fails in each case, so one run shows both that the good
            // record survives and that the bad one is reported.
            string good = ContentTestApp.Url(piece + "/5");
            string bad = ContentTestApp.Url(piece + "/9");
            app.Server.Answer(good, @"{""id"":5}");
            switch (failure)
            {
                case "404": app.Server.Answer(bad, "gone", HttpStatusCode.NotFound); break;
                case "empty": app.Server.Answer(bad, ""); break;
                // A 302 with no Location header leaves nothing to follow, so the redirect itself
                // is the final answer.
                case "redirect": app.Server.Answer(bad, "", HttpStatusCode.Found); break;
                case "unreachable": app.Server.Unreachable(bad); break;
                // This is well-formed JSON, but ID is an int and can't take null, so the failure
                // comes from reading the record and not from parsing the text.
                case "unreadable": app.Server.Answer(bad, @"{""id"":null}"); break;
            }
            var calls = new List<int[]>();
            using LogCapture log = Log.Capture();

            int[] ids = { 5, 9 };
            // The three loads hand over different record types; reducing each result to its ids
            // lets one list and one assertion serve them all.
            switch (piece)
            {
                case "markers": app.Data.GetMarkersDataFromID(ids, r => calls.Add(r.Select(m => m.ID).ToArray())); break;
                case "collections": app.Data.GetCollectionsDataFromID(ids, r => calls.Add(r.Select(c => c.ID).ToArray())); break;
                default: app.Data.GetCollectionsGroupDataFromID(ids, r => calls.Add(r.Select(g => g.ID).ToArray())); break;
            }
            app.Settle();

            // Assert.Single also rules out a second call, such as one for the success and another
            // for the failure.
            Assert.Equal(new[] { 5 }, Assert.Single(calls));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("1 of 2") && e.Message.Contains("[9]"));
        }

        [Fact]
        public void Groups_by_id_call_back_once_after_the_last_answer()
        {
            using var app = new ContentTestApp();
            string first = ContentTestApp.Url("collections_group/3");
            string second = ContentTestApp.Url("collections_group/8");
            app.Server.Answer(first, @"{""id"":3,""title"":""A""}");
            app.Server.Answer(second, @"{""id"":8,""title"":""B""}");
            app.Server.Hold(first);
            app.Server.Hold(second);
            var calls = new List<CollectionGroupData[]>();

            app.Data.GetCollectionsGroupDataFromID(new[] { 3, 8 }, calls.Add);
            // Both replies are still held here, yet the kept list already has one place per id
            // asked. Its length is therefore no sign that the records have arrived.
            Assert.Equal(2, app.Data.CollectionGroupDataList.Length);
            app.Deliver(second);
            Assert.Empty(calls);
            app.Deliver(first);

            CollectionGroupData[] groups = Assert.Single(calls);
            Assert.Equal(new[] { 8, 3 }, groups.Select(g => g.ID));
            Assert.Same(groups, app.Data.CollectionGroupDataList);
        }

        [Fact]
        public void Collections_by_id_are_kept_even_without_an_action()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(ContentTestApp.Url("collections/4"), @"{""id"":4,""markers"":[1]}");
            app.Server.Answer(ContentTestApp.Url("collections/6"), @"{""id"":6}");

            // A null action must not stop the load: the records still have to end up in the
            // manager's list.
            app.Data.GetCollectionsDataFromID(new[] { 4, 6 }, null);
            app.Settle();

            // Nothing is held, so either answer may come first; sorting keeps the test independent
            // of that.
            Assert.Equal(new[] { 4, 6 }, app.Data.CollectionDataList.Select(c => c.ID).Order());
        }

        [Fact]
        public void All_markers_are_kept_and_handed_over()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(ContentTestApp.Url("markers"), @"[{""id"":1},{""id"":2}]");
            MarkerData[] received = null;

            app.Data.GetAllMarkersData(markers => received = markers);
            app.Settle();

            Assert.Equal(new[] { 1, 2 }, received.Select(m => m.ID));
            Assert.Same(received, app.Data.MarkerDataList);
        }

        [Fact]
        public void All_collections_forward_the_callers_error_action()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(ContentTestApp.Url("collections"), "down", HttpStatusCode.ServiceUnavailable);
            var errors = new List<string>();

            app.Data.GetCollectionsData(_ => { }, errors.Add);
            app.Settle();

            // The error text carries the status number, and the caller hears of the failure
            // exactly once.
            Assert.Contains("503", Assert.Single(errors));
        }
    }
}
