using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Video;

/// <summary>
/// The real app on the virtual desk with its embedded content server: the four sample posters
/// that carry video, each looked at in turn (a digit key puts the camera in front of a poster,
/// so the print lies in the middle of the window).
/// </summary>
public sealed class VideoPostersWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-video-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "video-screenshots");

    public VideoPostersWindowTests()
    {
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private string Shot(string name) => Path.Combine(m_shots, name);

    private string DataFolder => Path.Combine(m_dir, "data");

    [DisplayFact]
    public void Each_video_poster_plays_over_its_print_and_a_loss_reports_the_seconds_watched()
    {
        AppRun run = Run(
            "wait-until camera-interactive",
            // Two pictures of each video some of its frames apart.
            "key 1",
            "wait-until content-drawn zorv-cinema",
            "wait-until video-frames 101.mp4 5",
            $"screenshot {Shot("cinema-a.png")}",
            "wait-until video-frames 101.mp4 20",
            $"screenshot {Shot("cinema-b.png")}",
            "key 2",
            "wait-until video-frames transmissao.mp4 5",
            $"screenshot {Shot("stream-a.png")}",
            "wait-until video-frames transmissao.mp4 20",
            $"screenshot {Shot("stream-b.png")}",
            "key 3",
            "wait-until video-frames 103.mp4 5",
            $"screenshot {Shot("hologram.png")}",
            "wait-until video-frames 103.mp4 20",
            $"screenshot {Shot("hologram-b.png")}",
            "key 4",
            "wait-log Full-screen movie -> playing",
            // The movie lasts 3 s and closes at its end: both pictures and the key come well before.
            "wait-until video-frames 104.mp4 3",
            $"screenshot {Shot("full-screen.png")}",
            "wait-until video-frames 104.mp4 12",
            $"screenshot {Shot("full-screen-b.png")}",
            "key esc",
            "wait-log Full-screen movie -> closed",
            "wait-until camera-interactive",
            "wait-until settled",
            $"screenshot {Shot("after-full-screen.png")}",
            // Each poster left behind reported its seconds watched; the reports have reached the server once nothing is under way.
            "key 0",
            "wait-until network-idle",
            "quit");
        Assert.True(run.ExitCode == 0, run.Output);

        AssertVideoMoves("cinema-a.png", "cinema-b.png");
        AssertVideoMoves("stream-a.png", "stream-b.png");
        AssertVideoMoves("hologram.png", "hologram-b.png");
        // The movie hides the camera picture, so a still movie would leave its middle unchanged.
        float movie = MeanDifference(Load(Shot("full-screen.png")), Load(Shot("full-screen-b.png")), new RectInt(60, 220, 420, 500));
        Assert.True(movie > 0.005f, $"the full-screen movie's middle changed by only {movie:F4}");
        Assert.Empty(Directory.GetFiles(Path.Combine(DataFolder, "zorvcontent", "collections", "1", "2")));
        Assert.True(File.Exists(Path.Combine(DataFolder, "zorvcontent", "collections", "1", "1", "101.mp4")));

        // The transparent video's black background lets the poster through: almost nothing there is black.
        Texture2D hologram = Load(Shot("hologram.png"));
        float dark = Share(hologram, new RectInt(170, 400, 200, 140), c => MathF.Max(c.R, MathF.Max(c.G, c.B)) < 0.15f);
        Assert.True(dark < 0.2f, $"{dark:P0} of the hologram's surface is black: its transparent part is drawn opaque");

        // The movie covers the window, navigation bar included; closing it brings the bar back.
        Texture2D full = Load(Shot("full-screen.png"));
        Texture2D after = Load(Shot("after-full-screen.png"));
        Assert.False(IsWhite(full.GetPixel(20, 20)), $"the navigation bar shows through the movie: {full.GetPixel(20, 20)}");
        Assert.True(IsWhite(after.GetPixel(20, 20)), $"the navigation bar did not come back: {after.GetPixel(20, 20)}");
        Assert.Contains("CameraScreen", run.Output);

        // Every video presenter reports its seconds when its poster leaves the picture (with the
        // marker current at that moment, which may be a neighbouring poster seen in the same frame).
        int[] watched = WatchedReports();
        Assert.True(watched.Length >= 3, $"only {watched.Length} seconds-watched reports reached the server");
    }

    /// <summary>Between two frames the video's middle changes far more than the print below it (camera noise).</summary>
    private void AssertVideoMoves(string first, string second)
    {
        Texture2D a = Load(Shot(first)), b = Load(Shot(second));
        float video = MeanDifference(a, b, new RectInt(170, 430, 200, 90));
        float print = MeanDifference(a, b, new RectInt(150, 610, 240, 70));
        Assert.True(video > 0.03f && video > 3f * print, $"{first}: the video's place changed by {video:F3}, the print by {print:F3}");
    }

    private readonly record struct RectInt(int X, int Y, int Width, int Height);

    private static float MeanDifference(Texture2D a, Texture2D b, RectInt area)
    {
        float sum = 0f;
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            for (int x = area.X; x < area.X + area.Width; x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                sum += (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B)) / 3f;
            }
        }
        return sum / (area.Width * area.Height);
    }

    private static float Share(Texture2D t, RectInt area, Func<Color, bool> test)
    {
        int hits = 0;
        for (int y = area.Y; y < area.Y + area.Height; y++)
        {
            for (int x = area.X; x < area.X + area.Width; x++)
                hits += test(t.GetPixel(x, y)) ? 1 : 0;
        }
        return (float)hits / (area.Width * area.Height);
    }

    private static bool IsWhite(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    /// <summary>Markers of the seconds-watched reports the embedded server stored.</summary>
    private int[] WatchedReports()
    {
        string database = Path.Combine(DataFolder, "content-server", "content.db");
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT id_marker FROM reports WHERE event = 'segundos_assistidos'";
        var markers = new List<int>();
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
            markers.Add(reader.GetInt32(0));
        return markers.ToArray();
    }

    private static Texture2D Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        Texture2D texture = new SkiaImageDecoder().DecodeImage(File.ReadAllBytes(path), path);
        Assert.NotNull(texture);
        return texture;
    }

    private AppRun Run(params string[] steps)
    {
        string script = Path.Combine(m_dir, "script.txt");
        File.WriteAllText(script, string.Join('\n', steps));
        return AppRun.Start("--data-dir", DataFolder, "--script", script, "--config", OwnPortConfiguration());
    }

    /// <summary>The shipped configuration on a loopback port that was free a moment ago, so the embedded server is this run's own.</summary>
    private string OwnPortConfiguration()
    {
        return Window.OwnPortConfiguration.Write(m_dir);
    }
}
