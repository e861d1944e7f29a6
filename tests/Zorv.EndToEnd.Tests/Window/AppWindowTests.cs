/*
 * Starts the app through AppRun with command-line options and judges it from outside: by exit
 * code, by logged text and by the PNG files it saves. Load decodes such a file into a texture,
 * AssertColour checks single pixels of it, and Count, behind DarkPixels and LightPixels, checks
 * that text was drawn where the exact glyph pixels can't be foretold. The script, the pictures and
 * the app's data folder lie in one temporary folder per test, which the constructor creates and
 * Dispose removes.
 */
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Window;

/// <summary>
/// The real window under the X display: the launcher's sample screen (a card with accented text,
/// a picture and a button over a textured 3D quad) driven by a script through the input seam.
/// </summary>
public sealed class AppWindowTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side can't read
    /// or delete one another's files.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-e2e-" + Guid.NewGuid().ToString("N"));

    public AppWindowTests()
    {
        Directory.CreateDirectory(m_dir);
    }

    // Window pixels of the sample screen at 540 x 960 (reference layout times 0.5).
    private static readonly (int X, int Y) s_button = (270, 580);
    // Inside the button but clear of its label.
    private static readonly (int X, int Y) s_buttonFace = (70, 580);
    private static readonly (int X, int Y) s_nameField = (270, 504);
    /// <summary>
    /// The sampled point sits inside the top-left quarter, so its colour shows which way up the
    /// picture is as well as that it was drawn.
    /// </summary>
    private static readonly (int X, int Y) s_pictureTopLeft = (80, 350);
    private static readonly (int X, int Y) s_quadCentre = (270, 775);
    private static readonly (int X, int Y) s_background = (12, 600);

    [DisplayFact]
    public void Scripted_clicks_and_typing_reach_the_controls_and_the_screen_shows_every_layer()
    {
        string before = Path.Combine(m_dir, "before.png"), after = Path.Combine(m_dir, "after.png");
        string script = Path.Combine(m_dir, "click.txt");
        // Each wait-log line holds the script until the app has reported the step before it.
        // Without these waits a click or screenshot could come before the scene is ready or the
        // handler has run.
        File.WriteAllText(script, string.Join('\n',
            "wait-log Sample -> ready",
            "wait 3",
            $"screenshot {before}",
            $"click {s_nameField.X} {s_nameField.Y}",
            "type Olá Zé!",
            "key backspace",
            "wait-log Sample -> name field: Olá Zé",
            $"click {s_button.X} {s_button.Y}",
            "wait-log Sample -> button clicked",
            "wait 2",
            $"screenshot {after}",
            "quit"));

        // The data folder is placed under m_dir so that the log file can be checked below and is
        // removed with the rest.
        AppRun run = AppRun.Start("--scene", "sample", "--data-dir", Path.Combine(m_dir, "data"), "--script", script);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Sample -> button clicked", run.Output);
        // Typed accented text arrived in one frame; Backspace then took the last character.
        Assert.Contains("Sample -> name field: Olá Zé!" + Environment.NewLine, run.Output);
        // The newline is part of the match: without it the earlier line ending in "Zé!" would
        // satisfy this check too, and a lost Backspace would go unnoticed.
        Assert.Contains("Sample -> name field: Olá Zé" + Environment.NewLine, run.Output);
        Texture2D shot = Load(before);
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        AssertColour(shot, s_background, 0xEE, 0xF1, 0xF6, "background");
        AssertColour(shot, s_pictureTopLeft, 0xE1, 0x1D, 0x48, "picture's top-left quarter");
        AssertColour(shot, s_buttonFace, 0x25, 0x63, 0xEB, "button before the click");
        AssertColour(shot, s_quadCentre, 0xFF, 0x8A, 0x00, "centre of the 3D quad");
        Assert.True(DarkPixels(shot, 52, 140, 290, 185) > 200, "the heading's glyphs are drawn");
        Assert.True(LightPixels(shot, 180, 500, 360, 528) > 100, "the button label is drawn");

        // This is the same pixel that was blue in the first picture, so the change can only come
        // from what happened between the two screenshots.
        AssertColour(Load(after), s_buttonFace, 0x16, 0xA3, 0x4A, "button after its handler ran");
        Assert.True(File.Exists(Path.Combine(m_dir, "data", "zorv.log")), "the log file is in the data folder");
    }

    [DisplayFact]
    public void Frames_and_screenshot_options_run_a_fixed_number_of_frames_and_save_the_last_one()
    {
        string shot = Path.Combine(m_dir, "last.png");

        AppRun run = AppRun.Start("--scene", "sample", "--data-dir", Path.Combine(m_dir, "data"), "--frames", "5", "--size", "720x1280", "--screenshot", shot);

        Assert.True(run.ExitCode == 0, run.Output);
        Texture2D picture = Load(shot);
        Assert.Equal((720, 1280), (picture.Width, picture.Height));
        // The canvas scales with the window: the button centre moves with it.
        AssertColour(picture, (100, 773), 0x25, 0x63, 0xEB, "button in the larger window");
    }

    [Fact]
    public void An_unknown_option_or_a_bad_script_is_refused_before_any_window_opens()
    {
        string script = Path.Combine(m_dir, "bad.txt");
        File.WriteAllText(script, "wait 2\nfly away\n");

        AppRun unknown = AppRun.Start("--frobnicate");
        AppRun badScript = AppRun.Start("--script", script);

        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("Unknown option '--frobnicate'", unknown.Output);
        Assert.Equal(2, badScript.ExitCode);
        Assert.Contains("line 2", badScript.Output);
    }

    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Texture2D texture = new SkiaImageDecoder().DecodeImage(File.ReadAllBytes(path), path);
        Assert.NotNull(texture);
        return texture;
    }

    private static void AssertColour(Texture2D shot, (int X, int Y) at, int r, int g, int b, string what)
    {
        // Pixels are four bytes each, stored row by row: at width 540, the point (12, 600) starts
        // at byte (600 * 540 + 12) * 4 = 1296048.
        int i = (at.Y * shot.Width + at.X) * 4;
        byte[] p = shot.Pixels;
        // Each channel may differ by up to 8 of 255, which absorbs small rendering differences.
        // Alpha is not compared.
        bool close = Math.Abs(p[i] - r) <= 8 && Math.Abs(p[i + 1] - g) <= 8 && Math.Abs(p[i + 2] - b) <= 8;
        Assert.True(close, $"{what} at {at}: expected #{r:X2}{g:X2}{b:X2}, got #{p[i]:X2}{p[i + 1]:X2}{p[i + 2]:X2}");
    }

    private static int DarkPixels(Texture2D shot, int x0, int y0, int x1, int y1) =>
        Count(shot, x0, y0, x1, y1, (r, g, b) => r + g + b < 200);

    private static int LightPixels(Texture2D shot, int x0, int y0, int x1, int y1) =>
        Count(shot, x0, y0, x1, y1, (r, g, b) => r > 230 && g > 230 && b > 230);

    /// <summary>
    /// The right and bottom bounds are exclusive: 52..290 by 140..185 examines 238 * 45 = 10710
    /// pixels. The rectangle must lie inside the picture, as nothing is clamped.
    /// </summary>
    private static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int i = (y * shot.Width + x) * 4;
                if (match(shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]))
                    n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        // An IOException during clean-up, such as from a file still held open, must not turn a
        // passed test into a failed one.
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
