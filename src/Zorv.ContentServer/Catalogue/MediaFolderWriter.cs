using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// Fills the media folder of a new catalogue version. A file whose length and time of writing are those of the file
/// the served folder has under its name is unchanged: the new folder shares it (a hard link, or the served folder's
/// spare renamed whole, see <see cref="MediaSpare"/>). Only new and changed files are copied, and a copy keeps its
/// source's time of writing so that the next import finds it unchanged in turn.
/// </summary>
internal static class MediaFolderWriter
{
    private static readonly int s_threads = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>
    /// Fills <paramref name="target"/> with the files and returns each file's size. When it is made from the served
    /// folder, what differs from that one is recorded (<see cref="MediaChanges"/>), so that the served folder, once
    /// retired, can become the new one's spare.
    /// </summary>
    /// <param name="servedName">The media folder served now (in <paramref name="dataDirectory"/>), or null.</param>
    public static Dictionary<string, long> Write(IReadOnlyList<string> files, string mediaSource, string dataDirectory, string? servedName, string target)
    {
        string? served = servedName == null ? null : Path.Combine(dataDirectory, servedName);
        if (servedName != null)
            MediaSpare.WaitIfBeingMade(dataDirectory, servedName);
        bool fromSpare = servedName != null && TryTakeSpare(MediaSpare.PathOf(dataDirectory, servedName), target);
        // What the served folder holds that the new one leaves out; null when the new one is not made from it.
        List<string>? leftOut;
        if (fromSpare)
        {
            leftOut = RemoveAllBut(target, files);
        }
        else
        {
            Directory.CreateDirectory(target);
            leftOut = served != null && Directory.Exists(served) ? AllBut(served, files) : null;
        }

        var sizes = new long[files.Count];
        var copied = new bool[files.Count];
        // Mostly looking at files that are as they were: the system answers those from memory, many at once.
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = s_threads },
            i => sizes[i] = Place(files[i], mediaSource, fromSpare ? null : served, target, out copied[i]));
        var bySize = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int i = 0; i < files.Count; i++)
            bySize[files[i]] = sizes[i];
        if (leftOut != null && servedName != null)
            MediaChanges.Write(dataDirectory, Path.GetFileName(target), servedName, leftOut.Concat(files.Where((_, i) => copied[i])));
        return bySize;
    }

    private static bool TryTakeSpare(string spare, string target)
    {
        if (!Directory.Exists(spare))
            return false;
        try
        {
            Directory.Move(spare, target);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>Removes what the spare holds that the new version does not use; returns the media paths removed.</summary>
    private static List<string> RemoveAllBut(string folder, IReadOnlyList<string> files)
    {
        List<string> unused = AllBut(folder, files);
        foreach (string path in unused)
            File.Delete(Path.Combine(folder, path));
        return unused;
    }

    /// <summary>The media paths of the folder's files that are not among <paramref name="files"/>.</summary>
    private static List<string> AllBut(string folder, IReadOnlyList<string> files)
    {
        var wanted = new HashSet<string>(files, StringComparer.Ordinal);
        var unused = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string path = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            if (!wanted.Contains(path))
                unused.Add(path);
        }
        return unused;
    }

    /// <summary>Puts one file into the new folder; returns its size.</summary>
    /// <param name="served">The served folder to link unchanged files from, or null (the new folder holds them already).</param>
    /// <param name="copied">Whether the file was copied, not shared with the served folder.</param>
    private static long Place(string file, string mediaSource, string? served, string target, out bool copied)
    {
        copied = false;
        // The catalogue was validated: every file it names lies inside its media folder.
        string from = MediaPaths.Resolve(mediaSource, file) ?? throw new InvalidOperationException($"{file} is not inside {mediaSource}");
        string to = MediaPaths.Resolve(target, file) ?? throw new InvalidOperationException($"{file} is not inside {target}");
        var source = new FileInfo(from);
        var present = new FileInfo(to);
        if (present.Exists)
        {
            if (Same(present, source))
                return present.Length;
            copied = true;
            // A name shared with the served folder: removing it here leaves the served file as it is.
            File.Delete(to);
        }
        else
        {
            Directory.CreateDirectory(MediaSpare.FolderOf(to));
            if (served != null && MediaPaths.Resolve(served, file) is { } old && new FileInfo(old) is { Exists: true } previous && Same(previous, source))
            {
                try
                {
                    MediaSpare.Link(old, to);
                    return previous.Length;
                }
                catch (IOException)
                {
                    // Another file system, or links refused: copied instead.
                }
            }
        }
        copied = true;
        File.Copy(from, to);
        File.SetLastWriteTimeUtc(to, source.LastWriteTimeUtc);
        return new FileInfo(to).Length;
    }

    private static bool Same(FileInfo copy, FileInfo source) =>
        copy.Length == source.Length && copy.LastWriteTimeUtc == source.LastWriteTimeUtc;
}
