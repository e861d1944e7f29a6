using Zorv.Engine.Desktop.Imaging;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Platform;

/// <summary>
/// The gallery on a Linux desktop: pictures in the user's pictures folder and videos in the
/// videos folder, each under "Zorv". Every save is written beside its final name, checked for
/// size and only then moved to a name no other file has, so a full disk or a crash never leaves
/// a partial file under a gallery name and never replaces an earlier save.
/// </summary>
public sealed class DesktopGallery : IGallery
{
    public const string ALBUM = "Zorv";
    public const string FILE_PREFIX = "zorv_";
    private const string PARTIAL_SUFFIX = ".part";
    private const int MAX_NAME_ATTEMPTS = 1000;

    private readonly Func<DateTime> m_now;

    /// <param name="picturesFolder">The pictures folder (the album goes inside); null to ask the desktop.</param>
    /// <param name="videosFolder">The videos folder; null to ask the desktop.</param>
    /// <param name="now">The clock that names files; the default is local time.</param>
    public DesktopGallery(string? picturesFolder = null, string? videosFolder = null, Func<DateTime>? now = null)
    {
        PicturesFolder = Path.Combine(picturesFolder ?? XdgUserDirectory.Resolve("PICTURES", "Pictures"), ALBUM);
        VideosFolder = Path.Combine(videosFolder ?? XdgUserDirectory.Resolve("VIDEOS", "Videos"), ALBUM);
        m_now = now ?? (() => DateTime.Now);
    }

    /// <summary>Where pictures go (the album folder).</summary>
    public string PicturesFolder { get; }

    /// <summary>Where videos go (the album folder).</summary>
    public string VideosFolder { get; }

    public string? SaveImage(Texture2D picture)
    {
        if (picture == null)
        {
            Log.Error("Gallery -> no picture to save");
            return null;
        }
        byte[] png;
        try
        {
            png = PngWriter.Encode(picture);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("Gallery -> the picture could not be encoded: " + e.Message);
            return null;
        }
        return Save(PicturesFolder, ".png", "picture", partial =>
        {
            using var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            file.Write(png);
            file.Flush(flushToDisk: true);
            return png.LongLength;
        });
    }

    public string? SaveVideo(string videoPath)
    {
        if (string.IsNullOrEmpty(videoPath) || !File.Exists(videoPath))
        {
            Log.Error($"Gallery -> there is no video at \"{videoPath}\" to save");
            return null;
        }
        string extension = Path.GetExtension(videoPath);
        if (string.IsNullOrEmpty(extension) || extension.Any(c => !char.IsLetterOrDigit(c) && c != '.'))
            extension = ".mp4";
        return Save(VideosFolder, extension.ToLowerInvariant(), "video", partial =>
        {
            using var source = new FileStream(videoPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            source.CopyTo(file);
            file.Flush(flushToDisk: true);
            return source.Length;
        });
    }

    // Writes through a partial file, checks its size, then gives it the first free name.
    private string? Save(string folder, string extension, string kind, Func<string, long> write)
    {
        string? partial = null;
        try
        {
            Directory.CreateDirectory(folder);
            partial = Path.Combine(folder, "." + FILE_PREFIX + Guid.NewGuid().ToString("N") + extension + PARTIAL_SUFFIX);
            long expected = write(partial);
            long written = new FileInfo(partial).Length;
            if (written != expected)
                throw new IOException($"only {written} of {expected} bytes were written");
            string stem = FILE_PREFIX + m_now().ToString("yyyyMMdd_HHmmss");
            for (int attempt = 1; attempt <= MAX_NAME_ATTEMPTS; attempt++)
            {
                string name = Path.Combine(folder, (attempt == 1 ? stem : $"{stem}_{attempt}") + extension);
                if (File.Exists(name))
                    continue;
                try
                {
                    File.Move(partial, name, overwrite: false);
                }
                catch (IOException) when (File.Exists(name))
                {
                    // Taken between the check and the move (another save at the same second).
                    continue;
                }
                partial = null;
                Log.Info($"Gallery -> {kind} saved to {name}");
                return name;
            }
            throw new IOException("no free file name was found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Gallery -> the {kind} could not be saved in {folder}: {e.Message}");
            return null;
        }
        finally
        {
            if (partial != null)
                TryDelete(partial);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gallery -> could not remove the partial file {path}: {e.Message}");
        }
    }
}
