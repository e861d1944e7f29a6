using System.Diagnostics;
using Zorv.EndToEnd.Tests.Window;

namespace Zorv.EndToEnd.Tests.Effects;

/// <summary>
/// Built-in markers, the gestures on an image poster's content and the cover-marker variant, in
/// the real window with the camera showing poster pictures. Screenshots are kept in
/// markers-screenshots/ beside the tests.
/// </summary>
public sealed class MarkerWindowTests : IDisposable
{
    private readonly AppScript m_app = new("markers");

    public void Dispose() => m_app.Dispose();

    private static string Asset(params string[] parts) => Path.Combine(new[] { AppContext.BaseDirectory, "assets" }.Concat(parts).ToArray());

    private static string Poster(string name) => Asset("sample-catalogue", "media", "targets", name + ".jpg");

    [DisplayFact]
    public void A_built_in_poster_shows_its_own_turning_card_with_no_content_server()
    {
        string first = m_app.Shot("builtin-1.png"), second = m_app.Shot("builtin-2.png");
        // The content addresses name a host that cannot exist: no server, nothing to ask.
        string offline = m_app.Configuration(c =>
        {
            c["EndpointPrefix"] = "http://content.invalid/api/";
            c["ReportBaseURL"] = "http://content.invalid/";
        });
        AppRun run = m_app.Run(new[] { "--config", offline, "--camera", "image:" + Asset("streaming", "builtin", "zorv-embutido.jpg") },
            "wait-log AR Manager Local -> OnTrackingFound: zorv-embutido",
            // Away with the offline notice; the tap's sparkles are gone before the first picture.
            "wait-until popup-shown",
            "click 166 623",
            "wait-until camera-interactive",
            "wait-until particles-gone",
            "wait-until content-drawn zorv-embutido",
            $"screenshot {first}",
            // The card turns by the frames' time: a second of it at the most frames a second.
            "wait 60",
            $"screenshot {second}",
            "quit");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("AR Manager Local -> OnTrackingFound -> Marker found in local list", run.Output);
        Assert.DoesNotContain("marker/zorv-embutido", run.Output);
        Screenshot a = Screenshot.Load(first), b = Screenshot.Load(second);
        // The camera picture is still; only the card, turning by itself in the middle, changes.
        Assert.True(a.Differences(b, 60, 300, 480, 660) > 3000, "the card turns over the poster\n" + run.Output);
        // Below the card's reach (it turns about the middle, some 320 pixels out), beside the collections button.
        Assert.True(a.Differences(b, 140, 815, 540, 840) < 100, "the poster around it stays");
    }

    [DisplayFact]
    public void A_drag_twists_an_image_posters_content_and_a_ctrl_drag_and_the_wheel_scale_it()
    {
        string still = m_app.Shot("gesture-0.png"), twisted = m_app.Shot("gesture-1-twist.png"),
            dragged = m_app.Shot("gesture-2-ctrl-drag.png"), pinched = m_app.Shot("gesture-3-wheel.png");
        var steps = new List<string> { "wait-until camera-interactive", "wait-until content-drawn zorv-galeria-jpeg", $"screenshot {still}", "down 270 700" };
        for (int i = 1; i <= 10; i++)
            steps.AddRange(new[] { $"move {270 + i * 10} 700", "wait 1" });
        steps.AddRange(new[] { "up 370 700", "wait 2", $"screenshot {twisted}", "wait 12", "ctrl down", "down 420 480" });
        for (int i = 1; i <= 8; i++)
            steps.AddRange(new[] { $"move {420 + i * 8} 480", "wait 1" });
        steps.AddRange(new[] { "up 484 480", "ctrl up", "wait 2", $"screenshot {dragged}", "wait 12" });
        for (int i = 0; i < 6; i++)
            steps.AddRange(new[] { "wheel 1", "wait 1" });
        steps.AddRange(new[] { "wait 2", $"screenshot {pinched}", "quit" });

        AppRun run = m_app.Run(new[] { "--config", m_app.Configuration(), "--camera", "image:" + Poster("zorv-galeria-jpeg") }, steps.ToArray());

        Assert.True(run.ExitCode == 0, run.Output);
        Screenshot s0 = Screenshot.Load(still), s1 = Screenshot.Load(twisted), s2 = Screenshot.Load(dragged), s3 = Screenshot.Load(pinched);
        Assert.True(s0.Differences(s1, 0, 150, 540, 800) > 20000, "a one-finger drag twists the picture");
        Assert.True(s1.Differences(s2, 0, 150, 540, 800) > 5000, "a Ctrl-drag (two fingers) scales it");
        Assert.True(s2.Differences(s3, 0, 150, 540, 800) > 5000, "the wheel pinch scales it");
    }

