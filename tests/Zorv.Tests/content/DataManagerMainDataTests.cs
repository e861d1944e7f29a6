/*
 * Follows the main data load from the group list to a lone group's collection and on to that
 * collection's lone marker, and checks where it stops. Several entries at a level end the walk
 * there without an alert, while an empty level or a failed request ends it with one. Alerts are
 * read from the captured log, so the capture must start before the load. The remaining tests call
 * single steps or the catalogue check directly, where responsibility for hiding the loading
 * overlay differs.
 */
using System.Net;
using Zorv.Engine.Platform;

namespace Zorv.Tests.Content
{
    public class DataManagerMainDataTests
    {
        /// <summary>
        /// Prefix of the log line written for an alert; what follows it is the message compared in
        /// the tests.
        /// </summary>
        private const string ALERT = "Interface manager -> Show alert message: ";
        private static readonly string GROUPS = ContentTestApp.Url("collections_group");

        /// <summary>
        /// A row supplies replies only as far as its case needs. In "one group, two collections"
        /// neither collection 4 nor 5 has a reply, so asking for one would get 404; the null alert
        /// thus also shows that the load stopped at the groups. A missing collections member must
        /// give the same alert as an empty one.
        /// </summary>
        public static TheoryData<string, string[], string> Catalogues => new TheoryData<string, string[], string>
        {
            // name, documents (groups, then collection 4, then marker 9), expected alert (null for none)
            { "two groups", new[] { @"[{""id"":1,""title"":""A"",""collections"":[4]},{""id"":2,""title"":""B"",""collections"":[]}]" }, null },
            { "no group", new[] { "[]" }, "Erro nos dados das coleções" },
            { "one group without collections", new[] { @"[{""id"":1,""title"":""Revistas"",""collections"":[]}]" }, "Não foi encontrado nenhuma coleção no grupo Revistas" },
            { "one group without its collections member", new[] { @"[{""id"":1,""title"":""Revistas""}]" }, "Não foi encontrado nenhuma coleção no grupo Revistas" },
            { "one group, two collections", new[] { @"[{""id"":1,""title"":""A"",""collections"":[4,5]}]" }, null },
            { "one collection without markers", new[] { @"[{""id"":1,""collections"":[4]}]", @"{""id"":4,""markers"":[]}" }, "Nenhum marcador encontrado nesta coleção" },
            { "one collection, two markers", new[] { @"[{""id"":1,""collections"":[4]}]", @"{""id"":4,""markers"":[9,10]}" }, null },
            { "one marker without augmentations", new[] { @"[{""id"":1,""collections"":[4]}]", @"{""id"":4,""markers"":[9]}", @"{""id"":9,""augmentations"":[]}" }, "Nenhuma aumentação encontrada neste marcador" },
            { "one marker with content", new[] { @"[{""id"":1,""collections"":[4]}]", @"{""id"":4,""markers"":[9]}", @"{""id"":9,""augmentations"":[{""id"":1,""type"":""VIDEO""}]}" }, null },
            { "groups request fails", Array.Empty<string>(), "Não foi possível conectar ao servidor de conteúdo." },
            { "collection request fails", new[] { @"[{""id"":1,""collections"":[4]}]" }, "Não foi possível conectar ao servidor de conteúdo." },
            { "marker request fails", new[] { @"[{""id"":1,""collections"":[4]}]", @"{""id"":4,""markers"":[9]}" }, "Não foi possível conectar ao servidor de conteúdo." },
            { "groups unreadable", new[] { @"[{""id"":1,""title"":" }, "Erro nos dados das coleções" },
            // The overlay is already gone when a lone group's collection and marker arrive: an unreadable one is only logged.
            { "collection unreadable", new[] { @"[{""id"":1,""collections"":[4]}]", @"{""id"":null}" }, null },
            { "marker unreadable", new[] { @"[{""id"":1,""collections"":[4]}]", @"{""id"":4,""markers"":[9]}", "[1,2]" }, null },
        };

