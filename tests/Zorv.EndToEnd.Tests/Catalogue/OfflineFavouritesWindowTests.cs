using Zorv.EndToEnd.Tests.Effects;
using Zorv.EndToEnd.Tests.Window;
using static Zorv.EndToEnd.Tests.Catalogue.CatalogueApp;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>A favoured collection, its library cell and its posters' stored content with no network at all.</summary>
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
        Screenshot.Load(offline);
    }

    [DisplayFact]
    public void With_the_server_gone_the_library_lists_the_favourite_and_its_streamed_video_plays_from_the_store()
    {
        string library = m_app.Shot("17-offline-library.png"), stream = m_app.Shot("18-offline-stream.png");
        AppRun favour = m_app.Run(ToLibrary.Concat(new[]
        {
            FIRST_CELL, "wait-until screen CollectionsScreen",
            FIRST_CELL_STAR, "wait-until popup-shown", POPUP_OK,
            "wait-log Data manager -> collection 1 is kept whole offline", "quit",
        }));
        Assert.True(favour.ExitCode == 0, favour.Output);

        // The camera sees only the streamed video's poster: the collection's other posters, out of
        // sight, start nothing (one of them is a full-screen movie) and report no view.
        string poster = Path.Combine(AppContext.BaseDirectory, "assets", "sample-catalogue", "media", "targets", "zorv-transmissao.jpg");
        AppRun run = m_app.Run(m_app.OfflineConfiguration(), new[]
        {
            "wait-until popup-shown", "click 166 623", "wait-until camera-interactive",
            MENU, "wait-until drawer-open", DRAWER_LIBRARY, "wait-until screen CollectionsScreen", "wait-until alert-shown", $"screenshot {library}",
            FIRST_CELL, "wait-log App manager -> ShowCollectionsScreen with markers",
            // Its frames come from the stored file, not from the stream's address.
            "wait-until content-drawn zorv-transmissao", "wait-until video-frames 102.mp4 2", "wait-until camera-interactive",
            $"screenshot {stream}", "quit",
        }, "--camera", "image:" + poster);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Data manager -> the catalogue cannot be fetched; showing the 1 favoured collections kept on this device", run.Output);
        Assert.Contains("Cinema na Praça", run.Output[run.Output.IndexOf("App manager -> ShowCollectionsScreen -> ", StringComparison.Ordinal)..]);
        Assert.Matches("the content server cannot be reached; playing the stored copy .*/zorvcontent/collections/1/2/102.mp4", run.Output);
        Assert.DoesNotContain("cannot play http", run.Output);
        Assert.DoesNotContain("Full-screen movie -> playing", run.Output);
        string[] events = System.Text.RegularExpressions.Regex.Matches(run.Output, "Sending event (\\{[^}]*\\})").Select(m => m.Groups[1].Value).ToArray();
        Assert.NotEmpty(events);
        Assert.All(events, e => Assert.Contains("\"id_marker\":2,", e));
        Screenshot list = Screenshot.Load(library);
        Assert.True(list.Count(40, 230, 250, 460, (r, g, b) => r > 240 && g > 240 && b > 240) > 5000, "the favoured collection's white card is drawn");
        AssertStar(list, on: true);
        Screenshot.Load(stream);
    }
}
