using Zorv.EndToEnd.Tests.Effects;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Editions;

/// <summary>
/// The stock edition and the example edition (Maré) in the real window, on the same still camera
/// picture and with no content server: their screenshots, kept in editions-screenshots/ beside the
/// tests, differ where the palette and the logo say and nowhere else.
/// </summary>
public sealed class EditionWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) STOCK_PRIMARY = (0x25, 0x63, 0xEB), MARE_PRIMARY = (0x0F, 0x76, 0x6E);
    private static readonly (int R, int G, int B) STOCK_BACKGROUND = (0xEE, 0xF1, 0xF6), MARE_BACKGROUND = (0xEC, 0xFD, 0xF5);

    // What the palette or the logo colours on the camera screen, and what moves by itself (the
    // scanning pulse): x0, y0, x1, y1 in window pixels of the 540 × 960 window.
    private static readonly (int X0, int Y0, int X1, int Y1) TITLE = (150, 8, 390, 68);  // in the text colour
    private static readonly (int X0, int Y0, int X1, int Y1) HINT = (88, 628, 452, 692); // under the frame, on the backdrop colour
    private static readonly (int X0, int Y0, int X1, int Y1)[] CAMERA_SCREEN_PALETTE =
    [
        TITLE,
        HINT,
        (20, 14, 78, 62),     // the menu button's icon
        (0, 72, 540, 77),     // the line under the navigation bar, in the divider colour
        (100, 255, 440, 600), // the scanning frame and its pulse
        (35, 812, 136, 936),  // the collections button and its label
    ];

    private readonly AppScript m_stock = new("editions");
    private readonly AppScript m_mare = new("editions");

    public void Dispose()
    {
        m_stock.Dispose();
        m_mare.Dispose();
    }

    private static string Asset(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "assets" }.Concat(parts).ToArray());

    /// <summary>The content addresses name a host that cannot exist: no server, and the offline popup.</summary>
    private static string Offline(AppScript app) => app.Configuration(c =>
    {
        c["EndpointPrefix"] = "http://content.invalid/api/";
        c["ReportBaseURL"] = "http://content.invalid/";
    });

    private (Screenshot Popup, Screenshot Camera, Screenshot Settings, Screenshot About) Run(AppScript app, string edition)
    {
        string popup = app.Shot($"{edition}-1-offline-popup.png"), camera = app.Shot($"{edition}-2-camera.png"),
            settings = app.Shot($"{edition}-3-settings.png"), about = app.Shot($"{edition}-4-about.png");
        AppRun run = app.Run(new[] { "--edition", edition, "--config", Offline(app), "--camera", "image:" + Asset("streaming", "builtin", "cartao-embutido.png") },
            "wait-until popup-shown",
            $"screenshot {popup}",
            "click 166 623",
            "wait-until camera-interactive",
            $"screenshot {camera}",
            "click 48 38",
            "wait-until drawer-open",
            "click 175 422",
            "wait-until screen ConfigurationMenu",
            $"screenshot {settings}",
            "click 143 302",
            "wait-until screen AboutMenu",
            $"screenshot {about}",
            "quit");
        Assert.True(run.ExitCode == 0, run.Output);
        return (Screenshot.Load(popup), Screenshot.Load(camera), Screenshot.Load(settings), Screenshot.Load(about));
    }

    private static bool Near((int R, int G, int B) seen, (int R, int G, int B) wanted, int tolerance = 3) =>
        Math.Abs(seen.R - wanted.R) <= tolerance && Math.Abs(seen.G - wanted.G) <= tolerance && Math.Abs(seen.B - wanted.B) <= tolerance;

    [DisplayFact]
    public void The_stock_and_the_example_edition_differ_where_palette_and_logo_say_and_nowhere_else()
    {
        var stock = Run(m_stock, "zorv");
        var mare = Run(m_mare, "mare");

        // The offline popup's confirm button is the primary colour.
        Assert.True(Near(stock.Popup.At(320, 623), STOCK_PRIMARY), $"stock button {stock.Popup.At(320, 623)}");
        Assert.True(Near(mare.Popup.At(320, 623), MARE_PRIMARY), $"example button {mare.Popup.At(320, 623)}");

        // The camera screen: the same camera picture and white frame corners; only what the palette colours differs.
        int elsewhere = 0;
        for (int y = 0; y < stock.Camera.Height; y++)
        {
            for (int x = 0; x < stock.Camera.Width; x++)
            {
                if (CAMERA_SCREEN_PALETTE.Any(b => x >= b.X0 && x < b.X1 && y >= b.Y0 && y < b.Y1))
                    continue;
                if (!Near(stock.Camera.At(x, y), mare.Camera.At(x, y), 8))
                    elsewhere++;
            }
        }
        Assert.True(elsewhere < 50, $"{elsewhere} pixels differ outside the palette's elements");
        Assert.True(stock.Camera.Differences(mare.Camera, TITLE.X0, TITLE.Y0, TITLE.X1, TITLE.Y1, 8) > 100, "the title is in each text colour");
        Assert.True(stock.Camera.Differences(mare.Camera, HINT.X0, HINT.Y0, HINT.X1, HINT.Y1, 8) > 1000, "the hint is on each backdrop colour");

        // A menu screen: each edition's background, the same white card.
        Assert.True(Near(stock.Settings.At(270, 700), STOCK_BACKGROUND), $"stock background {stock.Settings.At(270, 700)}");
        Assert.True(Near(mare.Settings.At(270, 700), MARE_BACKGROUND), $"example background {mare.Settings.At(270, 700)}");
        Assert.Equal(stock.Settings.At(300, 250), mare.Settings.At(300, 250));

        // The about screen shows each edition's logo, tinted with its primary colour.
        Assert.True(stock.About.Differences(mare.About, 215, 40, 325, 150, 30) > 2000, "each edition shows its own logo");
        (float r, float g, float b) = mare.About.Mean(215, 40, 325, 150);
        Assert.True(g > r + 20 && g > b - 10, $"the example's logo is teal, not blue: {(r, g, b)}");
    }

    [DisplayFact]
    public void The_example_editions_built_in_marker_is_recognised_with_no_server()
    {
        string shot = m_mare.Shot("mare-5-builtin-marker.png");
        AppRun run = m_mare.Run(new[] { "--edition", "mare", "--config", Offline(m_mare),
                "--camera", "image:" + Asset("editions", "mare", "streaming", "builtin", "mare-embutido.jpg") },
            "wait-log AR Manager Local -> OnTrackingFound: mare-embutido",
            "wait-until popup-shown",
            "click 166 623",
            "wait-until camera-interactive",
            $"screenshot {shot}",
            "quit");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("AR Manager Local -> OnTrackingFound -> Marker found in local list", run.Output);
        Assert.DoesNotContain("OnTrackingFound: zorv-embutido", run.Output);
        Assert.DoesNotContain("marker/mare-embutido", run.Output);
    }
}
