/*
 * Covers the loading screen both as a pure formatting function and as a live screen fed by a
 * download in a ContentTestApp. The live tests hold the server's answer so that the request stays
 * tracked while they hide, show or update the screen, and they deliver the file at the end.
 */
using Zorv.Tests.Content;

namespace Zorv.Tests.Screens
{
    public class LoadingScreenTests
    {
        /// <summary>
        /// The fraction becomes a rounded whole percentage padded to two digits: 0.457 is 45.7 and
        /// shows 46%, 0.053 is 5.3 and shows 05%.
        /// </summary>
        [Theory]
        [InlineData(0f, "00%")]
        [InlineData(0.053f, "05%")]
        [InlineData(0.457f, "46%")]
        [InlineData(1f, "100%")]
        public void Progress_shows_at_least_two_digits_and_no_decimals(float progress, string shown)
        {
            Assert.Equal(shown, LoadingScreen.FormatProgress(progress));
        }

        [Fact]
        public void Hiding_while_a_download_is_tracked_keeps_tracking_and_showing_without_status_keeps_the_text()
        {
            using var app = new ContentTestApp();
            const string FILE = "http://content.test/media/big.mp4";
            app.Server.Answer(FILE, new byte[10]);
            app.Server.Hold(FILE);
            app.Web.GetDataFromURL(FILE, null, null);
            app.World.Step(ContentTestApp.FRAME);
            Assert.Equal("00%", app.LoadingPercentage);

            app.Interface.HideLoading();
            // A marker text: after one more frame the percentage reads 00% again, which proves
            // that the hidden screen still writes the progress of its request.
            app.Loading.m_StatusObj.Value = "stale";
            app.World.Step(ContentTestApp.FRAME);
            Assert.False(app.LoadingShown);
            Assert.Equal("00%", app.LoadingPercentage);

            // The last argument leaves the percentage out, so it turns invisible but keeps its
            // last text.
            app.Interface.ShowLoading("Baixando Coleção", "Aguarde até o final do download da coleção.", false);
            Assert.True(app.LoadingShown);
            Assert.False(app.PercentageVisible);
            Assert.Equal("00%", app.LoadingPercentage);
            Assert.Equal("Baixando Coleção", app.Loading.m_TitleObj.Value);
            app.Deliver(FILE);
        }

        [Fact]
        public void Writing_no_request_keeps_the_tracked_one()
        {
            using var app = new ContentTestApp();
            const string FILE = "http://content.test/media/a.mp4";
            app.Server.Hold(FILE);
            app.Web.GetDataFromURL(FILE, null, null);

            // Null must not clear the tracked request, or the held download would lose its
            // progress display.
            app.Interface.UpdateLoadingStatus(null);

            Assert.Equal(FILE, app.Loading.WWWStatus.Url);
            app.Deliver(FILE);
        }
    }
}
