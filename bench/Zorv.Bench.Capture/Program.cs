/*
 * Picks a benchmark from the arguments; by default it measures idle frames, then frames while
 * recording, then the wait for the file, all in one window. The recorder reports through two
 * callbacks that set finished or failed, and the loops check these between frames. During the
 * recording a flash is drawn about once a second and a beep is started right after its first
 * frame, so FlashAndBeep can later look for the pairs in the file. The file is probed only after
 * finished is set, and deleted once the figures are printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Zorv.Bench.Capture;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Recording;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

// Screen recording in the real window at 540 x 960 (run under xvfb-run when there is no display):
// frame rates of the window and of the file, the recorder's cost on the main thread, the time from
// the stop to the finished file, and the sound/picture offset measured on a flash-and-beep clip.
// With --app: the real app recording ten seconds over the sample video poster. With --start: how
// soon a recording starts.
if (args.Contains("--app"))
    return AppRecording.Run(FindRepository());
if (args.Contains("--start"))
    return StartLatency.Run();
Log.ConsoleEnabled = false;
const double seconds = 10;
using var world = new World();
using var host = new DesktopHost(world, 540, 960);
var recorder = (FfmpegScreenRecorder)world.Services.Get<IScreenRecorder>();
BusyScene scene = BusyScene.Build(world);
AudioSource beep = BeepSource(world);

// Unmeasured frames, so that first-call compilation and start-up work stay out of the idle
// figures.
for (int i = 0; i < 120; i++)
    host.RunFrame();
var idle = new List<double>();
var idleClock = Stopwatch.StartNew();
for (int i = 0; i < 300; i++)
{
    host.RunFrame();
    idle.Add(host.LastFrame.Update.TotalMilliseconds + host.LastFrame.Draw.TotalMilliseconds + host.LastFrame.Present.TotalMilliseconds);
}

// Taken from the wall clock, so it also counts time between frames that the update, draw and
// present sums leave out: 300 frames in 5 s give 60.
double idleFps = 300 / idleClock.Elapsed.TotalSeconds;
string finished = null, failed = null;
recorder.Start("bench.mp4", p => finished = p, e => failed = e);
var recording = new List<double>();
var flashes = new List<double>();
double nextFlash = 1.0;
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds && failed == null)
{
    // The recorder's own clock decides when to flash, so flashes are placed in recording time and
    // not in the time since the loop began.
    double t = recorder.ElapsedSeconds;
    // The flash stays lit for 0.2 s: with nextFlash at 1.0, for frames whose t is from 1.0 up to
    // but not including 1.2.
    bool flash = t >= nextFlash && t < nextFlash + 0.2;
    scene.Flash(flash);
    host.RunFrame();
    recording.Add(host.LastFrame.Update.TotalMilliseconds + host.LastFrame.Draw.TotalMilliseconds + host.LastFrame.Present.TotalMilliseconds);
    // True only on the first lit frame of a flash. Once 1.0 is in the list, the other frames up to
    // 1.2 fail the test; when nextFlash becomes 2.0, the next flash passes again.
    if (flash && (flashes.Count == 0 || flashes[^1] < nextFlash))
    {
        // The frame just drawn holds the flash; its sound starts now.
        flashes.Add(nextFlash);
        beep.Play();
    }
    // Moves on even if no frame fell inside the lit time: a jump of t from 0.9 to 1.3 drops the
    // flash at 1.0 and aims for 2.0. Only flashes that were drawn are counted.
    if (t >= nextFlash + 0.2)
        nextFlash += 1.0;
}
// Read before the stop, so the window's frame rate is divided by recording time alone.
double windowSeconds = recorder.ElapsedSeconds;
var stop = Stopwatch.StartNew();
recorder.Stop();
double doneAt = 0;
// The window keeps running while the file is completed, so doneAt is only as fine as one frame: it
// is read after the first frame by whose end a callback has answered.
while (finished == null && failed == null && stop.Elapsed.TotalSeconds < 60)
{
    host.RunFrame();
    if (finished != null || failed != null)
        doneAt = stop.Elapsed.TotalSeconds;
}
if (failed != null)
{
    Console.WriteLine("recording failed: " + failed);
    return 1;
}

RecordingStats stats = recorder.LastStats;
var probe = MediaProbe.Read(finished);
Console.WriteLine($"Zorv screen recording benchmark: 540x960 window at up to 60 frames a second, {seconds:0} s recorded, busy canvas (figures are noisy on a shared machine)");
Console.WriteLine($"window while recording            {stats.WindowFrames / windowSeconds,7:0.0} frames/s (before recording {idleFps:0.0})");
Console.WriteLine($"file                              {probe.FrameRate,7:0.0} frames/s declared, {probe.Frames} frames in {probe.Duration:0.00} s = {probe.Frames / probe.Duration:0.0} frames/s; {probe.Width}x{probe.Height}");
// Math.Max avoids a division by zero when no frame was written. For example, 30 repeated frames of
// 600 print as 5.00 %.
Console.WriteLine($"file frames repeated (no new window frame in time): {stats.RepeatedFrames} of {stats.WrittenFrames} = {100.0 * stats.RepeatedFrames / Math.Max(1, stats.WrittenFrames):0.00} %; read-backs left out {stats.SkippedFrames + stats.LostFrames}");
Report("main thread per frame, idle (update, draw, present)", idle);
Report("main thread per frame, recording", recording);
// ToList makes a copy, because Report sorts the list it is given.
Report("recorder on the main thread, wall clock", stats.MainThreadMilliseconds.ToList());
Report("recorder on the main thread, CPU time", stats.MainThreadCpuMilliseconds.ToList());
Console.WriteLine($"stop -> finished file (EndRecordScreen would run): {doneAt * 1000:0} ms (ffmpeg finishing {stats.FinishSeconds * 1000:0} ms)");
var offsets = FlashAndBeep.Offsets(finished, flashes.Count);
// Average and Max throw on an empty list, so that case has its own message. The worst offset is
// chosen by size regardless of sign.
Console.WriteLine(offsets.Count == 0
    ? "sound/picture offset: no flash and beep pairs found"
    : $"sound/picture offset over {offsets.Count} flashes: mean {offsets.Average() * 1000:+0;-0} ms, worst {offsets.Max(Math.Abs) * 1000:0} ms (positive: sound later)");
File.Delete(finished);
return 0;

// Climbs from the program's own folder to the nearest one holding Zorv.sln, so it works from any
// working directory; the current directory is only the fallback.
static string FindRepository()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Zorv.sln")))
            return dir.FullName;
    }
    return Directory.GetCurrentDirectory();
}

// A 0.1 s beep at 1 kHz as a WAV clip, played by an audio source as the app plays its sounds.
static AudioSource BeepSource(World world)
{
    // 48000 / 10 = 4800 samples, which is 0.1 s; at two bytes each the sound data is 9600 bytes.
    const int rate = 48000, frames = rate / 10;
    using var wav = new MemoryStream();
    using (var writer = new BinaryWriter(wav, System.Text.Encoding.ASCII, leaveOpen: true))
    {
        writer.Write("RIFF"u8);
        // The RIFF size counts everything after this field: 36 bytes of headers plus 9600 of
        // samples, 9636 in all.
        writer.Write(36 + frames * 2);
        writer.Write("WAVEfmt "u8);
        // The format block's 16 bytes follow: PCM, one channel, sample rate, bytes per second,
        // bytes per sample frame, bits per sample. Their order and widths are fixed by the format,
        // hence the casts to short.
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(frames * 2);
        // One cycle takes 48 samples, so the clip holds exactly 100 cycles and ends close to zero,
        // without a click.
        for (int i = 0; i < frames; i++)
            writer.Write((short)(0.8 * short.MaxValue * Math.Sin(2 * Math.PI * 1000 * i / rate)));
    }
    AudioClip clip = world.Services.Get<IAudioBackend>().CreateClip(wav.ToArray(), "beep");
    AudioSource source = new SceneObject("Beep").AddComponent<AudioSource>();
    source.Clip = clip;
    return source;
}

// Sorts the caller's list in place and needs at least one sample. With 300 samples the median is
// at index 150 and p95 at index 285.
static void Report(string label, List<double> samples)
{
    samples.Sort();
    double median = samples[samples.Count / 2], p95 = samples[(int)(samples.Count * 0.95)];
    Console.WriteLine($"{label,-44} median {median,6:0.00} ms   p95 {p95,6:0.00} ms");
}
