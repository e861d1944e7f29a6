/*
 * Runs the app twice as a scripted process over one temporary data folder: the first run stars a
 * collection and waits until its files are stored, the second gets addresses that cannot resolve
 * and has to list and play it from disk. Run turns the steps into a script file and starts the
 * process; its exit code and output carry most of the evidence, and the screenshots' pixels the
 * rest. The second run depends on the first having finished. The clicks are fixed window pixels,
 * so a change of layout breaks the scripts and the pixel checks together.
 */
using Newtonsoft.Json.Linq;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>
/// A collection favoured while the server answered is there in whole with the server gone: the
/// library opens on it, and its streamed video plays from the store. Screenshots go to
/// offline-screenshots/.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class OfflineFavoritesWindowTests : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    private const string END_TUTORIAL = "click 270 890";
    private const string MENU = "click 48 37";
    private const string DRAWER_LIBRARY = "click 200 347";
    private const string FIRST_CELL = "click 140 380";
    /// <summary>
    /// This point is also the centre of the 24 by 24 pixel square whose blue is counted after the
    /// offline run (212 to 236, 249 to 273), so the two move together.
    /// </summary>
    private const string FIRST_CELL_STAR = "click 224 261";
    private const string POPUP_OK = "click 374 623";
    private const string OFFLINE_NOTICE_OK = "click 166 623";

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-offline-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies outside m_dir, so the pictures outlast Dispose.
    /// </summary>
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "offline-screenshots");

    public OfflineFavoritesWindowTests()
    {
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Both runs are given this same folder, which is how the favourite reaches the second one.
    /// </summary>
    private string Data => Path.Combine(m_dir, "data");

    [DisplayFact]
    public void With_the_server_stopped_the_library_lists_the_favourite_and_its_streamed_video_plays_from_the_store()
    {
        string favoured = Shot("01-favoured-online.png"), library = Shot("02-library-offline.png"),
            streamA = Shot("03-stream-from-store-a.png"), streamB = Shot("04-stream-from-store-b.png");
        // The wait for "kept whole offline" has to come before quit: the second run can only play
        // files that were already stored.
        AppRun online = Run(AppRun.StartFirstRun, Window.OwnPortConfiguration.Write(m_dir),
            "wait-log Interface manager -> add screen to stack -> TutorialScreen", "wait 90", END_TUTORIAL, "wait 120",
            MENU, "wait 45", DRAWER_LIBRARY, "wait-log add screen to stack -> CollectionsGroupScreen", "wait 120",
            FIRST_CELL, "wait-log add screen to stack -> CollectionsScreen", "wait 120",
            FIRST_CELL_STAR, "wait-log Popup base -> create", "wait 60", POPUP_OK,
            "wait-log Data manager -> collection 1 is kept whole offline", "wait 60", $"screenshot {favoured}", "quit");
        Assert.True(online.ExitCode == 0, online.Output);

        // The same data folder with a server that cannot exist: no network at all.
        AppRun offline = Run(AppRun.Start, OfflineConfiguration(),
            "wait-log add screen to stack -> CameraScreen", "wait 300", OFFLINE_NOTICE_OK, "wait 60",
            MENU, "wait 45", DRAWER_LIBRARY,
            "wait-log favoured collections kept on this device", "wait 120", $"screenshot {library}",
            FIRST_CELL, "wait-log App manager -> ShowCollectionsScreen with markers", "wait 120",
            // The favoured posters on the desk were found from the store as soon as the app started.
            "key 2", "wait 120", $"screenshot {streamA}",
            "wait 30", $"screenshot {streamB}", "quit");

        Assert.True(offline.ExitCode == 0, offline.Output);
        Assert.Contains("Data manager -> the catalogue cannot be fetched; showing the 1 favoured collections kept on this device", offline.Output);
        // Searching from the first ShowCollectionsScreen line keeps an earlier mention of the name
        // from counting. If that line is missing, IndexOf gives -1 and the range throws, which
        // fails the test too.
        Assert.Contains("Cinema na Praça", offline.Output[offline.Output.IndexOf("App manager -> ShowCollectionsScreen -> ", StringComparison.Ordinal)..]);
        Assert.Matches("the content server cannot be reached; playing the stored copy .*/zorvcontent/collections/1/2/102.mp4", offline.Output);
        Assert.Matches("Video player -> .*/collections/1/2/102.mp4 prepared", offline.Output);
        Assert.DoesNotContain("cannot play http", offline.Output);
        Texture2D list = Load(library);
        // The rectangle holds 210 × 230 = 48,300 pixels, so a little over a tenth of them must be
        // nearly white.
        Assert.True(Count(list, 40, 230, 250, 460, (r, g, b) => r > 240 && g > 240 && b > 240) > 5000, "the favoured collection's white card is drawn");
        Assert.True(Count(list, 212, 249, 236, 273, (r, g, b) => b > r + 80) > 60, "its star is on");
        // Two shots taken some time apart must differ by more than one level of 255 per channel on
        // average; a frozen frame would give about 0.
        Assert.True(MeanDifference(Load(streamA), Load(streamB)) > 1.0, "the stored video moves");
    }

    private string OfflineConfiguration()
    {
        string path = Window.OwnPortConfiguration.Write(m_dir, "offline.json", settings =>
        {
            // The .invalid top-level domain is reserved and never resolves, so requests fail
            // without depending on the machine's own connection.
            settings["EndpointPrefix"] = "http://content.invalid/api/";
            settings["ReportBaseURL"] = "http://content.invalid/";
        });
        return path;
    }

    /// <summary>
    /// Each call overwrites script.txt with one step per line, so a run must be over before the
    /// next one starts.
    /// </summary>
    private AppRun Run(Func<string[], AppRun> start, string configuration, params string[] steps)
    {
        string script = Path.Combine(m_dir, "script.txt");
        File.WriteAllText(script, string.Join('\n', steps));
        return start(new[] { "--data-dir", Data, "--script", script, "--config", configuration });
    }

    private string Shot(string name) => Path.Combine(m_shots, name);

    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Texture2D texture = new SkiaImageDecoder().DecodeImage(File.ReadAllBytes(path), path);
        Assert.NotNull(texture);
        return texture;
    }

    /// <summary>
    /// Counts matching pixels in a rectangle that includes x0 and y0 but not x1 and y1. Pixels are
    /// four bytes each, row after row: in a picture 540 wide, (40, 230) starts at (230 × 540 + 40)
    /// × 4 = 496,960. The rectangle must fit the picture, since an x past the width would read the
    /// next row.
    /// </summary>
    private static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int i = (y * shot.Width + x) * 4;
                if (match(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2])) n++;
            }
        return n;
    }

    /// <summary>
    /// Mean absolute difference per colour channel, with the fourth byte left out. Two pixels are 8
    /// bytes, so 8 / 4.0 × 3 = 6 channels, and a sum of 12 gives 2.0. Both pictures must have the
    /// same size.
    /// </summary>
    private static double MeanDifference(Texture2D a, Texture2D b)
    {
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            sum += Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
        return sum / (a.Pixels.Length / 4.0 * 3);
    }
}
