using Zorv.Engine.Media;
using Zorv.EndToEnd.Tests.Window;
using static Zorv.EndToEnd.Tests.Catalogue.CatalogueApp;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>A favoured collection's poster shows its stored content with no network at all.</summary>
public sealed class OfflineFavouritesWindowTests : IDisposable
{
    private readonly CatalogueApp m_app = new();

    public void Dispose() => m_app.Dispose();

    [DisplayFact]
    public void With_the_server_gone_a_favoured_poster_on_the_desk_shows_its_stored_content()
    {
        string offline = m_app.Shot("16-offline-poster.png");
        AppRun favour = m_app.Run(ToLibrary.Concat(ToGaleria).Concat(new[]
        {
            FIRST_CELL_STAR, "wait-until popup-shown", POPUP_OK,
            // The overlay goes once every file is stored.
            "wait-log Downloading augmentation ID", "wait-until screen CollectionsScreen", "quit",
        }));
        Assert.True(favour.ExitCode == 0, favour.Output);

        // The same data folder with a server that cannot exist: no network at all. The offline
        // notice is closed, then the poster shows its image and plays its looping sound.
        AppRun run = m_app.Run(m_app.OfflineConfiguration(), new[]
        {
            "wait-log Offline favorites -> target zorv-galeria-jpeg loaded",
            "wait-until popup-shown", "click 166 623", "wait-until camera-interactive", "key 6",
            "wait-until content-drawn zorv-galeria-jpeg", $"screenshot {offline}", "quit",
        });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Offline favorites -> the content server cannot be reached", run.Output);
        Assert.Matches("Web request -> http://content.invalid/api/marker/zorv-galeria-jpeg.* answered from its stored copy", run.Output);
        Assert.Matches("Web request -> http://127.0.0.1:\\d+/media/sounds/.*answered from its stored copy", run.Output);
        Assert.Contains("Parse marker data", run.Output);
        Load(offline);
    }
}
