using SkiaSharp;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Effects;

/// <summary>
/// The camera screen's effects and the bundle test game in the real window. Screenshots are kept
/// in effects-screenshots/ beside the tests.
/// </summary>
public sealed class EffectsWindowTests : IDisposable
{
    // A still camera picture of one dark colour, so the sparkles' light blue stands out.
    private static readonly SKColor s_camera = new(0x1F, 0x29, 0x37);
    private static readonly (int X, int Y) s_touch = (420, 300);

    private readonly AppScript m_app = new("effects");
    private readonly string m_cameraPicture;

    public EffectsWindowTests()
    {
        m_cameraPicture = Path.Combine(m_app.Directory, "camera.png");
        using var bitmap = new SKBitmap(640, 480);
        bitmap.Erase(s_camera);
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(m_cameraPicture, png.ToArray());
    }

    public void Dispose() => m_app.Dispose();

    private static bool Sparkle(int r, int g, int b) => b > 180 && b - r > 50 && g > 120;

    [DisplayFact]
    public void A_tap_on_the_camera_screen_spawns_sparkles_that_vanish()
    {
        string before = m_app.Shot("touch-0-before.png"), during = m_app.Shot("touch-1-sparkles.png"), after = m_app.Shot("touch-2-gone.png");
        AppRun run = m_app.Run(new[] { "--config", m_app.Configuration(), "--camera", "image:" + m_cameraPicture },
            "wait-until camera-interactive",
            $"screenshot {before}",
            $"down {s_touch.X} {s_touch.Y}",
            "wait-until particles-shown",
            $"screenshot {during}",
            $"up {s_touch.X} {s_touch.Y}",
            "wait-until particles-gone",
            $"screenshot {after}",
            "quit");

        Assert.True(run.ExitCode == 0, run.Output);
        int Around(Screenshot s) => s.Count(s_touch.X - 200, s_touch.Y - 200, s_touch.X + 200, s_touch.Y + 260, Sparkle);
        Assert.Equal(0, Around(Screenshot.Load(before)));
        Assert.True(Around(Screenshot.Load(during)) > 150, "sparkles around the touch\n" + run.Output);
        Assert.Equal(0, Around(Screenshot.Load(after)));
    }

    [DisplayFact]
    public void The_bundle_test_game_shows_its_cubes_and_score()
    {
        string shot = m_app.Shot("bundle-test.png");
        // The first spawns are drawn from the first frame; the picture is taken soon after, well before
        // the next spawn (two seconds of game time, which long frames on a busy machine add up quickly).
        AppRun run = m_app.Run(new[] { "--scene", "bundle-test" }, "wait-log Bundle test -> ready", "wait 2", $"screenshot {shot}", "quit");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(10, run.Output.Split('\n').Count(l => l.Contains("Random Index: ")));
        Screenshot s = Screenshot.Load(shot);
        Assert.True(s.Count(0, 200, s.Width, s.Height, (r, g, b) => r > 200 && g < 110 && b < 110) > 2000, "red cubes on the ground");
        Assert.True(s.Count(200, 40, 340, 150, (r, g, b) => r > 230 && g > 230 && b > 230) > 150, "the score label");
    }
}
