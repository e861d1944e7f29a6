using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

public partial class DataManager
{
    private const string PARTIAL_FILE_SUFFIX = ".part";

    /// <summary>A PNG or JPEG file decoded into a new texture; none when the file is missing or cannot be decoded.</summary>
    public Texture2D LoadLocalTexture(string filePath)
    {
        if (!File.Exists(filePath)) return null;
        if (!World.Services.TryGet(out IImageDecoder decoder))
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

    /// <summary>
    /// Writes a content file whole: into a temporary file beside it, then renamed over the old
    /// one, so a presenter never finds a half-written file under the final name. False (logged)
    /// when it cannot be written.
    /// </summary>
    public static bool WriteContentFile(string path, byte[] bytes)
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
}
