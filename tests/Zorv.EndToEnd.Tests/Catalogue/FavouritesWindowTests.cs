/*
 * Runs the app twice on one data folder, driving it by script and then checking the stored files,
 * the log and screenshots. The first run favours the collection found by searching for Galeria and
 * waits for its download; the second starts from the folder the first left, pictures the star and
 * takes the favourite back. The runs must stay in this order, because the second script expects no
 * tutorial and needs a favourite to remove.
 */
using Zorv.EndToEnd.Tests.Effects;
using Zorv.EndToEnd.Tests.Window;
using static Zorv.EndToEnd.Tests.Catalogue.CatalogueApp;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>Favouring a collection downloads it, the star stays on across a restart, and taking it back deletes it.</summary>
public sealed class FavouritesWindowTests : IDisposable
{
    private readonly CatalogueApp m_app = new();

    public void Dispose() => m_app.Dispose();

    [DisplayFact]
    public void Favouring_Galeria_downloads_it_the_star_stays_on_after_a_restart_and_taking_it_back_deletes_it()
    {
        string overlay = m_app.Shot("06-downloading.png"), favoured = m_app.Shot("07-favoured.png"), restarted = m_app.Shot("08-after-restart.png");
        AppRun first = m_app.Run(ToLibrary.Concat(ToGaleria).Concat(new[]
        {
            FIRST_CELL_STAR, "wait-until popup-shown", POPUP_OK,
            "wait-log App manager -> Collection Markers", "wait-until loading-shown", $"screenshot {overlay}",
            // The overlay goes once every file is stored.
            "wait-log Downloading augmentation ID", "wait-until screen CollectionsScreen", $"screenshot {favoured}", "quit",
        }));
        Assert.True(first.ExitCode == 0, first.Output);
        string[] files = Directory.GetFiles(m_app.Store, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith(".mp4", StringComparison.Ordinal) || Path.GetFileName(f).All(char.IsDigit));
        Assert.Contains(files, f => Path.GetFileName(f) == "marker.json");
        Assert.Contains(files, f => Path.GetFileName(f) == "target");
        // No partly written file may remain once the overlay has gone.
        Assert.DoesNotContain(files, f => f.EndsWith(".part", StringComparison.Ordinal));
        // A pixel counts as light above a channel sum of 600 out of 765, and the middle band of
        // the window needs more than 500 of them.
        Assert.True(Screenshot.Load(overlay).Count(0, 300, 540, 700, (r, g, b) => r + g + b > 600) > 500, "the download overlay is up");
        AssertStar(Screenshot.Load(favoured), on: true);

        // The tutorial shows once only: the second run goes straight to the camera.
        AppRun second = m_app.Run(new[]
        {
            "wait-until camera-interactive", MENU, "wait-until drawer-open", DRAWER_LIBRARY,
            "wait-until screen CollectionsGroupScreen",
        }.Concat(ToGaleria).Concat(new[]
        {
            $"screenshot {restarted}",
            FIRST_CELL_STAR, "wait-until popup-shown", POPUP_OK,
            // The markers' files are deleted in the frame that logs it.
            "wait-log App manager -> Deleting markers", "wait-until settled", "quit",
        }));
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.DoesNotContain("add screen to stack -> TutorialScreen", second.Output);
        AssertStar(Screenshot.Load(restarted), on: true);
        // Looks for the marker and target files alone; other files or empty folders may remain
        // without failing the test.
        Assert.DoesNotContain(Directory.GetFiles(m_app.Store, "*", SearchOption.AllDirectories), f => Path.GetFileName(f) is "marker.json" or "target");
    }
}
