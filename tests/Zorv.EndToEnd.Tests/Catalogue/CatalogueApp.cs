using Newtonsoft.Json.Linq;
using Zorv.EndToEnd.Tests.Effects;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Catalogue;

/// <summary>
/// The app with the embedded content server and the sample catalogue in a data folder of its
/// own, driven by clicks through the catalogue, favourites and menu screens. Each test's first
/// run is a real first run, with the tutorial; later runs on the same folder are returning runs.
/// Screenshots go to catalogue-screenshots/.
/// </summary>
internal sealed class CatalogueApp : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    public const string END_TUTORIAL = "click 270 890";
    public const string MENU = "click 48 37";
    public const string DRAWER_LIBRARY = "click 200 347";
    public const string DRAWER_SETTINGS = "click 200 422";
    public const string DRAWER_HELP = "click 200 497";
    public const string FIRST_CELL = "click 140 380";
    public const string FIRST_CELL_STAR = "click 224 261";
    public const string FIRST_CELL_INFO = "click 60 261";
    public const string SEARCH_FIELD = "click 200 168";
    public const string POPUP_OK = "click 374 623";
    private static readonly (int X, int Y) s_firstStar = (224, 261);

    /// <summary>The first run's tutorial ends, then the drawer's library entry opens the groups.</summary>
    public static readonly string[] ToLibrary =
    {
        "wait-until screen TutorialScreen", END_TUTORIAL,
        "wait-until camera-interactive", MENU, "wait-until drawer-open", DRAWER_LIBRARY,
        "wait-until screen CollectionsGroupScreen",
    };

    /// <summary>From the groups into the first group's collections, searched for "Galeria".</summary>
    public static readonly string[] ToGaleria =
    {
        FIRST_CELL, "wait-until screen CollectionsScreen",
        // The click focuses the field once the button is up; the text goes in the frame after.
        SEARCH_FIELD, "wait 1", "type Galeria", "wait-until settled",
    };

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-catalogue-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "catalogue-screenshots");
    private readonly string m_configuration;

    public CatalogueApp()
    {
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
        m_configuration = OwnPortConfiguration.Write(m_dir);
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    public string Data => Path.Combine(m_dir, "data");
    public string Store => Path.Combine(Data, "zorvcontent", "collections");

    public string Shot(string name) => Path.Combine(m_shots, name);

    public AppRun Run(IEnumerable<string> steps) => Run(m_configuration, steps);

    /// <param name="arguments">More of the app's options (a camera source, say).</param>
    public AppRun Run(string configuration, IEnumerable<string> steps, params string[] arguments)
    {
        string script = Path.Combine(m_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, string.Join('\n', steps));
        return AppRun.StartFirstRun(new[] { "--data-dir", Data, "--script", script, "--config", configuration }.Concat(arguments).ToArray());
    }

    /// <summary>The same configuration with a content server that cannot exist: no network at all.</summary>
    public string OfflineConfiguration()
    {
        JObject settings = JObject.Parse(File.ReadAllText(m_configuration));
        settings["EndpointPrefix"] = "http://content.invalid/api/";
        settings["ReportBaseURL"] = "http://content.invalid/";
        string path = Path.Combine(m_dir, "offline.json");
        File.WriteAllText(path, settings.ToString());
        return path;
    }

    public static void AssertStar(Screenshot shot, bool on)
    {
        int blue = shot.Count(s_firstStar.X - 12, s_firstStar.Y - 12, s_firstStar.X + 12, s_firstStar.Y + 12, (r, g, b) => b > r + 80);
        Assert.True(on ? blue > 60 : blue < 10, $"the first cell's star is {(on ? "on" : "off")} ({blue} accent pixels)");
    }

    /// <summary>Dark pixels in [x0, x1) × [y0, y1): text and drawings on a light page.</summary>
    public static int Dark(Screenshot shot, int x0, int y0, int x1, int y1) => shot.Count(x0, y0, x1, y1, (r, g, b) => r + g + b < 300);
}
