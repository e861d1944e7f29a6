/*
 * Pins the exact JSON body that a usage event is posted with, and the names that fill its event
 * member. Each data row pairs a ZorvEvent with the whole text expected. The theory sends the event
 * through the data manager of a ContentTestApp, settles the app so that the post goes out, and
 * then reads the single request the fake server saw. The second test needs no app: it reads the
 * enum alone.
 */
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Tests.Content
{
    public class UsageEventTests
    {
        private const string CREATE = "http://content.test/reports/create/";

        /// <summary>
        /// Bodies are compared as whole strings, so member order, a null written as null and a zero
        /// written as 0 all count. The last row shows the floor: an event with nothing set still
        /// gives six members.
        /// </summary>
        public static TheoryData<string, ZorvEvent, string> Events => new TheoryData<string, ZorvEvent, string>
        {
            {
                "button tap with no marker tracked",
                new ZorvEvent { MarkerID = 0, GeoLocalization = "0,0", DeviceModel = "Desktop", Event = nameof(EventName.clique), ButtonID = 5.ToString() },
                @"{""id_marker"":0,""geolocation"":""0,0"",""model"":""Desktop"",""event"":""clique"",""botao_id"":""5"",""event_int_value"":0}"
            },
            {
                "marker view",
                new ZorvEvent { MarkerID = 41, GeoLocalization = "-23.5,-46.6", DeviceModel = "Desktop", Event = nameof(EventName.visualizacao) },
                @"{""id_marker"":41,""geolocation"":""-23.5,-46.6"",""model"":""Desktop"",""event"":""visualizacao"",""botao_id"":null,""event_int_value"":0}"
            },
            {
                "seconds watched",
                new ZorvEvent { MarkerID = 41, GeoLocalization = "0,0", DeviceModel = "Desktop", Event = nameof(EventName.segundos_assistidos), EventIntValue = 12 },
                @"{""id_marker"":41,""geolocation"":""0,0"",""model"":""Desktop"",""event"":""segundos_assistidos"",""botao_id"":null,""event_int_value"":12}"
            },
            {
                "new event, nothing filled",
                new ZorvEvent(),
                @"{""id_marker"":0,""geolocation"":null,""model"":null,""event"":null,""botao_id"":null,""event_int_value"":0}"
            },
        };

        [Theory]
        [MemberData(nameof(Events))]
        public void An_event_is_posted_with_all_six_members_in_order(string name, ZorvEvent zorvEvent, string body)
        {
            using var app = new ContentTestApp();
            app.Server.Answer(CREATE, "{}");
            using LogCapture log = Log.Capture();

            app.Data.SendZorvEvent(zorvEvent);
            app.Settle();

            FakeContentServer.SeenRequest post = Assert.Single(app.Server.Requests);
            Assert.Equal(CREATE, post.Url);
            Assert.Equal(body, post.Body);
            // The log has to carry the same body as the wire. The row's name is used only in the
            // failure text, to tell which event broke.
            Assert.True(log.Messages.Contains($"Data manager -> Sending event {body} to API"), $"{name}: the event is logged as it is sent");
            Assert.Equal(0, log.Count(LogLevel.Error));
        }

        [Fact]
        public void Event_names_on_the_wire_are_the_portuguese_names()
        {
            // Sorting by numeric value makes this cover relative order as well as spelling, so a
            // renamed, added or reordered member fails here.
            Assert.Equal(
                new[] { "clique", "visualizacao", "segundos_assistidos", "interacao_3d", "favoritar_colecao", "desfavoritar_colecao" },
                Enum.GetValues<EventName>().OrderBy(e => (int)e).Select(e => e.ToString()));
        }
    }
}
