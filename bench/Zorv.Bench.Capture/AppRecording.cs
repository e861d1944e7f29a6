/*
 * Starts the Release build of the launcher as a child process, drives it with a generated script,
 * and works out the timings from what it prints. Run puts the script and the app's data in one
 * temporary folder, blocks until the process ends, then picks log lines by their text and hands
 * the copied video to MediaProbe. Stamp turns the start of a log line into a time, so the
 * difference of two lines gives a latency. If a needed line or the video is missing, the log's
 * tail is printed and Run returns 1.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Zorv.Bench.Capture;

/// <summary>
/// The real app on the virtual desk: the camera in front of the sample video poster, the capture
/// button held for ten seconds, then released. Figures come from the app's log and from the file.
/// </summary>
internal static class AppRecording
{
    public static int Run(string repository)
    {
        string app = Path.Combine(repository, "src", "Zorv.Launcher", "bin", "Release", "net10.0", "Zorv.Launcher.dll");
        if (!File.Exists(app))
        {
            Console.WriteLine($"build the app first (dotnet build Zorv.sln -c Release): {app} is missing");
            return 1;
        }
        string folder = Directory.CreateTempSubdirectory("zorv-bench-capture-").FullName;
        try
        {
            string script = Path.Combine(folder, "script.txt");
            File.WriteAllLines(script, new[]
            {
                // A first run's splash ends in the tutorial, which Concluir closes.
                "wait-until screen TutorialScreen",
                "click 270 890",
                "wait-until camera-interactive",
                "key 1",
                "wait-until content-drawn zorv-cinema",
                "wait-until capture-button-shown",
                "down 270 860",
                "wait-until recording 10",
                "up 270 860",
                "wait-log AppManager -> Video file finish copying",
                "quit",
            });
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // ArgumentList quotes each entry itself, so a path with spaces still arrives as one
            // argument.
            foreach (string a in new[] { app, "--data-dir", Path.Combine(folder, "data"), "--script", script })
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            // Standard error is drained in the background while standard output is read below.
            // Left unread, a full error pipe would block the app, and ReadToEnd would then wait
            // for it without end.
            _ = process.StandardError.ReadToEndAsync();
            // Returns only once the app closes its output, so the script's last command, quit, is
            // what lets the run go on.
            string[] log = process.StandardOutput.ReadToEnd().Split('\n');
            process.WaitForExit();

            string finished = log.FirstOrDefault(l => l.Contains("Recorder -> finished "));
            DateTime? stop = Stamp(log, "AppManager -> Stop record screen");
            DateTime? end = Stamp(log, "AppManager -> End recording screen -> Video saved at: ");
            string copy = log.Select(l => Regex.Match(l, "Temp video: (\\S+)")).FirstOrDefault(m => m.Success)?.Groups[1].Value;
            if (finished == null || stop == null || end == null || copy == null || !File.Exists(copy))
            {
                Console.WriteLine("the app's recording did not complete; its log:\n" + string.Join('\n', log.TakeLast(40)));
                return 1;
            }
            var probe = MediaProbe.Read(copy);
            Console.WriteLine("Zorv screen recording in the app: video poster playing, button held about 10 s, 540x960 (figures are noisy on a shared machine)");
            // Keeps the text between the first parenthesis and the closing one. The '\r' is
            // trimmed because the log was split on '\n' alone. Without a parenthesis IndexOf gives
            // -1, so the whole line is printed.
            Console.WriteLine("recorder: " + finished.Substring(finished.IndexOf('(') + 1).TrimEnd(')', '\r', ' '));
            Console.WriteLine($"file: {probe.Frames} frames in {probe.Duration:0.00} s = {probe.Frames / probe.Duration:0.0} frames/s ({probe.FrameRate:0.0} declared), {probe.Width}x{probe.Height}");
            Console.WriteLine($"release -> EndRecordScreen: {(end.Value - stop.Value).TotalMilliseconds:0} ms");
            // The long press fires, the recorder starts; its first frame comes that much after its start.
            DateTime? longPress = Stamp(log, "Custom Buttom -> calling long press action");
            DateTime? started = Stamp(log, "Recorder -> recording ");
            Match first = Regex.Match(finished, "first frame (\\d+) ms after the start");
            // A long press logged at 12.000 s, a recorder start at 12.050 s and a first frame 30
            // ms later give 50 + 30 = 80 ms. This figure is optional: if one of its log lines is
            // missing it is left out and the run still succeeds.
            if (longPress != null && started != null && first.Success)
                Console.WriteLine($"long press -> first recorded frame: {(started.Value - longPress.Value).TotalMilliseconds + double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture):0} ms (load average {LoadAverage()})");
            return 0;
        }
        finally
        {
            // Also runs on the early return for an incomplete recording, so the log's tail has to
            // be printed before this point.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>
    /// Uses the first line that contains the text. The timestamp format is 23 characters long,
    /// hence the length check; a missing or shorter line gives null, while a longer line that
    /// doesn't begin with a timestamp throws.
    /// </summary>
    private static DateTime? Stamp(string[] log, string text)
    {
        string line = log.FirstOrDefault(l => l.Contains(text));
        if (line == null || line.Length < 23) return null;
        return DateTime.ParseExact(line.Substring(0, 23), "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }
}
