/*
 * Turns drawing callbacks, frame generators and tone expressions into media files under one root
 * folder. Still pictures are drawn on a SkiaSharp bitmap and encoded in-process, while videos,
 * GIFs and MP3s come from an ffmpeg child process started by Run. For moving pictures
 * RunWithFrames sits in between and pipes raw RGBA pixels to ffmpeg's standard input. The public
 * methods hand back the relative path they were given, so a caller can store it as its reference
 * to the file.
 */
using System.Diagnostics;
using SkiaSharp;

namespace Zorv.SampleCatalogue;

/// <summary>Writes pictures with SkiaSharp and videos, GIFs and sounds through the system ffmpeg.</summary>
internal sealed class MediaWriter
{
    // Same input, same bytes: the output is committed, so a re-run must not churn it.
    private static readonly string[] s_bitExact = ["-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact",
        "-map_metadata", "-1", "-threads", "1"];

    private readonly string m_mediaFolder;

    public MediaWriter(string mediaFolder)
    {
        m_mediaFolder = mediaFolder;
    }

    /// <summary>
    /// The extension picks the format: a path ending in lower-case ".jpg" gives JPEG at quality 88,
    /// and other names, ".JPG" included, give PNG, which keeps the transparency of unpainted areas.
    /// </summary>
    public string Image(string relativePath, int width, int height, Action<SKCanvas> draw)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        bool jpeg = relativePath.EndsWith(".jpg", StringComparison.Ordinal);
        using SKData data = bitmap.Encode(jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, jpeg ? 88 : 100);
        string path = Prepare(relativePath);
        File.WriteAllBytes(path, data.ToArray());
        return relativePath;
    }

    /// <summary>An H.264 MP4 (with an optional tone melody as AAC sound), moov atom first so it streams.</summary>
    public string Video(string relativePath, int width, int height, int fps, float seconds, Func<float, SKBitmap> frame, string melody)
    {
        // Options before "-i -" describe the input. Raw video has no header, so size, rate and
        // pixel format here must match the frames sent.
        var args = new List<string> { "-y", "-hide_banner", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba",
            "-s", $"{width}x{height}", "-r", fps.ToString(), "-i", "-" };
        // The melody becomes a second input, synthesised by ffmpeg. With null there is no such
        // input, and the AAC options below are left out too.
        if (melody != null)
            args.AddRange(["-f", "lavfi", "-i", $"aevalsrc={melody}:s=22050:d={seconds}"]);
        // The yuv420p format stores colour at half resolution both ways, so width and height must
        // be even.
        args.AddRange(["-c:v", "libx264", "-preset", "medium", "-crf", "28", "-pix_fmt", "yuv420p", "-profile:v", "main",
            "-movflags", "+faststart", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (melody != null)
            args.AddRange(["-c:a", "aac", "-b:a", "48k", "-ac", "1"]);
        // ffmpeg applies output options to the next file named, so the path has to come last.
        args.AddRange(s_bitExact);
        args.Add(Prepare(relativePath));
        RunWithFrames(args, width, height, fps, seconds, frame);
        return relativePath;
    }

    /// <summary>
    /// Loops forever (-loop 0). The filter splits the frames in two: one copy yields a palette of
    /// at most 64 colours, the other is dithered onto it.
    /// </summary>
    public string Gif(string relativePath, int width, int height, int fps, float seconds, Func<float, SKBitmap> frame)
    {
        var args = new List<string> { "-y", "-hide_banner", "-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba",
            "-s", $"{width}x{height}", "-r", fps.ToString(), "-i", "-",
            "-vf", "split[a][b];[a]palettegen=max_colors=64[p];[b][p]paletteuse=dither=bayer", "-loop", "0" };
        args.AddRange(s_bitExact);
        args.Add(Prepare(relativePath));
        RunWithFrames(args, width, height, fps, seconds, frame);
        return relativePath;
    }

    /// <summary>A looping tune as MP3, from an ffmpeg aevalsrc expression.</summary>
    public string Mp3(string relativePath, float seconds, string melody)
    {
        var args = new List<string> { "-y", "-hide_banner", "-loglevel", "error", "-f", "lavfi",
            "-i", $"aevalsrc={melody}:s=22050:d={seconds}", "-c:a", "libmp3lame", "-b:a", "48k", "-ac", "1" };
        args.AddRange(s_bitExact);
        args.Add(Prepare(relativePath));
        Run(args, null);
        return relativePath;
    }

    public string Bytes(string relativePath, byte[] bytes)
    {
        File.WriteAllBytes(Prepare(relativePath), bytes);
        return relativePath;
    }

    /// <summary>
    /// Creates the parent folders first, because neither File.WriteAllBytes nor ffmpeg makes
    /// missing ones.
    /// </summary>
    private string Prepare(string relativePath)
    {
        string path = Path.Combine(m_mediaFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        return path;
    }

    /// <summary>
    /// Takes ownership of the bitmaps: each is disposed once written, so the callback must return a
    /// fresh one per call.
    /// </summary>
    private static void RunWithFrames(List<string> args, int width, int height, int fps, float seconds, Func<float, SKBitmap> frame)
    {
        Run(args, stdin =>
        {
            // At 10 fps, 2.5 seconds gives 25 frames, for times 0.0 to 2.4.
            int count = (int)Math.Round(fps * seconds);
            for (int i = 0; i < count; i++)
            {
                using SKBitmap bitmap = frame(i / (float)fps);
                // The raw stream has no frame boundaries, so one bitmap of another size would
                // shift the frames after it.
                if (bitmap.Width != width || bitmap.Height != height || bitmap.ColorType != SKColorType.Rgba8888)
                    throw new InvalidOperationException("Frame of the wrong size or format.");
                stdin.Write(bitmap.GetPixelSpan());
            }
        });
    }

    private static void Run(List<string> args, Action<Stream> feed)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = feed != null, UseShellExecute = false };
        foreach (string arg in args)
            start.ArgumentList.Add(arg);
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start.");
        if (feed != null)
        {
            feed(process.StandardInput.BaseStream);
            // Closing the pipe marks the end of the input; without it ffmpeg would keep waiting
            // for frames and WaitForExit would not return.
            process.StandardInput.Close();
        }
        process.WaitForExit();
        // Standard error is not redirected, so ffmpeg's own message goes to the console and the
        // exception adds the command.
        if (process.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg failed: ffmpeg " + string.Join(' ', args));
    }
}
