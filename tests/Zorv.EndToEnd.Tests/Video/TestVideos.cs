/*
 * Prepares a uniquely named temporary folder of video files and removes it on disposal. The
 * constructor does all the work in order: it runs the repository's script, then derives the bad
 * inputs, one of which is cut from the finished clip. Tests ask Path for a file by one of the name
 * constants.
 */
using System.Diagnostics;

namespace Zorv.EndToEnd.Tests.Video;

/// <summary>
/// The clips made by scripts/make-test-videos with the system ffmpeg, written once per test run
/// into a temporary folder, plus the broken files the bad-input tests need.
/// </summary>
public sealed class TestVideos : IDisposable
{
    public TestVideos()
    {
        Directory = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zorv-test-videos-" + Guid.NewGuid().ToString("N"));
        string script = System.IO.Path.Combine(RepositoryRoot(), "scripts", "make-test-videos");
        var info = new ProcessStartInfo(script) { UseShellExecute = false, RedirectStandardError = true };
        info.ArgumentList.Add(Directory);
        using Process process = Process.Start(info);
        // Reading to the end comes before WaitForExit: a script that filled the error pipe while
        // nobody read it would block and never exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"make-test-videos failed: {errors}");
        File.WriteAllText(Path(NOT_A_VIDEO), "this is plain text and no video at all\n");
        byte[] clip = File.ReadAllBytes(Path(CLIP));
        // Integer division keeps the first third: a clip of 10000 bytes leaves 3333.
        File.WriteAllBytes(Path(TRUNCATED), clip[..(clip.Length / 3)]);
        File.WriteAllBytes(Path(EMPTY), Array.Empty<byte>());
    }

    public const string CLIP = "clip.mp4";
    public const string SIDE_BY_SIDE = "side-by-side.mp4";
    public const string BIG = "big-4k.mp4";
    public const string ODD_HEIGHT = "odd-height.mp4";
    public const string NOT_A_VIDEO = "not-a-video.mp4";
    public const string TRUNCATED = "truncated.mp4";
    public const string EMPTY = "empty.mp4";

    public string Directory { get; }

    /// <summary>
    /// This method and the Directory property hide the System.IO types of the same names, hence the
    /// full names in this class.
    /// </summary>
    public string Path(string name) => System.IO.Path.Combine(Directory, name);

    public static string RepositoryRoot()
    {
        string dir = AppContext.BaseDirectory;
        // GetDirectoryName returns null above the root, which ends the climb and leads to the
        // exception.
        while (dir != null && !File.Exists(System.IO.Path.Combine(dir, "Zorv.sln")))
            dir = System.IO.Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
