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
        string app = Path.Combine(repository, "src", "Zorv", "bin", "Release", "net10.0", "Zorv.dll");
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
                "wait-until camera-interactive",
                "key 1",
                "wait-until content-drawn zorv-cinema",
                "wait-until capture-button-shown",
                "down 270 860",
                "wait-log AppManager -> Start record screen 1",
                "wait-until recording 10",
                "up 270 860",
                "wait-log AppManager -> Video file finish copying",
                "quit",
            });
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { app, "--data-dir", Path.Combine(folder, "data"), "--script", script })
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            _ = process.StandardError.ReadToEndAsync();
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
            Console.WriteLine("recorder: " + finished.Substring(finished.IndexOf('(') + 1).TrimEnd(')', '\r', ' '));
            Console.WriteLine($"file: {probe.Frames} frames in {probe.Duration:0.00} s = {probe.Frames / probe.Duration:0.0} frames/s ({probe.FrameRate:0.0} declared), {probe.Width}x{probe.Height}");
            Console.WriteLine($"release -> EndRecordScreen: {(end.Value - stop.Value).TotalMilliseconds:0} ms");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static DateTime? Stamp(string[] log, string text)
    {
        string line = log.FirstOrDefault(l => l.Contains(text));
        if (line == null || line.Length < 23) return null;
        return DateTime.ParseExact(line.Substring(0, 23), "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }
}