        [Theory]
        [MemberData(nameof(Catalogues))]
        public void The_main_data_load_ends_with_the_overlay_gone(string name, string[] documents, string alert)
        {
            using var app = new ContentTestApp();
            string[] urls = { GROUPS, ContentTestApp.Url("collections/4"), ContentTestApp.Url("markers/9") };
            // Documents are matched to addresses by position, and any address left over answers
            // 404. With two documents, groups and collection 4 are served and marker 9 fails,
            // which is how the "request fails" rows work; an empty array makes the first request
            // fail.
            for (int i = 0; i < documents.Length; i++) app.Server.Answer(urls[i], documents[i]);
            using LogCapture log = Log.Capture();

            app.Data.GetAppData();
            // Checked before `Settle`, so the overlay must be up as soon as `GetAppData` returns,
            // before any answer is handled. The row name is passed as the message to identify a
            // failing case.
            Assert.True(app.LoadingShown, name);
            Assert.Equal("Verificando atualizaçõoes", app.Loading.Title);
            Assert.False(app.PercentageVisible);
            app.Settle();

            Assert.False(app.LoadingShown, name);
            string[] alerts = log.Messages.Where(m => m.StartsWith(ALERT, StringComparison.Ordinal)).Select(m => m[ALERT.Length..]).ToArray();
            // Comparing the full array also catches a repeated or additional alert, not just a
            // missing one.
            Assert.Equal(alert == null ? Array.Empty<string>() : new[] { alert }, alerts);
        }

        [Fact]
        public void Two_groups_are_kept_and_handed_to_the_groups_screen()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(GROUPS, @"[{""id"":1,""title"":""A""},{""id"":2,""title"":""B""}]");
            using LogCapture log = Log.Capture();

            app.Data.GetAppData();
            app.Settle();

            Assert.Equal(new[] { 1, 2 }, app.Data.CollectionGroupDataList.Select(g => g.ID));
            // Two groups leave a choice open, so no collection is requested; the group list is the
            // sole request.
            Assert.Single(app.Server.Requests);
            Assert.Contains(log.Messages, m => m.StartsWith("Collections groups data: [", StringComparison.Ordinal));
        }

        [Fact]
        public void An_unreadable_group_list_is_logged_and_the_load_stops_there_without_leaving_the_overlay()
        {
            using var app = new ContentTestApp();
            // The JSON breaks off before its closing brackets, yet already names collection 4. A
            // single request therefore shows that nothing is used from a partly readable list.
            app.Server.Answer(GROUPS, @"[{""id"":1,""collections"":[4]");
            using LogCapture log = Log.Capture();

            app.Data.GetAppData();
            app.Settle();

            Assert.Single(app.Server.Requests);
            Assert.Contains(log.Messages, m => m.StartsWith("Data manager -> Could not read the collections group list", StringComparison.Ordinal));
            Assert.Contains(ALERT + DataManager.CATALOGUE_UNREADABLE, log.Messages);
            Assert.False(app.LoadingShown);
        }

        [Theory]
        [InlineData("collection", "Collection data null or empty. Aborting serialization.", "Coleção vazia.")]
        [InlineData("marker", "Marker data null or empty. Aborting serialization.", "Marcador vazio ou inválido.")]
        public void A_step_called_with_nothing_alerts_and_hides_the_overlay(string step, string error, string alert)
        {
            using var app = new ContentTestApp();
            // The parse step is called directly, without the load that normally shows the overlay.
            // It is shown by hand here, or the final check would pass without anything having been
            // hidden.
            app.Interface.ShowLoading("t", "m", false);
            using LogCapture log = Log.Capture();

            // The two rows cover both forms of nothing: an empty string for the collection and
            // null for the marker.
            if (step == "collection") app.Data.ParseCollectionData("");
            else app.Data.ParseMarkerData(null);

            Assert.True(log.Contains(error, LogLevel.Error));
            Assert.Contains(ALERT + alert, log.Messages);
            Assert.False(app.LoadingShown);
        }

        [Fact]
        public void The_catalogue_check_hands_the_groups_over_and_leaves_the_overlay_to_the_receiver()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(GROUPS, @"[{""id"":1,""title"":""A""}]");
            ZORV.CollectionGroupData[] received = null;

            app.Data.GetCollectionGroupData(groups => received = groups);
            app.Settle();

            Assert.Equal("A", Assert.Single(received).Name);
            // Unlike `GetAppData`, this call leaves the overlay up after success, so whoever
            // passes the action has to hide it.
            Assert.True(app.LoadingShown);
        }

        [Fact]
        public void A_failed_catalogue_check_takes_the_overlay_away_with_an_alert()
        {
            using var app = new ContentTestApp();
            app.Server.Answer(GROUPS, "down", HttpStatusCode.BadGateway);
            using LogCapture log = Log.Capture();

            // A 502 brings no groups, so the action is not expected to run and can't be the one to
            // clear the overlay. On failure the manager's side must hide it and raise the alert.
            app.Data.GetCollectionGroupData(_ => throw new InvalidOperationException("no groups expected"));
            app.Settle();

            Assert.False(app.LoadingShown);
            Assert.Contains(ALERT + "Não foi possível conectar ao servidor de conteúdo.", log.Messages);
        }
    }
}
