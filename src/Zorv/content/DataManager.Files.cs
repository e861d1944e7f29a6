using Zorv.Engine.Platform;

public partial class DataManager
{
    /// <summary>Whether a file exists at the path.</summary>
    public bool CheckLocalFile(string absolutePath)
    {
        return File.Exists(absolutePath);
    }

    /// <summary>Deletes the file if it exists; a missing file is not an error.</summary>
    public void DeleteLocalFile(string absolutePath)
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
    public bool CopyFile(string fromPathFile, string toPathFile)
    {
        string partial = toPathFile + ".part";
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
    public bool IsFileReady(string sFilename)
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
}
