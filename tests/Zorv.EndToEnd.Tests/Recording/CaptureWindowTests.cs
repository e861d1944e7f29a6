using System.Net;
using System.Net.Sockets;
using Newtonsoft.Json.Linq;
using Zorv.Engine;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>
/// The real app on the virtual desk with its embedded server: a click on the capture button over
/// a sample poster takes a screenshot without the interface and opens its preview; holding the
/// button over a video poster records, the release opens the video preview playing the file; the
/// previews save into the gallery (here a folder of the test's own) and delete. Screenshots are
/// saved in capture-screenshots/ beside the tests.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class CaptureWindowTests : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    private static readonly (int X, int Y) s_captureButton = (270, 860);
    private static readonly (int X, int Y) s_imageSave = (270, 853);
    private static readonly (int X, int Y) s_videoSave = (335, 853);
    private static readonly (int X, int Y) s_videoTrash = (464, 853);

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-capture-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "capture-screenshots");

    public CaptureWindowTests()
    {
        Directory.CreateDirectory(m_dir);
        Directory.CreateDirectory(m_shots);
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private string Shot(string name) => Path.Combine(m_shots, name);
    private string DataFolder => Path.Combine(m_dir, "data");
    private string Pictures => Path.Combine(m_dir, "Pictures");
    private string Videos => Path.Combine(m_dir, "Videos");

    [DisplayFact]
    public void A_click_takes_a_screenshot_of_the_desk_and_content_without_the_interface_and_saves_it_to_the_gallery()
    {
        AppRun run = Run(
            "wait-log Interface manager -> add screen to stack -> CameraScreen",
            "wait 280",
            // Poster 8 and every neighbour in its view allow screenshots.
            "key 8",
            "wait-log Found Marker with NAME: zorv-contato",
            "wait 90",
            $"screenshot {Shot("1-poster.png")}",
            $"click {s_captureButton.X} {s_captureButton.Y}",
            "wait-log AppManager -> Take Screenshot and share",
            "wait 60",
            $"screenshot {Shot("2-image-preview.png")}",
            $"click {s_imageSave.X} {s_imageSave.Y}",
            "wait-log Gallery -> picture saved to",
            "wait 20",
            $"screenshot {Shot("3-saved.png")}",
            "quit");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Interface manager -> Show alert message: Imagem salva na galeria com sucesso!", run.Output);

        string saved = Assert.Single(Directory.GetFiles(Path.Combine(Pictures, "Zorv")));
        Texture2D picture = Load(saved);
        Texture2D window = Load(Shot("1-poster.png"));
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // The window shows the white navigation bar, the capture button and the desk's key hint;
        // the picture shows the desk in their places.
        Assert.True(PictureMeasures.Share(window, 100, 10, 340, 50, PictureMeasures.IsWhite) > 0.6f, "the window's navigation bar is white");
        Assert.True(PictureMeasures.Share(picture, 100, 10, 340, 50, PictureMeasures.IsWhite) < 0.2f, "the navigation bar is not in the picture");
        Assert.True(PictureMeasures.Share(window, 240, 830, 60, 60, PictureMeasures.IsWhite) > 0.15f, "the window shows the capture button");
        Assert.True(PictureMeasures.Share(picture, 240, 830, 60, 60, PictureMeasures.IsWhite) < 0.05f, "the capture button is not in the picture");
        // The hint sits just under the navigation bar.
        float hint = PictureMeasures.MeanDifference(window, picture, 40, 92, 460, 36);
        Assert.True(hint > 0.08f, $"the key hint differs from the desk beneath it by only {hint:F3}");
        // Where no interface is drawn (the desk, the print and what lies on it), the picture is
        // the window's frame, up to the desk camera's noise and any video playing there.
        float content = PictureMeasures.MeanDifference(window, picture, 150, 150, 240, 550);
        Assert.True(content < 0.1f, $"the content area differs by {content:F3} between the window and the picture");
        float print = PictureMeasures.MeanDifference(window, picture, 150, 560, 240, 130);
        Assert.True(print < 0.06f, $"the print's lower part differs by {print:F3} between the window and the picture");

        Texture2D preview = Load(Shot("2-image-preview.png"));
        Assert.True(PictureMeasures.Share(preview, 100, 10, 340, 50, PictureMeasures.IsWhite) > 0.6f, "the preview has its navigation bar");
        Assert.Contains("Preview", run.Output);
    }

    [DisplayFact]
    public void Holding_the_button_over_a_video_poster_records_the_window_with_sound_and_the_video_preview_plays_saves_and_deletes_it()
    {
        AppRun run = Run(
            "wait-log Interface manager -> add screen to stack -> CameraScreen",
            "wait 280",
            "key 1",
            "wait-log 101.mp4 prepared",
            "wait 30",
            $"down {s_captureButton.X} {s_captureButton.Y}",
            "wait-log AppManager -> Start record screen 1",
            "wait 90",
            $"screenshot {Shot("4-recording.png")}",
            "wait 90",
            $"up {s_captureButton.X} {s_captureButton.Y}",
            "wait-log AppManager -> Video file finish copying",
            "wait-log UIVideoPlayer -> PLAYING THE VIDEO",
            "wait 30",
            $"screenshot {Shot("5-video-preview-a.png")}",
            "wait 40",
            $"screenshot {Shot("5-video-preview-b.png")}",
            $"click {s_videoSave.X} {s_videoSave.Y}",
            "wait-log Gallery -> video saved to",
            "wait 20",
            $"screenshot {Shot("6-video-saved.png")}",
            $"click {s_videoTrash.X} {s_videoTrash.Y}",
            "wait-log Show alert message: Vídeo apagado com sucesso",
            "wait 60",
            $"screenshot {Shot("7-deleted.png")}",
            "quit");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Interface manager -> Show alert message: Vídeo salvo na galeria com sucesso", run.Output);

        // The recording was deleted from the data folder; the gallery keeps its copy.
        Assert.Empty(Directory.GetFiles(DataFolder, "zorv_*.mp4"));
        string saved = Assert.Single(Directory.GetFiles(Path.Combine(Videos, "Zorv")));
        JObject probe = Ffprobe.Read(saved);
        JToken video = Ffprobe.Stream(probe, "video");
        Assert.Equal(540, (int)video["width"]);
        Assert.Equal(960, (int)video["height"]);
        Assert.Equal("30/1", (string)video["r_frame_rate"]);
        Assert.NotNull(Ffprobe.Stream(probe, "audio"));
        double seconds = double.Parse((string)probe["format"]["duration"], System.Globalization.CultureInfo.InvariantCulture);
        // About three seconds of holding (frames are slower on a loaded machine).
        Assert.InRange(seconds, 2.0, 12.0);

        // The preview plays: the recorded video poster's picture (its middle, as the preview
        // shows the recording at three quarters of its size) changes between two moments.
        Texture2D a = Load(Shot("5-video-preview-a.png")), b = Load(Shot("5-video-preview-b.png"));
        float change = PictureMeasures.MeanDifference(a, b, 165, 385, 215, 100);
        Assert.True(change > 0.02f, $"the video preview's picture changed by only {change:F4}");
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
        var environment = new Dictionary<string, string>
        {
            ["XDG_PICTURES_DIR"] = Pictures,
            ["XDG_VIDEOS_DIR"] = Videos,
            // The user's folder settings would override the variables above.
            ["XDG_CONFIG_HOME"] = Path.Combine(m_dir, "config"),
        };
        return AppRun.Start(environment, "--data-dir", DataFolder, "--script", script, "--config", OwnPortConfiguration());
    }

    /// <summary>The shipped configuration on a loopback port that was free a moment ago, so the embedded server is this run's own.</summary>
    private string OwnPortConfiguration()
    {
        return Window.OwnPortConfiguration.Write(m_dir);
    }
}