    [DisplayFact]
    public void A_cover_poster_after_another_was_lost_shows_the_moved_cover_content_without_building_it_again()
    {
        string video = Path.Combine(m_app.Directory, "covers.mp4");
        MakeCoverVideo(video);
        string variant = m_app.Configuration(c => c["ARManager"] = "ArManagerQV530");
        string shot = m_app.Shot("cover-moved.png");

        AppRun run = m_app.Run(new[] { "--config", variant, "--camera", "video:" + video },
            "wait-log QV530 AR Manager -> Awake",
            "wait-log Target controller -> Target lost: zorv-capa-1",
            "wait-log Cover marker found <zorv-capa-2>, but another marker <zorv-capa-1>",
            "wait-until content-drawn zorv-capa-2",
            $"screenshot {shot}",
            "quit");

        Assert.True(run.ExitCode == 0, run.Output);
        string[] lines = run.Output.Split('\n');
        // The content was built once, for the first cover; the second asked for its record only.
        Assert.Single(lines, l => l.Contains("DataManager -> DownloadAugmentationContentFromURL: "));
        Assert.Contains(lines, l => l.Contains("DataManager -> DownloadAugmentationContentFromURL: ") && l.Contains("zorv-capa-1"));
        Assert.Single(lines, l => l.Contains("GetDataFromEndPoint with string URL: ") && l.Contains("marker/zorv-capa-2"));
        // Over the second cover the middle of the window shows the shared picture, not the print.
        Screenshot s = Screenshot.Load(shot);
        (float R, float G, float B) middle = s.Mean(170, 380, 370, 580);
        (float R, float G, float B) content = Screenshot.Load(Asset("sample-catalogue", "media", "images", "capa-edicao.jpg")).Mean(0, 0, 640, 400);
        (float R, float G, float B) print = Screenshot.Load(Poster("zorv-capa-2")).Mean(0, 0, 800, 1132);
        Assert.True(Distance(middle, content) < Distance(middle, print),
            $"the middle {middle} is nearer the shared picture {content} than the print {print}\n" + run.Output);
    }

    private static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    /// <summary>The first cover for ten seconds, an empty grey picture for three, then the second cover.</summary>
    private static void MakeCoverVideo(string path)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[]
        {
            "-y", "-hide_banner", "-loglevel", "error",
            "-loop", "1", "-t", "10", "-i", Poster("zorv-capa-1"),
            "-f", "lavfi", "-t", "3", "-i", "color=c=0x808080:s=800x1132",
            "-loop", "1", "-t", "40", "-i", Poster("zorv-capa-2"),
            "-filter_complex", "[0:v]scale=800:1132,setsar=1[a];[1:v]setsar=1[b];[2:v]scale=800:1132,setsar=1[c];[a][b][c]concat=n=3:v=1:a=0,fps=15,scale=480:680[v]",
            "-map", "[v]", "-c:v", "libx264", "-pix_fmt", "yuv420p", path,
        })
            info.ArgumentList.Add(a);
        using Process ffmpeg = Process.Start(info);
        string errors = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0 && File.Exists(path), "ffmpeg could not make the cover video: " + errors);
    }
}
