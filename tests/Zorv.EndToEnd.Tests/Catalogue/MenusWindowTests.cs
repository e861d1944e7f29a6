/*
 * Walks through the settings, about, help, support and tutorial screens in one scripted run, after
 * planting a file in the content store for the cache cleaning to remove. The cleaning is judged by
 * the missing folder and a log line. The screens are judged by the script getting through its
 * waits, with pixel counts for the about page and the two tutorial pages.
 */
using Zorv.EndToEnd.Tests.Effects;
using Zorv.EndToEnd.Tests.Window;
using static Zorv.EndToEnd.Tests.Catalogue.CatalogueApp;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>The settings, about, help and support menus and the tutorial pages reached from help.</summary>
public sealed class MenusWindowTests : IDisposable
{
    private readonly CatalogueApp m_app = new();

    public void Dispose() => m_app.Dispose();

    [DisplayFact]
    public void Cleaning_the_cache_after_yes_empties_the_store_and_help_about_and_the_tutorial_pages_show()
    {
        // Planted before the app starts, so the wipe has something to delete although the script
        // downloads no collection.
        string stale = Path.Combine(m_app.Store, "2", "7", "70.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(stale));
        File.WriteAllText(stale, "old");
        string settings = m_app.Shot("09-settings.png"), confirm = m_app.Shot("10-clean-cache.png"), about = m_app.Shot("11-about.png"),
            help = m_app.Shot("12-help.png"), page1 = m_app.Shot("13-tutorial-1.png"), page2 = m_app.Shot("14-tutorial-2.png"),
            support = m_app.Shot("15-technical-support.png");
        // Escape goes back one screen at a time: from about to settings, then to the camera, where
        // the menu button can open the drawer again for the help entry.
        AppRun run = m_app.Run(new[]
        {
            "wait-until screen TutorialScreen", END_TUTORIAL,
            "wait-until camera-interactive", MENU, "wait-until drawer-open", DRAWER_SETTINGS, "wait-until screen ConfigurationMenu", $"screenshot {settings}",
            "click 270 217", "wait-until popup-shown", $"screenshot {confirm}", POPUP_OK, "wait-log Confirm clean cache", "wait-until no-popup", "wait-until settled",
            "click 270 302", "wait-until screen AboutMenu", $"screenshot {about}",
            "key Escape", "wait-until screen ConfigurationMenu", "key Escape", "wait-until camera-interactive",
            MENU, "wait-until drawer-open", DRAWER_HELP, "wait-until screen HelpMenu", $"screenshot {help}",
            "click 270 277", "wait-until screen TechnicalSupportMenu", $"screenshot {support}", "key Escape", "wait-until screen HelpMenu",
            "click 270 192", "wait-until screen TutorialScreen", $"screenshot {page1}",
            "down 450 400", "move 350 400", "move 200 400", "move 100 400", "up 100 400", "wait-until settled", $"screenshot {page2}",
            "quit",
        });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.False(Directory.Exists(Path.Combine(m_app.Data, "zorvcontent")), "the store is wiped");
        Assert.Contains("Data manager -> Deleting all data in ", run.Output);
        Assert.True(Screenshot.Load(about).Count(150, 200, 390, 230, (r, g, b) => r + g + b < 450) > 20, "the version number is drawn");
        // The leftward drag from x 450 to 100 should turn the page, which has to show as a
        // different number of dark pixels in the same region.
        Assert.NotEqual(Dark(Screenshot.Load(page1), 100, 500, 440, 660), Dark(Screenshot.Load(page2), 100, 500, 440, 660));
    }
}
