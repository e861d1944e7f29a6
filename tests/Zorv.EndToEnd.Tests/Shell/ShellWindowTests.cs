/*
 * Checks the app from outside by driving it with a script of waits, clicks and screenshots, then
 * reading back its exit code, its output and the saved pictures. The constructor lays out a
 * temporary folder with the camera picture; Run adds the script and a configuration there and
 * hands them to AppRun. After the run, Load decodes a screenshot, and AssertColour, Brightness and
 * Count judge it by single pixels or by the number of matching pixels in a rectangle. Click points
 * and sample points are fixed window pixels, so a change of layout or window size means changing
 * them together.
 */
using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using SkiaSharp;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Shell;

/// <summary>
/// The app itself in a real window: it starts on the AR camera screen, the menu button opens and
/// closes the drawer, the desk's key hint shows only on the uncovered camera screen, the offline
/// notice opens and closes with a tap, and an alert comes and goes. Every state is saved as a
/// screenshot in shell-screenshots/ beside the tests. Each run has its own data folder and its
/// own content server port.
/// </summary>
public sealed class ShellWindowTests : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    private static readonly (int X, int Y) s_menuButton = (48, 37);
    /// <summary>
    /// Read both with the drawer open and after it has closed, so the point must lie on a plain
    /// part of the header and, without the drawer, on bare camera picture.
    /// </summary>
    private static readonly (int X, int Y) s_drawerHeader = (330, 120);
    private static readonly (int X, int Y) s_cameraArea = (500, 820);
    /// <summary>
    /// Nearly the middle of the rectangle from (80, 600) to (250, 646) in which the offline test
    /// looks for the button's label; move both together.
    /// </summary>
    private static readonly (int X, int Y) s_popupCancel = (166, 623);
    private static readonly (int X, int Y) s_popupCard = (270, 560);
    private static readonly (int X, int Y) s_collectionsButton = (85, 860);
    /// <summary>
    /// Shares its x with the resting alert, so the two samples tell an alert below the bar from one
    /// lying over it.
    /// </summary>
    private static readonly (int X, int Y) s_alertTop = (270, 6);
    // Alerts rest just below the title bar, where they cover no control.
    private static readonly (int X, int Y) s_alertRest = (270, 90);

    // The camera is a still picture of one flat colour, so the camera area's colour is known.
    private static readonly (int R, int G, int B) s_cameraBackground = (0x1F, 0x29, 0x37);
    private static readonly (int R, int G, int B) s_accent = (0x25, 0x63, 0xEB);
    private static readonly (int R, int G, int B) s_alert = (238, 106, 70);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name gives every test
    /// its own script, configuration and app data.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-shell-e2e-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Lies outside m_dir and so outlives Dispose. The pictures are numbered 1 to 11 across the
    /// tests so that none overwrites another's.
    /// </summary>
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "shell-screenshots");

    private readonly string m_cameraPicture;

    /// <summary>
    /// Runs before each test. The folder has to exist before the picture is written, and the
    /// picture before Run passes its path to the app.
    /// </summary>
    public ShellWindowTests()
    {
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
        m_cameraPicture = Path.Combine(m_dir, "camera.png");
        using var bitmap = new SKBitmap(640, 480);
        // Fills the whole bitmap with the colour the tests later expect. PNG is lossless, so the
        // encoding does not shift it.
        bitmap.Erase(new SKColor((byte)s_cameraBackground.R, (byte)s_cameraBackground.G, (byte)s_cameraBackground.B));
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(m_cameraPicture, png.ToArray());
    }

    /// <summary>
    /// Called by xUnit after a failed test too, so only the screenshots are left to look into a
    /// failure.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [DisplayFact]
    public void The_app_starts_on_the_camera_screen_and_the_menu_button_opens_and_closes_the_drawer()
    {
        string camera = Shot("1-camera.png"), open = Shot("2-drawer-open.png"), closed = Shot("3-drawer-closed.png");
        // A click only starts a change, so each picture after one first waits for the state it
        // should show. The same button is clicked twice: once to open, once to close.
        AppRun run = Run(null, deskCamera: false,
            "wait-log AR Screen -> Before show",
            "wait-until camera-interactive",
            $"screenshot {camera}",
            $"click {s_menuButton.X} {s_menuButton.Y}",
            "wait-until drawer-open",
            $"screenshot {open}",
            $"click {s_menuButton.X} {s_menuButton.Y}",
            "wait-until camera-interactive",
            $"screenshot {closed}",
            "quit");

        // Checked before the pictures, so that a failed run shows the app's own output and not a
        // puzzling colour mismatch.
        Assert.True(run.ExitCode == 0, run.Output);
        Texture2D shot = Load(camera);
        AssertColour(shot, s_cameraArea, s_cameraBackground, "camera area, background faded out");
        // The camera colour adds up to 31 + 41 + 55 = 127 and would count as dark as well, so this
        // rectangle must stay on the white bar.
        Assert.True(Count(shot, 180, 12, 360, 62, (r, g, b) => r + g + b < 200) > 150, "the title Explorar is drawn on the white bar\n" + run.Output);
        Assert.True(Count(shot, 30, 20, 66, 54, (r, g, b) => r + g + b < 200) > 30, "the menu button's icon is drawn");
        // No channel of the camera picture is above 55, so bright pixels here come from what is
        // drawn over it.
        Assert.True(Count(shot, 50, 120, 500, 600, (r, g, b) => r > 230 && g > 230 && b > 230) > 1500, "the scanning frame and hint are drawn");

        Texture2D drawer = Load(open);
        AssertColour(drawer, s_drawerHeader, s_accent, "drawer header");
        // A relative check, as the backdrop's strength is not fixed here: with the bare picture at
        // 127, the covered one must be below 112.
        Assert.True(Brightness(drawer, s_cameraArea) < Brightness(shot, s_cameraArea) - 15, "the backdrop darkens the screen behind the drawer");

        Texture2D after = Load(closed);
        AssertColour(after, s_drawerHeader, s_cameraBackground, "where the drawer was");
        AssertColour(after, s_cameraArea, s_cameraBackground, "camera area once the drawer is gone");
        Assert.Contains("App is ONLINE", run.Output);
    }

    [DisplayFact]
    public void The_desk_key_hint_shows_only_on_the_camera_screen_with_nothing_over_it()
    {
        string splash = Shot("8-hint-splash.png"), camera = Shot("9-hint-camera.png");
        string drawer = Shot("10-hint-drawer.png"), closed = Shot("11-hint-drawer-closed.png");
        // Runs without the flat camera picture, so the background colour is not known and the hint
        // is judged by shares and counts over an area.
        AppRun run = Run(null, deskCamera: true,
            // The splash has faded in; the camera screen under it slid in well before.
            "wait-log Interface manager -> add screen to stack -> CameraScreen",
            "wait-until splash-shown",
            $"screenshot {splash}",
            "wait-until camera-interactive",
            $"screenshot {camera}",
            $"click {s_menuButton.X} {s_menuButton.Y}",
            "wait-until drawer-open",
            $"screenshot {drawer}",
            $"click {s_menuButton.X} {s_menuButton.Y}",
            "wait-until camera-interactive",
            $"screenshot {closed}",
            "quit");

        Assert.True(run.ExitCode == 0, run.Output);
        // The hint is a dark pill with white text just under the title bar.
        (double Dark, int Text) Hint(string shot)
        {
            Texture2D picture = Load(shot);
            // The divisor is the rectangle's size, 510 - 30 by 130 - 88, or 20160 pixels, and must
            // change with its corners.
            return (Count(picture, 30, 88, 510, 130, (r, g, b) => r + g + b < 110) / (480.0 * 42.0),
                Count(picture, 30, 88, 510, 130, (r, g, b) => r > 200 && g > 200 && b > 200));
        }
        // Needs both signs at once: more than half of the area dark, and white text in it. A dark
        // screen or a bright one alone does not pass as the hint.
        bool Shown(string shot) => Hint(shot).Dark > 0.5 && Hint(shot).Text > 300;
        Assert.False(Shown(splash), $"no hint over the splash {Hint(splash)}");
        Assert.True(Shown(camera), $"the hint on the camera screen {Hint(camera)}");
        Assert.False(Shown(drawer), $"no hint over the drawer {Hint(drawer)}");
        Assert.True(Shown(closed), $"the hint back once the drawer has gone {Hint(closed)}");
    }

    [DisplayFact]
    public void Offline_the_notice_opens_and_closes_with_a_tap_and_an_alert_shows_and_leaves()
    {
        string popup = Shot("4-popup-open.png"), popupGone = Shot("5-popup-closed.png");
        string alert = Shot("6-alert.png"), alertGone = Shot("7-alert-gone.png");
        // The notice has to be dismissed before the collections button is clicked; the alert is
        // then awaited first in the log and next on the screen.
        AppRun run = Run(OfflineConfiguration(), deskCamera: false,
            "wait-until popup-shown",
            $"screenshot {popup}",
            $"click {s_popupCancel.X} {s_popupCancel.Y}",
            "wait-until camera-interactive",
            $"screenshot {popupGone}",
            $"click {s_collectionsButton.X} {s_collectionsButton.Y}",
            "wait-log Interface manager -> Show alert message 2:",
            "wait-until alert-shown",
            $"screenshot {alert}",
            "wait-until no-alert",
            "wait-until settled",
            $"screenshot {alertGone}",
            "quit");

        Assert.True(run.ExitCode == 0, run.Output);
        Texture2D open = Load(popup);
        AssertColour(open, s_popupCard, (0xFF, 0xFF, 0xFF), "popup card");
        Assert.True(Brightness(open, s_cameraArea) < Brightness(Load(popupGone), s_cameraArea) - 15, "the backdrop darkens the screen behind the popup");
        Assert.True(Count(open, 70, 300, 470, 360, (r, g, b) => r + g + b < 200) > 100, "the title No connection is drawn");
        // Picks out blue: the accent has 235 against 37 for red, a lead of 198, while white has
        // none and the camera picture only 24.
        Assert.True(Count(open, 80, 600, 250, 646, (r, g, b) => b > r + 60) > 100, "the cancel button label is drawn");

        Texture2D closed = Load(popupGone);
        AssertColour(closed, s_popupCard, s_cameraBackground, "where the popup was");

        Texture2D shown = Load(alert);
        AssertColour(shown, s_alertRest, s_alert, "alert banner");
        AssertColour(shown, s_alertTop, (0xFF, 0xFF, 0xFF), "navigation bar beside the alert");
        // The banner's own colour has green 106 and blue 70, so it fails the test and only the
        // text is counted.
        Assert.True(Count(shown, 30, 95, 510, 165, (r, g, b) => r > 230 && g > 230 && b > 230) > 150, "the alert text is drawn");
        AssertColour(Load(alertGone), s_alertRest, s_cameraBackground, "the camera picture once the alert has gone");

        Assert.Contains("Alert create 3", run.Output);
        // The accented letters must come through the app's output intact for this to match.
        Assert.Contains("Não foi possível conectar ao servidor de conteúdo.", run.Output);
    }

    [DisplayFact]
    public void A_missing_configuration_file_stops_the_app_before_any_window_with_the_file_named()
    {
        string missing = Path.Combine(m_dir, "absent.json");

        // Bypasses Run, which would supply a script and the camera picture; here the configuration
        // path is the point, and nothing creates that file.
        AppRun run = AppRun.Start("--data-dir", Path.Combine(m_dir, "data"), "--config", missing, "--frames", "5");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"the configuration file {missing} does not exist", run.Output);
        Assert.DoesNotContain("AR Screen", run.Output);
    }

    private string Shot(string name) => Path.Combine(m_shots, name);

    /// <summary>Runs the app with a script; without a configuration, the shipped one on a port of this run's own.</summary>
    private AppRun Run(string configuration, bool deskCamera, params string[] steps)
    {
        string script = Path.Combine(m_dir, "script.txt");
        // One step per line, so a step must not contain a line break itself.
        File.WriteAllText(script, string.Join('\n', steps));
        // The fallback is evaluated only for a null configuration, so the offline run neither
        // probes for a port nor writes that file.
        var arguments = new List<string> { "--data-dir", Path.Combine(m_dir, "data"), "--script", script, "--config", configuration ?? OwnPortConfiguration() };
        if (!deskCamera) arguments.AddRange(new[] { "--camera", "image:" + m_cameraPicture });
        return AppRun.Start(arguments.ToArray());
    }

    /// <summary>The shipped configuration with its content addresses changed.</summary>
    private string Configuration(string name, string endpointPrefix, string reportBaseUrl)
    {
        // Only the two addresses are replaced in a copy under m_dir; the other settings stay as
        // shipped, so the tests follow changes made to them.
        JObject settings = JObject.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "config", "zorv.json")));
        settings["EndpointPrefix"] = endpointPrefix;
        settings["ReportBaseURL"] = reportBaseUrl;
        string path = Path.Combine(m_dir, name);
        File.WriteAllText(path, settings.ToString());
        return path;
    }

    /// <summary>The shipped configuration pointed at a host that cannot exist (the reserved .invalid domain).</summary>
    private string OfflineConfiguration() => Configuration("offline.json", "http://content.invalid/api/", "http://content.invalid/");

    /// <summary>
    /// The shipped configuration on a loopback port that was free a moment ago, so that the
    /// embedded server is this run's own whatever else listens on the shipped port.
    /// </summary>
    private string OwnPortConfiguration()
    {
        int port;
        // Port 0 lets the system choose. The number is known only after Start, and leaving the
        // block closes the listener so that the app can take the port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        return Configuration("own-port.json", $"http://127.0.0.1:{port}/api/", $"http://127.0.0.1:{port}/");
    }

    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Texture2D texture = new SkiaImageDecoder().DecodeImage(File.ReadAllBytes(path), path);
        Assert.NotNull(texture);
        return texture;
    }

    private static void AssertColour(Texture2D shot, (int X, int Y) at, (int R, int G, int B) colour, string what)
    {
        // Four bytes per pixel, row after row. In a picture 540 wide, (270, 90) is pixel 90 * 540
        // + 270 = 48870 and starts at byte 195480.
        int i = (at.Y * shot.Width + at.X) * 4;
        byte[] p = shot.Pixels;
        // Each channel may be off by 10, so an expected red of 31 accepts 21 to 41. The fourth
        // byte is not compared.
        bool close = Math.Abs(p[i] - colour.R) <= 10 && Math.Abs(p[i + 1] - colour.G) <= 10 && Math.Abs(p[i + 2] - colour.B) <= 10;
        Assert.True(close, $"{what} at {at}: expected #{colour.R:X2}{colour.G:X2}{colour.B:X2}, got #{p[i]:X2}{p[i + 1]:X2}{p[i + 2]:X2}");
    }

    /// <summary>
    /// The plain sum of the three channels, from 0 to 765, not their average; the margins in the
    /// tests are on that scale.
    /// </summary>
    private static int Brightness(Texture2D shot, (int X, int Y) at)
    {
        int i = (at.Y * shot.Width + at.X) * 4;
        return shot.Pixels[i] + shot.Pixels[i + 1] + shot.Pixels[i + 2];
    }

    /// <summary>
    /// The right and bottom edges are excluded, so x from 30 to 510 covers exactly 480 columns. The
    /// rectangle must lie inside the picture.
    /// </summary>
    private static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * shot.Width + x) * 4;
                if (match(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2])) n++;
            }
        }
        return n;
    }
}
