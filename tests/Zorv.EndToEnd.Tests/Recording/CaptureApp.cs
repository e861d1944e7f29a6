/*
 * Starts the app with a list of script steps and keeps what it writes where a test can examine it.
 * Run stores the steps in a file, points the gallery variables into this instance's temporary
 * folder and returns the started run; the test then reads results through Shot, DataFolder,
 * Pictures and Videos. The static methods need no instance: they load a screenshot and measure
 * regions of it. Dispose deletes the temporary folder, while the screenshots stay.
 */
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>
/// The real app on the virtual desk with its embedded server, a data folder of its own and
/// gallery folders of its own (Pictures and Videos under the test's folder). Screenshots are
/// saved in capture-screenshots/ beside the tests.
/// </summary>
internal sealed class CaptureApp : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    public static readonly (int X, int Y) CaptureButton = (270, 860);

    /// <summary>
    /// The random part keeps instances that exist at the same time from sharing, and deleting, one
    /// folder.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-capture-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "capture-screenshots");

    public CaptureApp()
    {
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    public string Shot(string name) => Path.Combine(m_shots, name);
    public string DataFolder => Path.Combine(m_dir, "data");
    public string Pictures => Path.Combine(m_dir, "Pictures");
    public string Videos => Path.Combine(m_dir, "Videos");

    /// <summary>
    /// Each step becomes one line of the script. A second call on the same instance overwrites the
    /// script but keeps the data and gallery folders, so it continues from what the first left.
    /// </summary>
    public AppRun Run(params string[] steps)
    {
        string script = Path.Combine(m_dir, "script.txt");
        File.WriteAllText(script, string.Join('\n', steps));
        var environment = new Dictionary<string, string>
        {
            ["XDG_PICTURES_DIR"] = Pictures,
            ["XDG_VIDEOS_DIR"] = Videos,
            // The user's folder settings would override the variables above.
            ["XDG_CONFIG_HOME"] = Path.Combine(m_dir, "config"),
        };
        return AppRun.Start(environment, "--data-dir", DataFolder, "--script", script, "--config", OwnPortConfiguration.Write(m_dir));
    }

    public static bool IsWhite(Color c) => c.R > 0.93f && c.G > 0.93f && c.B > 0.93f;

    /// <summary>
    /// The region excludes x0 + width and y0 + height and must lie inside the picture. Its area
    /// must not be zero, as 0 / 0 gives NaN, which fails every comparison.
    /// </summary>
    public static float Share(Texture2D t, int x0, int y0, int width, int height, Func<Color, bool> test)
    {
        int hits = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
                hits += test(t.GetPixel(x, y)) ? 1 : 0;
        }
        return (float)hits / (width * height);
    }

    /// <summary>
    /// The result is 0 for equal regions and 1 for black against white. Alpha doesn't count.
    /// </summary>
    public static float MeanDifference(Texture2D a, Texture2D b, int x0, int y0, int width, int height)
    {
        float sum = 0f;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
            }
        }
        return sum / (width * height);
    }

    public static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Texture2D texture = new SkiaImageDecoder().DecodeImage(File.ReadAllBytes(path), path);
        Assert.NotNull(texture);
        return texture;
    }
}
