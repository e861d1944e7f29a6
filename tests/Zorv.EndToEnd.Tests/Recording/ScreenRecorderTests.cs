/*
 * Runs a real window frame by frame while a recorder turns it into an MP4, then judges the file
 * through ffprobe and through pictures decoded by ffmpeg. The recorder reports through a finished
 * and a failed callback, which may come only while the host goes on running frames. Record holds
 * that loop for the tests that need a finished file, and Backdrop gives them a picture with
 * recognisable colours. The failure tests build their own recorder around another encoder path.
 * The closing test disposes the host right after Stop, so it takes the outcome from the log and
 * the folder instead.
 */
using System.Diagnostics;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Recording;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>The desktop recorder in a real window: the file it writes, a window resized while recording, and ffmpeg missing.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class ScreenRecorderTests
{
    /// <summary>
    /// Records until eachFrame returns false or the recorder ends by itself, then waits for a
    /// callback. Path is set on success and Error on failure; both are null when 60 seconds pass
    /// without either.
    /// </summary>
    private static (string Path, string Error) Record(DesktopHost host, World world, IScreenRecorder recorder, Func<int, bool> eachFrame, string name = "clip.mp4")
    {
        string finished = null, failed = null;
        recorder.Start(name, p => finished = p, e => failed = e);
        int frame = 0;
        // eachFrame gets a count from 0 and runs before its frame is drawn, so a colour set there
        // shows in that same frame. With "frame < 120" the frames 0 to 119 are drawn. A recorder
        // that failed in Start skips the loop.
        while (recorder.IsRecording && eachFrame(frame++))
            host.RunFrame();
        recorder.Stop();
        var watch = Stopwatch.StartNew();
        // Stop does not have to deliver the file itself: frames must go on running for the
        // callback to arrive.
        while (finished == null && failed == null && watch.Elapsed < TimeSpan.FromSeconds(60))
            host.RunFrame();
        return (finished, failed);
    }

    // A full-window colour with a yellow band over the top quarter, so the file's orientation shows.
    private static Image Backdrop(World world)
    {
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        Image backdrop = Panel(canvasObject, "Backdrop", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        // Anchors count from the bottom, so 0.75 to 1 is the top quarter. In a picture 960 rows
        // high, counted from the top, that is rows 0 to 239.
        Panel(canvasObject, "TopBand", new System.Numerics.Vector2(0f, 0.75f), System.Numerics.Vector2.One).Color = new Color(1f, 1f, 0f);
        return backdrop;
    }

    private static Image Panel(SceneObject canvas, string name, System.Numerics.Vector2 min, System.Numerics.Vector2 max)
    {
        var image = new SceneObject(name, typeof(RectTransform));
        image.Transform.SetParent(canvas.Transform, false);
        var rect = (RectTransform)image.Transform;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        return image.AddComponent<Image>();
    }

    /// <summary>The file's frame at a time, decoded by ffmpeg into RGB rows top to bottom.</summary>
    internal static byte[] FrameAt(string path, double seconds, int width, int height)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The invariant culture writes 1.5 with a point even where the system language uses a
        // comma, which ffmpeg would not read as a number.
        foreach (string a in new[] { "-v", "error", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", path,
                     "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "pipe:1" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        using var output = new MemoryStream();
        // The error stream is drained alongside the output; if its pipe filled up, ffmpeg would
        // block and the copy below would never end.
        _ = process.StandardError.ReadToEndAsync();
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        // Three bytes a pixel without row padding: 540 × 960 gives 1,555,200 bytes. A failed
        // decode or a time past the end yields fewer and stops here.
        Assert.Equal(width * height * 3, output.Length);
        return output.ToArray();
    }

    [DisplayFact]
    public void A_recording_is_an_h264_and_aac_mp4_at_the_window_size_and_rate_with_its_index_first()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 540, 960);
        Image backdrop = Backdrop(world);
        var recorder = (FfmpegScreenRecorder)world.Services.Get<IScreenRecorder>();
        using LogCapture log = Log.Capture();

        var (path, error) = Record(host, world, recorder, frame =>
        {
            // Green climbs from 0 to 59/120, about 0.49, and drops back to 0 at frame 60. Red and
            // blue stay fixed, so the colour checks on them below hold at whatever moment the
            // picture is taken.
            backdrop.Color = new Color(0f, frame % 60 / 120f, 0.8f);
            return frame < 120;
        });

        Assert.True(error == null, error);
        Assert.Equal("clip.mp4", Path.GetFileName(path));
        var probe = Ffprobe.Read(path);
        var video = Ffprobe.Stream(probe, "video");
        Assert.Equal("h264", (string)video["codec_name"]);
        Assert.Equal(540, (int)video["width"]);
        Assert.Equal(960, (int)video["height"]);
        Assert.Equal("30/1", (string)video["r_frame_rate"]);
        Assert.Equal("aac", (string)Ffprobe.Stream(probe, "audio")["codec_name"]);
        double seconds = double.Parse((string)probe["format"]["duration"], System.Globalization.CultureInfo.InvariantCulture);
        // 120 window frames last 2 seconds at 60 a second and 4 seconds at 30.
        Assert.InRange(seconds, 1.0, 4.0);
        // The index (moov) comes before the media data (mdat): the file plays while it downloads.
        byte[] head = File.ReadAllBytes(path);
        // ASCII decoding gives one character for each byte, whatever its value, so positions in
        // the text are offsets in the file.
        string text = System.Text.Encoding.ASCII.GetString(head);
        Assert.True(text.IndexOf("moov", StringComparison.Ordinal) < text.IndexOf("mdat", StringComparison.Ordinal), "faststart");
        // Nothing but the finished file is left in the recorder's folder.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)));
        Assert.True(recorder.LastStats.WrittenFrames > 0);
        byte[] picture = FrameAt(path, 1.0, 540, 960);
        // c is 0 for red, 1 for green, 2 for blue. Pixel (270, 100) starts at byte (100 × 540 +
        // 270) × 3 = 162,810.
        int Pixel(int x, int y, int c) => picture[(y * 540 + x) * 3 + c];
        Assert.True(Pixel(270, 100, 0) > 200 && Pixel(270, 100, 1) > 200 && Pixel(270, 100, 2) < 60, "yellow band at the top");
        // Blue 0.8 is about 204 of 255, which leaves room above 160 for what lossy encoding
        // changes.
        Assert.True(Pixel(270, 800, 0) < 60 && Pixel(270, 800, 2) > 160, "blue below");
    }

    [DisplayFact]
    public void A_window_resized_while_recording_keeps_the_first_size_with_even_sides()
    {
        using var world = new World();
        // Both sides are odd on purpose: the file has to come out one pixel smaller each way, 540
        // × 720.
        using var host = new DesktopHost(world, 541, 721);
        Backdrop(world).Color = new Color(0.1f, 0.5f, 0.2f);
        IScreenRecorder recorder = world.Services.Get<IScreenRecorder>();

        var (path, error) = Record(host, world, recorder, frame =>
        {
            // Changing size at frame 20 of 60 puts frames from before and after the change into
            // one recording.
            if (frame == 20)
                Raylib_cs.Raylib.SetWindowSize(400, 500);
            return frame < 60;
        });

        Assert.True(error == null, error);
        var video = Ffprobe.Stream(Ffprobe.Read(path), "video");
        Assert.Equal(540, (int)video["width"]);
        Assert.Equal(720, (int)video["height"]);
    }

    [DisplayFact]
    public void Without_ffmpeg_the_start_fails_at_once_and_nothing_is_recording()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 320, 240);
        using var recorder = new FfmpegScreenRecorder(world, null, "/nonexistent/ffmpeg");
        string failed = null;

        recorder.Start("x.mp4", _ => Assert.Fail("no file can be finished"), e => failed = e);

        // No frame has run since Start, so the failure must have been reported from inside that
        // call.
        Assert.NotNull(failed);
        Assert.Contains("ffmpeg", failed);
        Assert.False(recorder.IsRecording);
    }

    [DisplayFact]
    public void An_encoder_that_exits_at_once_ends_the_recording_with_its_reason_and_leaves_no_file()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 320, 240);
        // This program does start, but exits at once with a failure code, so the failure may
        // surface only while frames run.
        using var recorder = new FfmpegScreenRecorder(world, null, "/bin/false");
        string failed = null;

        recorder.Start("y.mp4", _ => Assert.Fail("no file can be finished"), e => failed = e);
        var watch = Stopwatch.StartNew();
        while (failed == null && watch.Elapsed < TimeSpan.FromSeconds(20))
            host.RunFrame();

        Assert.NotNull(failed);
        Assert.False(recorder.IsRecording);
        // Stopping after the failure changes nothing and calls nothing.
        recorder.Stop();
        host.RunFrame();
    }

    [DisplayFact]
    public void Closing_right_after_a_stop_lets_ffmpeg_finish_a_playable_file()
    {
        string folder = Directory.CreateTempSubdirectory("zorv-recorder-close-").FullName;
        try
        {
            string finishedLine;
            // The capture encloses the world and the host, so it also holds what they log while
            // being disposed.
            using (LogCapture log = Log.Capture())
            {
                using (var world = new World())
                {
                    var host = new DesktopHost(world, 540, 960, recordingFolder: folder);
                    Image backdrop = Backdrop(world);
                    IScreenRecorder recorder = world.Services.Get<IScreenRecorder>();
                    // The finished callback is ignored because no frame runs after Stop; the log
                    // line read below stands in for it.
                    recorder.Start("closing.mp4", _ => { }, e => Assert.Fail(e));
                    for (int frame = 0; frame < 90; frame++)
                    {
                        backdrop.Color = new Color(0f, frame % 60 / 120f, 0.8f);
                        host.RunFrame();
                    }
                    recorder.Stop();
                    // The window closes while ffmpeg is still writing the file.
                    host.Dispose();
                }
                Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
                finishedLine = log.Entries.Select(e => e.Message).FirstOrDefault(m => m.StartsWith("Recorder -> finished "));
            }
            Assert.True(finishedLine != null, "the stopped recording was not finished");
            string path = Path.Combine(folder, "closing.mp4");
            Assert.True(File.Exists(path), "the finished file is not in its folder");
            var probe = Ffprobe.Read(path);
            double seconds = double.Parse((string)probe["format"]["duration"], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(seconds, 0.5, 10.0);
            // Every frame and the sound decode without a complaint: the file was not cut off.
            var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in new[] { "-v", "error", "-i", path, "-f", "null", "-" })
                info.ArgumentList.Add(a);
            using var decode = Process.Start(info)!;
            string complaints = decode.StandardError.ReadToEnd();
            decode.WaitForExit();
            // Both conditions count, as ffmpeg can report a damaged frame on its error stream and
            // still exit with 0.
            Assert.True(decode.ExitCode == 0 && complaints.Trim().Length == 0, complaints);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
