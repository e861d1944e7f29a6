using Newtonsoft.Json.Linq;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine.Media;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>
/// Holding the capture button over a video poster records the window with sound; the release
/// opens the video preview playing the file, which saves into the gallery and deletes.
/// </summary>
public sealed class CaptureWindowTests : IDisposable
{
    // Window pixels at 540 × 960 (layout units times 0.5).
    private static readonly (int X, int Y) s_videoSave = (335, 853);
    private static readonly (int X, int Y) s_videoTrash = (464, 853);

    private readonly CaptureApp m_app = new();

    public void Dispose() => m_app.Dispose();

    [DisplayFact]
    public void Holding_the_button_over_a_video_poster_records_the_window_with_sound_and_the_video_preview_plays_saves_and_deletes_it()
    {
        AppRun run = m_app.Run(
            "wait-until camera-interactive",
            "key 1",
            "wait-until content-drawn zorv-cinema",
            "wait-until capture-button-shown",
            $"down {CaptureApp.CaptureButton.X} {CaptureApp.CaptureButton.Y}",
            "wait-log AppManager -> Start record screen 1",
            "wait-until recording 1.5",
            $"screenshot {m_app.Shot("4-recording.png")}",
            // About three seconds of holding.
            "wait-until recording 3",
            $"up {CaptureApp.CaptureButton.X} {CaptureApp.CaptureButton.Y}",
            "wait-log AppManager -> Video file finish copying",
            "wait-until screen VideoPreviewScreen",
            "wait-until video-frames zorv_ 10",
            $"screenshot {m_app.Shot("5-video-preview-a.png")}",
            "wait-until video-frames zorv_ 30",
            $"screenshot {m_app.Shot("5-video-preview-b.png")}",
            $"click {s_videoSave.X} {s_videoSave.Y}",
            "wait-log Gallery -> video saved to",
            "wait-until alert-shown",
            $"screenshot {m_app.Shot("6-video-saved.png")}",
            $"click {s_videoTrash.X} {s_videoTrash.Y}",
            "wait-log Show alert message: Vídeo apagado com sucesso",
            "wait-until camera-interactive",
            $"screenshot {m_app.Shot("7-deleted.png")}",
            "quit");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Interface manager -> Show alert message: Vídeo salvo na galeria com sucesso", run.Output);

        // The recording was deleted from the data folder; the gallery keeps its copy.
        Assert.Empty(Directory.GetFiles(m_app.DataFolder, "zorv_*.mp4"));
        string saved = Assert.Single(Directory.GetFiles(Path.Combine(m_app.Videos, "Zorv")));
        JObject probe = Ffprobe.Read(saved);
        JToken video = Ffprobe.Stream(probe, "video");
        Assert.Equal(540, (int)video["width"]);
        Assert.Equal(960, (int)video["height"]);
        Assert.Equal("30/1", (string)video["r_frame_rate"]);
        Assert.NotNull(Ffprobe.Stream(probe, "audio"));
        double seconds = double.Parse((string)probe["format"]["duration"], System.Globalization.CultureInfo.InvariantCulture);
        // About three seconds of holding.
        Assert.InRange(seconds, 2.0, 12.0);

        // The preview plays: the recorded video poster's picture (its middle, as the preview
        // shows the recording at three quarters of its size) changes between two moments.
        Texture2D a = CaptureApp.Load(m_app.Shot("5-video-preview-a.png")), b = CaptureApp.Load(m_app.Shot("5-video-preview-b.png"));
        float change = CaptureApp.MeanDifference(a, b, 165, 385, 215, 100);
        Assert.True(change > 0.02f, $"the video preview's picture changed by only {change:F4}");
    }
}
