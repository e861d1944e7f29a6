using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Content;

/// <summary>
/// The app started a second time on its data folder, over the cinema poster it opens on: its video
/// is stored now and plays before the camera screen has finished sliding in, and the screen must
/// still show the capture button, not the scanning hint. Screenshots go to content-screenshots/.
/// </summary>
public sealed class SecondStartWindowTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "zorv-second-start-e2e-" + Guid.NewGuid().ToString("N"));

    public SecondStartWindowTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    private AppRun Run(string configuration, params string[] steps)
    {
        string script = Path.Combine(m_dir, "script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(script, string.Join('\n', steps));
        return AppRun.Start("--data-dir", Path.Combine(m_dir, "data"), "--script", script, "--config", configuration);
    }

    [DisplayFact]
    public void On_a_second_start_the_cinema_video_plays_with_the_capture_button()
    {
        string configuration = OwnPortConfiguration.Write(m_dir);
        AppRun first = Run(configuration, "wait-until content-drawn zorv-cinema", "quit");
        Assert.True(first.ExitCode == 0, first.Output);

        string shots = Path.Combine(AppContext.BaseDirectory, "content-screenshots");
        Directory.CreateDirectory(shots);
        string shot = Path.Combine(shots, "item1-second-start.png");
        AppRun second = Run(configuration, "wait-until content-drawn zorv-cinema", "wait-until camera-interactive",
            "wait-until capture-button-shown", $"screenshot {shot}", "quit");

        Assert.True(second.ExitCode == 0, second.Output);
        // The second start played the stored copy: the video was not fetched again.
        Assert.Matches(@"SetStatus: \S+/media/videos/cinema-loop\.mp4", first.Output);
        Assert.DoesNotMatch(@"SetStatus: \S+/media/videos/cinema-loop\.mp4", second.Output);
        Assert.True(File.Exists(shot));
    }
}
