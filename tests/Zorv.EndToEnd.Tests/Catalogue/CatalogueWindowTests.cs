/*
 * Runs the app on scripted clicks and judges it by its exit code, its log, the files in its data
 * folder and pixel colours in its screenshots. A test joins steps into a script, and Run writes
 * the script to disk and starts the app with this test's own data folder and configuration. The
 * wait-log steps hold the script until the app reports a screen or an event; the plain waits give
 * it time to settle before the next click or screenshot. Several tests run the app twice on one
 * data folder, so the second run sees what the first one stored.
 */
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>
/// The catalogue, favourites and menu screens in the real window with the embedded content
/// server and the sample catalogue, driven by clicks. Screenshots go to catalogue-screenshots/.
/// They run on their own, like the other long window runs, so their windows do not starve others.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class CatalogueWindowTests : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    private const string END_TUTORIAL = "click 270 890";
    private const string MENU = "click 48 37";
    /// <summary>
    /// The drawer entries lie 75 pixels apart and can be hit only while the drawer is open, so the
    /// scripts click MENU and wait first.
    /// </summary>
    private const string DRAWER_LIBRARY = "click 200 347";
    private const string DRAWER_SETTINGS = "click 200 422";
    private const string DRAWER_HELP = "click 200 497";
    /// <summary>
    /// Serves both the group list and the collection list, whose first cells lie at the same place.
    /// </summary>
    private const string FIRST_CELL = "click 140 380";
    private const string FIRST_CELL_STAR = "click 224 261";
    private const string FIRST_CELL_INFO = "click 60 261";
    private const string SEARCH_FIELD = "click 200 168";
    private const string POPUP_OK = "click 374 623";
    /// <summary>
    /// The same point as FIRST_CELL_STAR, as numbers for the pixel check; change the two together.
    /// </summary>
    private static readonly (int X, int Y) s_firstStar = (224, 261);

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-catalogue-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A fixed folder in the test output: a new run overwrites the pictures, and Dispose leaves
    /// them for inspection.
    /// </summary>
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "catalogue-screenshots");
    private readonly string m_configuration;

    public CatalogueWindowTests()
    {
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
        // Comes after the folders are made, because the configuration is written into m_dir.
        m_configuration = OwnPortConfiguration();
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private string Data => Path.Combine(m_dir, "data");
    private string Store => Path.Combine(Data, "zorvcontent", "collections");

    /// <summary>The first run's tutorial ends, then the drawer's library entry opens the groups.</summary>
    private static readonly string[] s_toLibrary =
    {
        "wait-log Interface manager -> add screen to stack -> TutorialScreen",
        "wait 90", END_TUTORIAL, "wait 120",
        MENU, "wait 45", DRAWER_LIBRARY,
        "wait-log add screen to stack -> CollectionsGroupScreen", "wait 120",
    };

    /// <summary>
    /// Walks from the groups through a group's information page and back, into its collections, and
    /// from the first collection to the camera.
    /// </summary>
    [DisplayFact]
    public void The_library_leads_to_a_group_its_collections_and_a_collection_opens_the_camera()
    {
        string groups = Shot("01-groups.png"), info = Shot("02-group-info.png"), collections = Shot("03-collections.png"),
            camera = Shot("04-camera-with-collection.png"), drawer = Shot("00-drawer.png");
        AppRun run = Run(s_toLibrary[..7].Concat(new[] { MENU, "wait 45", $"screenshot {drawer}", DRAWER_LIBRARY }).Concat(s_toLibrary[9..]).Concat(new[]
        {
            $"screenshot {groups}",
            FIRST_CELL_INFO, "wait-log add screen to stack -> CollectionsGroupInfoScreen", "wait 60", $"screenshot {info}",
            "key Escape", "wait 60",
            FIRST_CELL, "wait-log add screen to stack -> CollectionsScreen", "wait 120", $"screenshot {collections}",
            FIRST_CELL, "wait-log App manager -> ShowCollectionsScreen with markers", "wait 90", $"screenshot {camera}",
            "quit",
        }).ToArray());

        // The app's whole output is the failure message, so a broken step can be traced in its
        // log.
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Collection Group Info -> Set Data: ", run.Output);
        Assert.Contains("Item -> Open augmentation screen for item: ", run.Output);
        Texture2D list = Load(groups);
        // The area has 210 × 230 = 48,300 pixels; 5,000 nearly white ones are enough, which leaves
        // room for the picture and text on the card.
        Assert.True(Count(list, 40, 230, 250, 460, (r, g, b) => r > 240 && g > 240 && b > 240) > 5000, "the first group's white card is drawn");
        Assert.True(Count(list, 100, 160, 440, 180, (r, g, b) => r < 150 && g < 150 && b < 150) > 20, "the search hint is drawn");
        Texture2D infoShot = Load(info);
        Assert.True(Count(infoShot, 50, 230, 480, 260, (r, g, b) => r + g + b < 200) > 200, "the description heading is drawn");
        // Searches only the log from that screen onwards, so an earlier showing of the camera does
        // not count.
        Assert.Contains("AR Screen -> Before show", run.Output[run.Output.IndexOf("ShowCollectionsScreen with markers", StringComparison.Ordinal)..]);
    }

    [DisplayFact]
    public void Typing_in_the_search_bar_filters_the_cells()
    {
        string typed = Shot("05-search.png");
        AppRun run = Run(s_toLibrary.Concat(new[]
        {
            FIRST_CELL, "wait-log add screen to stack -> CollectionsScreen", "wait 120",
            SEARCH_FIELD, "wait 5", "type Gal", "wait 30", $"screenshot {typed}", "quit",
        }).ToArray());

        Assert.True(run.ExitCode == 0, run.Output);
        Texture2D shot = Load(typed);
        // This and the next check need each other: an empty list would pass the first alone, an
        // unfiltered list the second alone.
        Assert.True(Count(shot, 300, 240, 500, 450, (r, g, b) => r > 240 && g > 240 && b > 240) < 500, "the second cell has gone");
        Assert.True(Count(shot, 40, 240, 250, 450, (r, g, b) => r > 240 && g > 240 && b > 240) > 3000, "the matching cell stays");
    }

    [DisplayFact]
    public void Favouring_Galeria_downloads_it_the_star_stays_on_after_a_restart_and_taking_it_back_deletes_it()
    {
        string overlay = Shot("06-downloading.png"), favoured = Shot("07-favoured.png"), restarted = Shot("08-after-restart.png");
        // The search leaves the wanted collection in the first cell, so that the fixed star
        // position belongs to it.
        string[] toGaleria = s_toLibrary.Concat(new[]
        {
            FIRST_CELL, "wait-log add screen to stack -> CollectionsScreen", "wait 120",
            SEARCH_FIELD, "wait 5", "type Galeria", "wait 30",
        }).ToArray();
        // The overlay is up only while the download lasts, so its picture is taken almost at once;
        // the long wait later lets the files arrive before the app quits.
        AppRun first = Run(toGaleria.Concat(new[]
        {
            FIRST_CELL_STAR, "wait-log Popup base -> create", "wait 60", POPUP_OK,
            "wait-log App manager -> Collection Markers", "wait 2", $"screenshot {overlay}",
            "wait-log Downloading augmentation ID", "wait 240", $"screenshot {favoured}", "quit",
        }).ToArray());
        Assert.True(first.ExitCode == 0, first.Output);
        // Must be read before the second run, which takes the favourite back and deletes these
        // files.
        string[] files = Directory.GetFiles(Store, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith(".mp4", StringComparison.Ordinal) || Path.GetFileName(f).All(char.IsDigit));
        Assert.Contains(files, f => Path.GetFileName(f) == "marker.json");
        Assert.Contains(files, f => Path.GetFileName(f) == "target");
        Assert.DoesNotContain(files, f => f.EndsWith(".part", StringComparison.Ordinal));
        // Counts light pixels over the full width of the window's middle band, of which the
        // overlay must supply more than 500.
        Assert.True(Count(Load(overlay), 0, 300, 540, 700, (r, g, b) => r + g + b > 600) > 500, "the download overlay is up");
        AssertStar(Load(favoured), on: true);

        // The tutorial shows once only: the second run goes straight to the camera.
        AppRun second = Run(new[]
        {
            "wait-log add screen to stack -> CameraScreen", "wait 300", MENU, "wait 45", DRAWER_LIBRARY,
            "wait-log add screen to stack -> CollectionsGroupScreen", "wait 120",
            FIRST_CELL, "wait-log add screen to stack -> CollectionsScreen", "wait 120",
            SEARCH_FIELD, "wait 5", "type Galeria", "wait 30", $"screenshot {restarted}",
            FIRST_CELL_STAR, "wait-log Popup base -> create", "wait 60", POPUP_OK,
            "wait-log App manager -> Deleting markers", "wait 60", "quit",
        });
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.DoesNotContain("add screen to stack -> TutorialScreen", second.Output);
        // This picture was taken before the second run clicked the star, so it shows the state
        // loaded from disk.
        AssertStar(Load(restarted), on: true);
        // GetFiles throws if the store folder itself is gone: only the marker and target files
        // must vanish, not the folder.
        Assert.DoesNotContain(Directory.GetFiles(Store, "*", SearchOption.AllDirectories), f => Path.GetFileName(f) is "marker.json" or "target");
    }

    [DisplayFact]
    public void Cleaning_the_cache_after_yes_empties_the_store_and_help_about_and_the_tutorial_pages_show()
    {
        // Planted before the app starts, so the wipe has something to remove without a download.
        string stale = Path.Combine(Store, "2", "7", "70.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(stale));
        File.WriteAllText(stale, "old");
        string settings = Shot("09-settings.png"), confirm = Shot("10-clean-cache.png"), about = Shot("11-about.png"),
            help = Shot("12-help.png"), page1 = Shot("13-tutorial-1.png"), page2 = Shot("14-tutorial-2.png"),
            support = Shot("15-technical-support.png");
        // The settings come first, with the cache wipe and the about page; two Escapes then lead
        // back to the camera so that the menu button can be clicked again. The last steps drag
        // from right to left, from x 450 to x 100, to turn the tutorial page.
        AppRun run = Run(new[]
        {
            "wait-log add screen to stack -> TutorialScreen", $"wait 90", END_TUTORIAL, "wait 120",
            MENU, "wait 45", DRAWER_SETTINGS, "wait-log add screen to stack -> ConfigurationMenu", "wait 60", $"screenshot {settings}",
            "click 270 217", "wait-log Popup base -> create", "wait 60", $"screenshot {confirm}", POPUP_OK, "wait-log Confirm clean cache", "wait 90",
            "click 270 302", "wait-log add screen to stack -> AboutMenu", "wait 60", $"screenshot {about}",
            "key Escape", "wait 60", "key Escape", "wait 60", MENU, "wait 45", DRAWER_HELP, "wait-log add screen to stack -> HelpMenu", "wait 60", $"screenshot {help}",
            "click 270 277", "wait-log add screen to stack -> TechnicalSupportMenu", "wait 60", $"screenshot {support}", "key Escape", "wait 60",
            "click 270 192", "wait 60", $"screenshot {page1}",
            "down 450 400", "move 350 400", "move 200 400", "move 100 400", "up 100 400", "wait 60", $"screenshot {page2}",
            "quit",
        });

        Assert.True(run.ExitCode == 0, run.Output);
        // The whole content folder must be gone, not just the planted file.
        Assert.False(Directory.Exists(Path.Combine(Data, "zorvcontent")), "the store is wiped");
        Assert.Contains("Data manager -> Deleting all data in ", run.Output);
        Assert.True(Count(Load(about), 150, 200, 390, 230, (r, g, b) => r + g + b < 450) > 20, "the version number is drawn");
        // Compares the number of dark pixels in one area of both pages, which is enough to show
        // that the drag changed the picture.
        Assert.NotEqual(Pixels(Load(page1), 100, 500, 440, 660), Pixels(Load(page2), 100, 500, 440, 660));
    }

    [DisplayFact]
    public void With_the_server_gone_a_favoured_poster_on_the_desk_shows_its_stored_content()
    {
        string offline = Shot("16-offline-poster.png");
        // A run with the server present stores the content that the offline run depends on.
        AppRun favour = Run(s_toLibrary.Concat(new[]
        {
            FIRST_CELL, "wait-log add screen to stack -> CollectionsScreen", "wait 120",
            SEARCH_FIELD, "wait 5", "type Galeria", "wait 30",
            FIRST_CELL_STAR, "wait-log Popup base -> create", "wait 60", POPUP_OK,
            "wait-log Downloading augmentation ID", "wait 300", "quit",
        }).ToArray());
        Assert.True(favour.ExitCode == 0, favour.Output);

        // The same data folder with a server that cannot exist: no network at all.
        string script = Path.Combine(m_dir, "offline.txt");
        File.WriteAllText(script, string.Join('\n', new[]
        {
            // The splash goes, an offline notice (when one came) is closed, then the poster with an image and a looping sound.
            "wait-log Offline favorites -> target zorv-galeria-jpeg loaded", "wait 300", "click 166 623", "wait 60", "key 6",
            "wait-log Target controller -> Target found: zorv-galeria-jpeg", "wait 180", $"screenshot {offline}", "quit",
        }));
        // Started directly, because Run would pass the configuration with the working server.
        AppRun run = AppRun.Start("--data-dir", Data, "--script", script, "--config", OfflineConfiguration());

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Offline favorites -> the content server cannot be reached", run.Output);
        // The marker request goes to the unreachable host, while the sound address still names the
        // first run's embedded server. Its port varies, so the pattern accepts any number.
        Assert.Matches("Web request -> http://content.invalid/api/marker/zorv-galeria-jpeg.* answered from its stored copy", run.Output);
        Assert.Matches("Web request -> http://127.0.0.1:\\d+/media/sounds/.*answered from its stored copy", run.Output);
        Assert.Contains("Parse marker data", run.Output);
        // Load only proves that the picture was written and can be decoded; its content is not
        // judged.
        Load(offline);
    }

    /// <summary>
    /// Takes this test's configuration and replaces just the two server addresses. Names under
    /// .invalid are reserved and never resolve, so the requests fail on any machine.
    /// </summary>
    private string OfflineConfiguration()
    {
        JObject settings = JObject.Parse(File.ReadAllText(m_configuration));
        settings["EndpointPrefix"] = "http://content.invalid/api/";
        settings["ReportBaseURL"] = "http://content.invalid/";
        string path = Path.Combine(m_dir, "offline.json");
        File.WriteAllText(path, settings.ToString());
        return path;
    }

    private static void AssertStar(Texture2D shot, bool on)
    {
        // The box is 24 × 24 = 576 pixels around the star, and a pixel counts when its blue
        // exceeds its red by more than 80. A count from 10 to 60 fails whichever state is
        // expected, so a half-drawn star cannot pass.
        int blue = Count(shot, s_firstStar.X - 12, s_firstStar.Y - 12, s_firstStar.X + 12, s_firstStar.Y + 12, (r, g, b) => b > r + 80);
        Assert.True(on ? blue > 60 : blue < 10, $"the first cell's star is {(on ? "on" : "off")} ({blue} accent pixels)");
    }

    private string Shot(string name) => Path.Combine(m_shots, name);

    // Each test's first run is a real first run, with the tutorial; the later ones are returning runs.
    private AppRun Run(string[] steps)
    {
        // A second run overwrites the script of the first, which has ended by then.
        string script = Path.Combine(m_dir, "script.txt");
        File.WriteAllText(script, string.Join('\n', steps));
        return AppRun.StartFirstRun("--data-dir", Data, "--script", script, "--config", m_configuration);
    }

    private string OwnPortConfiguration()
    {
        // The Window qualifier is needed: without it the name would mean this method, not the
        // class.
        return Window.OwnPortConfiguration.Write(m_dir);
    }

    /// <summary>
    /// Fails with the path when the app never wrote the screenshot, which separates a missing
    /// picture from one with the wrong pixels.
    /// </summary>
    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Texture2D texture = new SkiaImageDecoder().DecodeImage(File.ReadAllBytes(path), path);
        Assert.NotNull(texture);
        return texture;
    }

    /// <summary>
    /// Counts matching pixels from x0, y0 up to but not including x1, y1. The area must lie inside
    /// the picture, because an x beyond the width would read from the next row.
    /// </summary>
    private static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Four bytes per pixel, row by row: at width 540 the pixel (224, 261) starts at
                // (261 × 540 + 224) × 4 = 564,656. The fourth byte is ignored.
                int i = (y * shot.Width + x) * 4;
                if (match(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2])) n++;
            }
        }
        return n;
    }

    private static long Pixels(Texture2D shot, int x0, int y0, int x1, int y1) => Count(shot, x0, y0, x1, y1, (r, g, b) => r + g + b < 300);
}
