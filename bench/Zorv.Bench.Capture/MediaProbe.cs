/*
 * Reads a video's size, rate, frame count and duration through ffprobe, and holds the helper that
 * runs such command line tools. Read parses the JSON that Tool.Run returns, which is the UTF-8
 * text of the bytes collected by Tool.RunBytes.
 */
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Zorv.Bench.Capture;

/// <summary>The video stream's figures as ffprobe counts them.</summary>
internal sealed record MediaProbe(int Width, int Height, double FrameRate, long Frames, double Duration)
{
    public static MediaProbe Read(string path)
    {
        // Counting makes ffprobe read through the whole stream, and without it nb_read_frames
        // would be absent from the output.
        string json = Tool.Run("ffprobe", "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_streams", "-show_format", "-print_format", "json", path);
        JObject probe = JObject.Parse(json);
        JToken video = probe["streams"]![0]!;
        string[] rate = ((string)video["r_frame_rate"]!).Split('/');
        // Width and height are JSON numbers, while the frame count and duration arrive as strings
        // and need parsing with a fixed culture. Duration is the container's, not the stream's.
        return new MediaProbe((int)video["width"]!, (int)video["height"]!,
            double.Parse(rate[0], CultureInfo.InvariantCulture) / double.Parse(rate[1], CultureInfo.InvariantCulture),
            long.Parse((string)video["nb_read_frames"]!, CultureInfo.InvariantCulture),
            double.Parse((string)probe["format"]!["duration"]!, CultureInfo.InvariantCulture));
    }
}

internal static class Tool
{
    public static string Run(string program, params string[] arguments) => System.Text.Encoding.UTF8.GetString(RunBytes(program, arguments));

    public static byte[] RunBytes(string program, params string[] arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so paths with spaces need no quoting.
        foreach (string a in arguments)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        // Copies the raw stream rather than text, because decoding would corrupt binary video and
        // audio; it ends when the program closes its output.
        process.StandardOutput.BaseStream.CopyTo(output);
        process.WaitForExit();
        return output.ToArray();
    }
}
