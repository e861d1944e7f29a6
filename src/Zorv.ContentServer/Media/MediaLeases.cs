using System.Data.Common;
using Zorv.ContentServer.Catalogue;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Media;

/// <summary>
/// Which media folders servers on a data folder still serve from. Each server holds a lease file
/// for the folder of its current catalogue version, locked for as long as it lives; an import
/// therefore never removes a folder that some server, in this process or another, still serves,
/// and a server that died leaves a lease nobody holds, which the next sweep clears.
/// </summary>
internal static class MediaLeases
{
    public const string FOLDER = "leases";
    public const string MEDIA_DIRECTORY_PREFIX = "media-";
    public const string IMPORT_LOCK = "import.lock";
    private const string EXTENSION = ".lease";

    /// <summary>Takes a lease on a media folder; dispose the stream to give it back (its file is then removed).</summary>
    public static FileStream Take(string dataDirectory, string mediaName)
    {
        string folder = Path.Combine(dataDirectory, FOLDER);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, mediaName + "." + Guid.NewGuid().ToString("N") + EXTENSION);
        return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
    }

    /// <summary>
    /// Removes every media folder that is neither the stored catalogue's nor leased by a live
    /// server; the one the stored catalogue's folder was made from becomes its spare instead. Runs
    /// only under the import lock (taken here unless the caller holds it), since an import fills
    /// its new folder before the database names it; the stored catalogue's folder is read under the
    /// lock too, so an import that committed meanwhile keeps its folder.
    /// </summary>
    public static void Sweep(ContentDatabase database, bool holdingImportLock)
    {
        FileStream? importLock = null;
        if (!holdingImportLock)
        {
            try
            {
                importLock = new FileStream(Path.Combine(database.DataDirectory, IMPORT_LOCK), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                // An import runs; it sweeps when it is done.
                return;
            }
        }
        using (importLock)
        {
            string? currentMediaName;
            using (DbConnection connection = database.Open())
                currentMediaName = database.GetMeta(connection, CatalogueImporter.META_MEDIA_DIRECTORY);
            HashSet<string> leased = LiveLeases(database.DataDirectory);
            foreach (string directory in Directory.EnumerateDirectories(database.DataDirectory, MEDIA_DIRECTORY_PREFIX + "*"))
            {
                string name = Path.GetFileName(directory);
                if (name != currentMediaName && !leased.Contains(name) && !MediaSpare.TryRecycle(database.DataDirectory, name, currentMediaName))
                    TryDelete(directory);
            }
            MediaChanges.RemoveOrphans(database.DataDirectory);
        }
    }

    /// <summary>Names of the media folders that a live server holds a lease on; leases of dead servers are removed.</summary>
    private static HashSet<string> LiveLeases(string dataDirectory)
    {
        var leased = new HashSet<string>(StringComparer.Ordinal);
        string folder = Path.Combine(dataDirectory, FOLDER);
        if (!Directory.Exists(folder))
            return leased;
        foreach (string lease in Directory.EnumerateFiles(folder, "*" + EXTENSION))
        {
            string fileName = Path.GetFileName(lease);
            string mediaName = fileName[..fileName.IndexOf('.')];
            try
            {
                // Openable alone: its server is gone.
                using (new FileStream(lease, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                {
                }
                File.Delete(lease);
            }
            catch (FileNotFoundException)
            {
                // Given back meanwhile.
            }
            catch (IOException)
            {
                leased.Add(mediaName);
            }
            catch (UnauthorizedAccessException)
            {
                leased.Add(mediaName);
            }
        }
        return leased;
    }

    public static void TryDelete(string directory)
    {
        try
        {
            if (Directory.Exists(directory))
                Directory.Delete(directory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open elsewhere; the next sweep tries again.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
