using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Zorv.ContentServer.Media;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// A spare copy of the media folder being served, made of hard links, kept ready for the next import: that import
/// renames it to its own folder's name and replaces only the files that changed, so a catalogue of many files whose
/// import changes a few touches a few. Media files are never written in place (an import that changes one writes a
/// new file under its name), so the spare and the folder it was made from can share every file. A spare is named
/// after the folder it copies; one that no longer copies the served folder is removed by the next import.
/// </summary>
internal static class MediaSpare
{
    public const string PREFIX = "spare-";
    private const string PARTIAL = ".partial-";

    /// <summary>Where the spare of a media folder lives once it is complete.</summary>
    public static string PathOf(string dataDirectory, string mediaName) => Path.Combine(dataDirectory, PREFIX + mediaName);

    /// <summary>Makes the spare of a media folder, unless there is one; false when the folder went meanwhile.</summary>
    public static bool Prepare(string dataDirectory, string mediaName)
    {
        string source = Path.Combine(dataDirectory, mediaName);
        string spare = PathOf(dataDirectory, mediaName);
        if (Directory.Exists(spare) || !Directory.Exists(source))
            return Directory.Exists(spare);
        // Filled under a name no import takes, then renamed whole: an import finds a spare complete or not at all.
        string partial = spare + PARTIAL + Guid.NewGuid().ToString("N")[..8];
        try
        {
            Directory.CreateDirectory(partial);
            foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                string to = Path.Combine(partial, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(FolderOf(to));
                Link(file, to);
            }
            Directory.Move(partial, spare);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder swept away under it, or an import that cleared it: the next version gets a spare of its own.
            MediaLeases.TryDelete(partial);
            return false;
        }
    }

    /// <summary>Spares being made by this process, by where they go.</summary>
    private static readonly ConcurrentDictionary<string, Task> s_making = new(StringComparer.Ordinal);

    /// <summary>Makes the spare on the pool: it takes a moment per thousand files, which nobody waits for.</summary>
    public static void PrepareInBackground(string dataDirectory, string mediaName)
    {
        string spare = PathOf(dataDirectory, mediaName);
        var making = new Task(() => Prepare(dataDirectory, mediaName));
        if (!s_making.TryAdd(spare, making))
            return;
        making.ContinueWith(_ => s_making.TryRemove(new KeyValuePair<string, Task>(spare, making)), TaskScheduler.Default);
        making.Start(TaskScheduler.Default);
    }

    /// <summary>
    /// Waits for the spare of a media folder when this process is making it: an import that comes soon after the
    /// one before would otherwise link every file again itself, from the start.
    /// </summary>
    public static void WaitIfBeingMade(string dataDirectory, string mediaName)
    {
        if (!s_making.TryGetValue(PathOf(dataDirectory, mediaName), out Task? making))
            return;
        try
        {
            making.Wait();
        }
        catch (AggregateException)
        {
            // No spare then: the import links the files itself.
        }
    }

    /// <summary>
    /// Turns a media folder nobody serves any more into the spare of the folder served now, when the latter was made
    /// from it and recorded its changes (<see cref="MediaChanges"/>): the files that differ are put right, every other
    /// one already is the served folder's own. Runs under the import lock. True when the old folder was taken (even
    /// if putting it right failed and it was removed); false when it is not the served folder's base, and stays.
    /// </summary>
    public static bool TryRecycle(string dataDirectory, string retiredName, string? currentName)
    {
        if (currentName == null || MediaChanges.TryRead(dataDirectory, currentName) is not { } changes || changes.Base != retiredName)
            return false;
        string current = Path.Combine(dataDirectory, currentName);
        string spare = PathOf(dataDirectory, currentName);
        if (Directory.Exists(spare) || !Directory.Exists(current))
            return false;
        string partial = spare + PARTIAL + Guid.NewGuid().ToString("N")[..8];
        try
        {
            Directory.Move(Path.Combine(dataDirectory, retiredName), partial);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        try
        {
            foreach (string path in changes.Paths)
            {
                // The record is the importer's own, but a path from a file is checked like any other.
                if (MediaPaths.Resolve(partial, path) is not { } at)
                    throw new IOException($"{path} in the changes of {currentName} is not a media path");
                if (File.Exists(at))
                    File.Delete(at);
                if (MediaPaths.Resolve(current, path) is { } from && File.Exists(from))
                {
                    Directory.CreateDirectory(FolderOf(at));
                    Link(from, at);
                }
            }
            Directory.Move(partial, spare);
            MediaChanges.Delete(dataDirectory, currentName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A spare made meanwhile by a server that took the version, or a file refused: the next import links
            // what it needs itself.
            MediaLeases.TryDelete(partial);
        }
        return true;
    }

    /// <summary>Removes every spare but the one named (under the import lock: no import is using one).</summary>
    public static void RemoveAllBut(string dataDirectory, string? keep)
    {
        foreach (string directory in Directory.EnumerateDirectories(dataDirectory, PREFIX + "*"))
        {
            if (directory != keep)
                MediaLeases.TryDelete(directory);
        }
    }

    /// <summary>The folder a file inside a media folder goes in; such a path always has one.</summary>
    public static string FolderOf(string file) =>
        Path.GetDirectoryName(file) ?? throw new InvalidOperationException($"{file} names no file inside a folder.");

    /// <summary>A second name for an existing file (same file system); throws when the system refuses.</summary>
    public static void Link(string existing, string newName)
    {
        if (link(existing, newName) != 0)
            throw new IOException($"cannot link {newName} to {existing}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);
}
