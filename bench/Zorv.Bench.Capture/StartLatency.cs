/*
 * Makes a series of short recordings in one window and prints the median and worst of three
 * timings. Each round starts the recorder, runs frames for the hold, stops, and keeps running
 * frames until a callback sets finished or failed, so a round doesn't begin while the last file is
 * still being written. World, window and recorder are shared by the rounds, and a reported failure
 * ends the run with 1.
 */
using System.Diagnostics;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Recording;
using Zorv.Engine.Media;

namespace Zorv.Bench.Capture;

/// <summary>
/// How soon a recording starts: from the call the long press makes (the recorder's start) to the
/// window frame that opens the file, over several starts; and how much shorter than the hold the
/// file is.
/// </summary>
internal static class StartLatency
{
    private const int ROUNDS = 10;
    private const double HOLD_SECONDS = 1.5;

    public static int Run()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 540, 960);
        var recorder = (FfmpegScreenRecorder)world.Services.Get<IScreenRecorder>();
        BusyScene.Build(world);
        for (int i = 0; i < 60; i++)
            host.RunFrame();

        var startCalls = new List<double>();
        var firstFrames = new List<double>();
        var shortfalls = new List<double>();
        for (int round = 0; round < ROUNDS; round++)
        {
            string finished = null, failed = null;
            var clock = Stopwatch.StartNew();
            recorder.Start($"start-{round}.mp4", p => finished = p, e => failed = e);
            startCalls.Add(clock.Elapsed.TotalMilliseconds);
            double firstFrame = double.NaN;
            while (clock.Elapsed.TotalSeconds < HOLD_SECONDS && failed == null)
            {
                double frameStart = clock.Elapsed.TotalMilliseconds;
                host.RunFrame();
                // The count is checked after the frame, but the time kept is when that frame
                // began: if the frame begun at 20 ms is the first captured, the latency is 20 ms.
                // NaN marks that none has been seen yet.
                if (double.IsNaN(firstFrame) && recorder.LastStats.CapturedFrames > 0)
                    firstFrame = frameStart;
            }
            // Read before Stop, so the time spent completing the file doesn't lengthen the hold.
            double held = clock.Elapsed.TotalSeconds;
            recorder.Stop();
            // The clock has run since the round began, so the 60 s limit includes the hold.
            while (finished == null && failed == null && clock.Elapsed.TotalSeconds < 60)
                host.RunFrame();
            if (failed != null)
            {
                Console.WriteLine("recording failed: " + failed);
                return 1;
            }
            firstFrames.Add(firstFrame);
            // The hold is counted from just before Start, so the wait for the first frame shows up
            // here: 1.52 s held and a 1.45 s file give 70 ms.
            shortfalls.Add((held - MediaProbe.Read(finished).Duration) * 1000);
            File.Delete(finished);
        }
        Console.WriteLine($"Zorv recording start: {ROUNDS} starts in a 540x960 window, busy canvas, load average {LoadAverage()} (noisy on a shared machine)");
        Report("start call (ffmpeg launched)", startCalls);
        Report("start -> first recorded frame drawn", firstFrames);
        Report("hold minus file length", shortfalls);
        return 0;
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static void Report(string label, List<double> samples)
    {
        samples.Sort();
        // Relies on the ascending sort: with ten rounds the median is the sixth smallest value and
        // the worst is the last.
        Console.WriteLine($"{label,-38} median {samples[samples.Count / 2],7:0.0} ms   worst {samples[^1],7:0.0} ms");
    }
}
