/*
 * Checks the loading overlay on a plain ShellRig, first through the interface's ShowLoading and
 * HideLoading, then through the overlay's own event methods. Shown or hidden is read from the
 * CanvasGroup's alpha, because the overlay's object stays active while hidden.
 */
using Zorv.Engine.UI;
using Zorv.Tests.Shell;

namespace Zorv.Tests.Screens
{
    [Collection("Shell")]
    public class LoadingOverlayTests
    {
        [Fact]
        public void The_overlay_starts_hidden_and_shows_its_texts_with_or_without_the_percentage()
        {
            using var rig = new ShellRig();
            LoadingScreen loading = rig.Interface.LoadingScreen;
            CanvasGroup group = loading.GetComponent<CanvasGroup>();
            Assert.Equal(0f, group.Alpha);
            Assert.False(group.BlocksRaycasts);

            rig.Interface.ShowLoading("Baixando Coleção", "Aguarde até o final do download da coleção.", true);
            loading.m_StatusObj.Value = "46%";
            Assert.Equal((1f, true), (group.Alpha, group.BlocksRaycasts));
            Assert.Equal("Baixando Coleção", loading.m_TitleObj.Value);
            Assert.Equal(1f, loading.m_StatusObj.Color.A);

            rig.Interface.ShowLoading("Carregando video gravado", "", false);
            // The percentage is hidden by making its colour transparent. Its text stays, so the
            // old "46%" is still there to read.
            Assert.Equal(0f, loading.m_StatusObj.Color.A);
            Assert.Equal("46%", loading.m_StatusObj.Value);

            rig.Interface.HideLoading();
            // Raycasts must be released together with the alpha, or an invisible overlay would go
            // on catching taps.
            Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));
            Assert.True(loading.SceneObject.ActiveSelf);
            Assert.Equal("Carregando video gravado", loading.Title);
        }

        [Fact]
        public void The_start_and_finish_events_show_and_hide_the_overlay()
        {
            using var rig = new ShellRig();
            LoadingScreen loading = rig.Interface.LoadingScreen;
            var raised = new List<string>();
            loading.LoadStart += () => raised.Add("start");
            loading.LoadFinish += () => raised.Add("finish");
            loading.LoadError += () => raised.Add("error");

            loading.LoadStartEvent();
            Assert.Equal(1f, loading.GetComponent<CanvasGroup>().Alpha);
            loading.LoadFinishEvent();
            Assert.Equal(0f, loading.GetComponent<CanvasGroup>().Alpha);
            // Only the raising of the error event is checked; the overlay is already hidden by the
            // finish event.
            loading.LoadErrorEvent();

            Assert.Equal(new[] { "start", "finish", "error" }, raised);
        }
    }
}
