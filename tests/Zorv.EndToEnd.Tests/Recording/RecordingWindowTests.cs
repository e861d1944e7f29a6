/*
 * Records the app through its capture button and checks the resulting file's picture, its sound
 * and the cleanup of its temporary folder. Two tests run the app inside the test process: they
 * look at a poster, let HoldToRecord press and release the button by script, and turn the returned
 * file into frames and samples with ffmpeg. These are measured against the app's own screenshot
 * and the source's sound. The third test starts the launcher as a separate process, since it has
 * to end the app with a signal and look at the disk afterwards.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Zorv.EndToEnd.Tests.Content;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Desktop.Launch;
using Zorv.Engine.Media;
using ZORV;
using ZORV.UI;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>
/// A recording made in the app as a user makes it, over the JPEG poster whose looping sound is
/// here a known tone: its frames show what the screenshot shows (no interface) and its sound is
/// that tone at the source's level, on ALSA's null device, which pulls its mix far faster than
/// real time. Frames are saved in recording-screenshots/ beside the tests.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class RecordingWindowTests : IDisposable
{
    /// <summary>
    /// Used both to generate the tone and to detect it, so the two can't drift apart.
    /// </summary>
    private const double TONE_HZ = 880;
    /// <summary>
    /// Samples converts each file to this rate, so an index divided by it is a time in seconds.
    /// </summary>
    private const int RATE = 48000;
    private static readonly Vector2 s_captureButton = new(270, 860);

    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-recording-e2e-").FullName;
    private readonly string m_shots = Path.Combine(AppContext.BaseDirectory, "recording-screenshots");

    public RecordingWindowTests() => Directory.CreateDirectory(m_shots);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [DisplayFact]
    public async Task A_recording_shows_the_screenshot_picture_without_the_interface_and_carries_the_posters_tone()
    {
        string tone = Path.Combine(m_dir, "tone.mp3");
        // A sine of amplitude 0.5 for four seconds, which covers the stretch from 0.5 s to 2.5 s
        // that is measured below.
        Run("ffmpeg", "-v", "error", "-y", "-f", "lavfi", "-i", $"aevalsrc=0.5*sin(2*PI*{TONE_HZ}*t):s=44100:d=4", "-ac", "1", "-c:a", "libmp3lame", "-b:a", "128k", tone);
        string catalogue = ToneCatalogue(tone);

        await using AppOnDesk app = await AppOnDesk.StartAsync(catalogue);
        app.LookAt("zorv-galeria-jpeg");
        // Waiting for the sound as well as the button means the recording starts with the tone
        // already playing.
        app.RunUntil(() => app.Screen.m_recordButton.SceneObject.ActiveSelf
            && app.World.FindObjectsOfType<AudioSource>().Any(s => s.IsPlaying), "the poster's picture, sound and capture button");
        app.RunFrames(30);
        Texture2D window = app.Shot("recording-0-window.png");
        // The reference picture is taken before the recording, from the same view, so the frames
        // can be compared with it pixel by pixel.
        Texture2D screenshot = InterfaceFreeShot(app);
        PngWriter.Write(screenshot, Path.Combine(m_shots, "recording-1-screenshot.png"));

        Texture2D whileRecording = null;
        string video = HoldToRecord(app, () => whileRecording = app.Shot("recording-2-window-while-recording.png"));

        // The window showed the interface all along; the recording's first frames do not.
        Assert.True(CaptureApp.Share(window, 100, 10, 340, 50, CaptureApp.IsWhite) > 0.6f, "the window's navigation bar is white");
        Assert.True(CaptureApp.Share(whileRecording, 240, 830, 60, 60, CaptureApp.IsWhite) > 0.1f, "the window shows the capture button while recording");
        // Interface that is hidden too late would show at the very start of the file, so the first
        // frame and one shortly after are examined.
        foreach (double at in new[] { 0.0, 0.2 })
        {
            Texture2D frame = Frame(video, at);
            PngWriter.Write(frame, Path.Combine(m_shots, $"recording-3-file-at-{at * 1000:0}ms.png"));
            Assert.True(CaptureApp.Share(frame, 100, 10, 340, 50, CaptureApp.IsWhite) < 0.2f, $"the navigation bar is in the recording at {at} s");
            Assert.True(CaptureApp.Share(frame, 240, 830, 60, 60, CaptureApp.IsWhite) < 0.05f, $"the capture button is in the recording at {at} s");
            // The region has 9,000 pixels, so fewer than 90 may be red.
            Assert.True(CaptureApp.Share(frame, 380, 10, 150, 60, IsRed) < 0.01f, $"the recording indicator is in the recording at {at} s");
            // Everywhere, interface places included, the frame is the screenshot's picture up to the desk camera's noise.
            float whole = CaptureApp.MeanDifference(frame, screenshot, 0, 0, 540, 960);
            Assert.True(whole < 0.08f, $"the recording at {at} s differs from the screenshot by {whole:F3}");
        }

        // The tone is in the sound at the source's level.
        float[] recorded = Samples(video);
        float[] source = Samples(tone);
        Assert.True(recorded.Length > RATE * 2, $"only {recorded.Length} samples of sound");
        // The second argument is a length, not an end: the stretch starts at 0.5 s, lasts two
        // seconds and needs 120,000 samples in all. Source and recording needn't be aligned,
        // because the level of a steady tone doesn't depend on its phase.
        double recordedLevel = ToneLevel(recorded.AsSpan(RATE / 2, RATE * 2));
        double sourceLevel = ToneLevel(source.AsSpan(RATE / 2, RATE * 2));
        // In decibels a limit of 3 allows an amplitude between about 0.71 and 1.41 times the
        // source's.
        double difference = 20 * Math.Log10(recordedLevel / sourceLevel);
        Assert.True(Math.Abs(difference) <= 3, $"the tone is {difference:+0.0;-0.0} dB against the source (recorded {recordedLevel:F4}, source {sourceLevel:F4})");

        // The preview's share sheet offers what a video can do, with no gap where Copiar would be.
        VideoPreview preview = Screens.ScreensWindowTests.WaitFor<VideoPreview>(app, "the video preview");
        Screens.ScreensWindowTests.Tap(app, preview.m_shareButton);
        // The card must have stopped moving, or the rectangles read one after another below would
        // belong to different positions.
        app.RunUntil(() => app.World.FindObjectsOfType<ShareSheet>().Any(sheet => !app.World.Tweens.IsTweening(sheet.m_card)), "the share sheet");
        ShareSheet shown = app.InWorld(() => app.World.FindObjectsOfType<ShareSheet>().First());
        app.Shot("recording-4-share-sheet.png");
        Rect open = app.InWorld(() => shown.OpenButton.RectTransform.GetScreenRect());
        Rect folder = app.InWorld(() => shown.ShowInFolderButton.RectTransform.GetScreenRect());
        Rect cancel = app.InWorld(() => shown.CancelButton.RectTransform.GetScreenRect());
        Assert.False(app.InWorld(() => shown.CopyButton.SceneObject.ActiveSelf));
        // Equal steps from Open to Show in folder and on to Cancel mean that the hidden copy
        // button leaves no empty row in either gap. The values are compared to one decimal.
        Assert.Equal(folder.Y - open.Y, cancel.Y - folder.Y, 1);
    }

    [DisplayFact]
    public async Task A_recording_over_a_video_poster_carries_the_videos_sound_at_its_level()
    {
        await using AppOnDesk app = await AppOnDesk.StartAsync();
        // The start's view holds this poster already: it is found afresh, as a user finds it.
        app.LookAway();
        app.LookAt("zorv-cinema");
        app.RunUntil(() => app.Screen.m_recordButton.SceneObject.ActiveSelf
            && app.World.FindObjectsOfType<VideoPlayer>().Any(v => v.IsPlaying && v.Texture != null), "the video poster playing, and the capture button");
        string video = HoldToRecord(app, null);

        float[] recorded = Samples(video);
        float[] source = Samples(Path.Combine(FindSampleCatalogue(), "media", "videos", "cinema-loop.mp4"));
        double recordedLevel = Level(recorded.AsSpan(RATE / 2, RATE * 2));
        // The whole loop is measured here, but only two seconds of the recording, so loudness
        // changes within the clip can separate the two levels. The 6 dB allowed below are a factor
        // of about two either way.
        double sourceLevel = Level(source);
        double difference = 20 * Math.Log10(recordedLevel / sourceLevel);
        Assert.True(Math.Abs(difference) <= 6, $"the video's sound is {difference:+0.0;-0.0} dB against its file (recorded {recordedLevel:F4}, file {sourceLevel:F4})");
    }

    /// <summary>
    /// Holds the capture button as a user does: the long press starts the recording, which runs
    /// three seconds (<paramref name="whileRecording"/> runs meanwhile), and the release ends it.
    /// Returns the recording's copy in the data folder once the app has taken it over.
    /// </summary>
    private static string HoldToRecord(AppOnDesk app, Action whileRecording)
    {
        // The finger stays down while the script waits.
        app.Host.Script = new ScriptPlayer(ScriptParser.Parse($"down {(int)s_captureButton.X} {(int)s_captureButton.Y}\nwait 100000"));
        app.RunUntil(() => AppManager.Instance.isRecording, "the long press to start the recording");
        var held = Stopwatch.StartNew();
        // The time is measured by the clock and not in frames, while RunUntil keeps the app
        // running.
        app.RunUntil(() => held.Elapsed.TotalSeconds > 3, "three seconds of recording");
        // Called before the release, so a picture taken here shows the app still recording.
        whileRecording?.Invoke();
        // Replacing the script is what ends the hold: the first script would otherwise stay in its
        // long wait with the finger down.
        app.Host.Script = new ScriptPlayer(ScriptParser.Parse($"up {(int)s_captureButton.X} {(int)s_captureButton.Y}\nwait 100000"));
        // The path is asked for only after this line is logged, because the copy isn't finished
        // before.
        app.RunUntil(() => app.HasLogged("AppManager -> Video file finish copying"), "the recording to be finished and copied", 60);
        string video = app.InWorld(() => AppManager.Instance.GetRecordedVideoPath(false));
        Assert.True(File.Exists(video), video);
        return video;
    }

    /// <summary>
    /// The root mean square, for sound without one known frequency. A sine of amplitude 0.5 gives
    /// about 0.354; an empty span gives NaN.
    /// </summary>
    private static double Level(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float sample in samples)
            sum += sample * sample;
        return Math.Sqrt(sum / samples.Length);
    }

    [DisplayFact]
    public void A_stopped_recordings_temporary_folder_is_removed_when_the_app_is_terminated()
    {
        string script = Path.Combine(m_dir, "script.txt");
        File.WriteAllLines(script, new[]
        {
            "wait-until camera-interactive",
            "key 8",
            "wait-until capture-button-shown",
            $"down {(int)s_captureButton.X} {(int)s_captureButton.Y}",
            "wait-until recording 1",
            $"screenshot {Path.Combine(m_shots, "recording-window-indicator.png")}",
            $"up {(int)s_captureButton.X} {(int)s_captureButton.Y}",
            "wait-log AppManager -> Video file finish copying",
            // The app stays open until it is terminated.
            "wait 100000",
        });
        string data = Path.Combine(m_dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"isFirstTime\": 0 }");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "Zorv.Launcher.dll"), "--data-dir", data, "--script", script, "--config", OwnPortConfiguration.Write(m_dir) })
            info.ArgumentList.Add(a);
        var output = new System.Text.StringBuilder();
        string folder = null;
        // Set by the output handler and awaited by the test. The folder is assigned from an
        // earlier output line, so it is known once this is set.
        using var copied = new ManualResetEventSlim();
        using var app = new Process { StartInfo = info };
        app.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null)
                return;
            // The handlers for the two streams can run at the same time, and StringBuilder isn't
            // made for concurrent appends.
            lock (output)
                output.AppendLine(e.Data);
            // Captures the recording's path and keeps its parent: a line ending in "into
            // /tmp/a/b.mp4" gives /tmp/a.
            var into = System.Text.RegularExpressions.Regex.Match(e.Data, "Recorder -> recording .* into (.+)$");
            if (into.Success)
                folder = Path.GetDirectoryName(into.Groups[1].Value);
            if (e.Data.Contains("AppManager -> Video file finish copying"))
                copied.Set();
        };
        app.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        app.Start();
        // Both streams are read from the start, as a full pipe would block the app in the middle
        // of its work.
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            Assert.True(copied.Wait(TimeSpan.FromMinutes(2)), "the recording was not taken over; the app's output:\n" + output);
            Assert.NotNull(folder);
            // The folder has to exist up to this point; only then does its absence after the exit
            // show that termination removed it.
            Assert.True(Directory.Exists(folder), $"{folder} is gone before the app ends");
            // Process.Kill would send SIGKILL on Linux, which leaves a program no chance to clean
            // up, so the signal is sent with the kill command.
            Run("kill", "-TERM", app.Id.ToString());
            Assert.True(app.WaitForExit(30_000), "the app did not end on SIGTERM");
        }
        finally
        {
            // Reached with the app still running only when a check above failed. Without this the
            // app would sit in its last long wait.
            if (!app.HasExited)
                app.Kill(entireProcessTree: true);
        }
        Assert.False(Directory.Exists(folder), $"{folder} was left behind after SIGTERM");
        // The window, as the user sees it while recording, shows the recording indicator at the top right.
        Texture2D window = CaptureApp.Load(Path.Combine(m_shots, "recording-window-indicator.png"));
        Assert.True(CaptureApp.Share(window, 380, 10, 150, 60, IsRed) > 0.01f, "the window shows no recording indicator");
    }

    /// <summary>The sample catalogue with the JPEG poster's looping sound replaced by the tone.</summary>
    private string ToneCatalogue(string tone)
    {
        string sample = FindSampleCatalogue();
        string copy = Path.Combine(m_dir, "catalogue");
        foreach (string file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target));
            File.Copy(file, target);
        }
        // The sound is replaced after the loop. The loop copies without overwriting, so a tone
        // placed there earlier would make it throw.
        File.Copy(tone, Path.Combine(copy, "media", "sounds", "paisagem-loop.mp3"), overwrite: true);
        return copy;
    }

    private static string FindSampleCatalogue()
    {
        // Climbs from the test's output folder towards the root and takes the first parent that
        // holds the catalogue's JSON file, so the depth of the build folder doesn't matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "sample-catalogue");
            if (File.Exists(Path.Combine(candidate, "catalogue.json")))
                return candidate;
        }
        throw new InvalidOperationException("the sample catalogue was not found");
    }

    /// <summary>The picture the app's screenshot takes: the interface hidden for one frame, the screen read at its end.</summary>
    private static Texture2D InterfaceFreeShot(AppOnDesk app)
    {
        ShotTaker taker = app.InWorld(() => new SceneObject("Shot Taker").AddComponent<ShotTaker>());
        app.InWorld(() => taker.StartCoroutine(taker.Take()));
        // The coroutine ends only at the end of a later frame, so the app has to keep running
        // until the picture appears. The helper object is destroyed after that, not before.
        app.RunUntil(() => taker.Picture != null, "the screenshot");
        app.InWorld(() => SceneObject.Destroy(taker.SceneObject));
        return taker.Picture;
    }

    private sealed class ShotTaker : Component
    {
        public Texture2D Picture;

        public IEnumerator Take()
        {
            // The order matters: hide first, let a whole frame be drawn without the interface,
            // then read the screen. Reading at once would still return the previous frame with the
            // interface in it.
            InterfaceManager.Instance.HideInterface();
            yield return new WaitForEndOfFrame();
            var picture = new Texture2D(World.Screen.Width, World.Screen.Height);
            World.Services.Get<IScreenCapture>().ReadPixels(picture, new Rect(0, 0, picture.Width, picture.Height), 0, 0);
            InterfaceManager.Instance.UnhideInterface();
            // Assigned last because InterfaceFreeShot waits for this field: once it is set, the
            // pixels are read and the interface is back.
            Picture = picture;
        }
    }

    private static Texture2D Frame(string video, double seconds)
    {
        byte[] rgb = ScreenRecorderTests.FrameAt(video, seconds, 540, 960);
        var texture = new Texture2D(540, 960);
        for (int y = 0; y < 960; y++)
        {
            for (int x = 0; x < 540; x++)
            {
                // The bytes are rows of three per pixel without padding: pixel (2, 1) starts at
                // (540 + 2) * 3 = 1626. Dividing by 255 brings them into the 0 to 1 range of
                // Color.
                int i = (y * 540 + x) * 3;
                texture.SetPixel(x, y, new Color(rgb[i] / 255f, rgb[i + 1] / 255f, rgb[i + 2] / 255f));
            }
        }
        return texture;
    }

    /// <summary>The file's sound, mono at 48 kHz.</summary>
    private static float[] Samples(string path)
    {
        // The first channel alone: ffmpeg's downmix of float stereo adds both channels at -3 dB
        // each, which would read a recording's centred sound 3 dB above its mono source.
        byte[] bytes = RunBytes("ffmpeg", "-v", "error", "-i", path, "-vn", "-af", "pan=mono|c0=c0", "-ar", RATE.ToString(), "-f", "f32le", "pipe:1");
        // Four bytes make one float. BlockCopy counts in bytes, hence the factor 4, and an
        // incomplete sample at the end is left out.
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    /// <summary>The tone's amplitude in the stretch (Goertzel at the tone's frequency).</summary>
    private static double ToneLevel(ReadOnlySpan<float> samples)
    {
        // For 880 Hz at 48,000 samples a second the phase advances by about 0.115 radians per
        // sample, which makes the coefficient about 1.987.
        double coefficient = 2 * Math.Cos(2 * Math.PI * TONE_HZ / RATE);
        double s1 = 0, s2 = 0;
        foreach (float sample in samples)
        {
            // Each step needs only the two previous states. Parts of the sound at the tone's
            // frequency build up in them, while others largely cancel out.
            double s0 = sample + coefficient * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
        // A sine of amplitude A over N samples gives a magnitude of A * N / 2, so doubling and
        // dividing by N returns A: 0.5 over 96,000 samples gives 24,000 and then 0.5 again. Those
        // two seconds hold 1,760 whole periods. The lower bound of zero keeps a tiny negative
        // rounding result from becoming NaN.
        return 2 * Math.Sqrt(Math.Max(0, power)) / samples.Length;
    }


    private static bool IsRed(Color c) => c.R > 0.8f && c.G < 0.3f && c.B < 0.3f;


    private static void Run(string program, params string[] arguments)
    {
        RunBytes(program, arguments);
    }

    private static byte[] RunBytes(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Errors are read in the background while the output is copied. Reading the streams one
        // after the other could hang, with the program blocked on the full pipe that nobody is
        // reading.
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        // The raw stream is copied because decoding it as text would damage binary samples.
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} failed: {errors.Result}");
        return output.ToArray();
    }
}
