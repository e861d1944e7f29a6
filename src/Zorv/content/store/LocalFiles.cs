using Zorv.Engine.Media;
using Zorv.Engine.Platform;

/// <summary>
/// Single files on the device: checks, deletes, copies and writes that never leave half a file
/// under the final name, and decoding a stored picture. Any thread; failures are logged, not thrown.
/// </summary>
public static class LocalFiles
{
    public const string PARTIAL_FILE_SUFFIX = ".part";

    /// <summary>Whether a file exists at the path.</summary>
    public static bool Exists(string absolutePath) => File.Exists(absolutePath);

    /// <summary>Deletes the file if it exists; a missing file is not an error.</summary>
    public static void Delete(string absolutePath)
    {
        if (!File.Exists(absolutePath)) return;
        try
        {
            File.Delete(absolutePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not delete {absolutePath}: {e.Message}");
        }
    }

    /// <summary>
    /// Replaces the destination with a copy of the source. The copy is written beside the
    /// destination and moved into place, so a failed copy (missing source, full disk) leaves no
    /// partial file under the destination's name. False, with the reason logged, when it fails.
    /// </summary>
    public static bool Copy(string fromPathFile, string toPathFile)
    {
        string partial = toPathFile + PARTIAL_FILE_SUFFIX;
        try
        {
            if (File.Exists(toPathFile)) File.Delete(toPathFile);
            File.Copy(fromPathFile, partial, overwrite: true);
            File.Move(partial, toPathFile, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Data manager -> could not copy {fromPathFile} to {toPathFile}: {e.Message}");
            try
            {
                if (File.Exists(partial)) File.Delete(partial);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Data manager -> could not remove {partial}: {cleanup.Message}");
            }
            return false;
        }
    }

    /// <summary>
    /// True when the file opens for reading with no sharing (no writer holds it) and is not empty;
    /// any failure, a missing file included, reads as false.
    /// </summary>
    public static bool IsReady(string sFilename)
    {
        try
        {
            using var stream = new FileStream(sFilename, FileMode.Open, FileAccess.Read, FileShare.None);
            return stream.Length > 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes a content file whole: into a temporary file beside it, then renamed over the old
    /// one, so a presenter never finds a half-written file under the final name. False (logged)
    /// when it cannot be written.
    /// </summary>
    public static bool WriteWhole(string path, byte[] bytes)
    {
        string partial = path + PARTIAL_FILE_SUFFIX;
        try
        {
            File.WriteAllBytes(partial, bytes);
            File.Move(partial, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not write {path}: {e.Message}");
            try
            {
                File.Delete(partial);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Data manager -> could not remove {partial}: {cleanup.Message}");
            }
            return false;
        }
    }

    /// <summary>
    /// A PNG or JPEG file decoded into a new texture; none when the file is missing, there is no
    /// decoder (logged) or the file cannot be read.
    /// </summary>
    public static Texture2D LoadTexture(string filePath, IImageDecoder decoder)
    {
        if (!File.Exists(filePath)) return null;
        if (decoder == null)
        {
            Log.Error("Data manager -> no image decoder to load " + filePath);
            return null;
        }
        try
        {
            return decoder.DecodeImage(File.ReadAllBytes(filePath), filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Data manager -> could not read {filePath}: {e.Message}");
            return null;
        }
    }
}
