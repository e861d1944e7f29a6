/*
 * Runs ffprobe on a media file and parses its JSON, so that tests can call Read once and pick
 * tracks from the result with Stream.
 */
using System.Diagnostics;
using Newtonsoft.Json.Linq;

namespace Zorv.EndToEnd.Tests.Recording;

/// <summary>What ffprobe says about a media file: its streams and format as JSON.</summary>
internal static class Ffprobe
{
    public static JObject Read(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-v", "error", "-show_streams", "-show_format", "-print_format", "json", path })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // The output is drained before WaitForExit, because a child process blocked on a full pipe
        // would never exit.
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"ffprobe failed on {path}: {error}");
        return JObject.Parse(output);
    }

    /// <summary>
    /// Gives null when the file has no stream of that type.
    /// </summary>
    public static JToken Stream(JObject probe, string codecType) =>
        probe["streams"]!.FirstOrDefault(s => (string)s["codec_type"] == codecType);
}
