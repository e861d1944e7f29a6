namespace Zorv.ContentServer.Media;

/// <summary>
/// The path a file really lives at, with every symbolic link on the way followed, so that a link
/// inside a folder that points outside of it is seen for what it is.
/// </summary>
internal static class RealPath
{
    private const int MAX_LINKS = 40;

    /// <summary>The absolute path without any link in it, or null when a link is broken or loops.</summary>
    public static string? Of(string path)
    {
        int links = 0;
        return Resolve(Path.GetFullPath(path), ref links);
    }

    /// <summary>True when <paramref name="realPath"/> lies inside <paramref name="realFolder"/>, both already followed through links (see <see cref="Of"/>).</summary>
    public static bool IsUnder(string realPath, string realFolder)
    {
        string folderWithSeparator = realFolder.EndsWith(Path.DirectorySeparatorChar) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        return realPath.StartsWith(folderWithSeparator, StringComparison.Ordinal);
    }

    private static string? Resolve(string fullPath, ref int links)
    {
        string current = Path.GetPathRoot(fullPath) ?? throw new ArgumentException("The path is not a full path", nameof(fullPath));
        foreach (string segment in fullPath[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            var info = new FileInfo(current);
            if (info.LinkTarget == null)
                continue;
            if (++links > MAX_LINKS)
                return null;
            // A relative target is relative to the folder holding the link.
            string target = Path.GetFullPath(info.LinkTarget, Path.GetDirectoryName(current)
                ?? throw new InvalidOperationException($"A link has no folder above it: {current}"));
            string? resolved = Resolve(target, ref links);
            if (resolved == null)
                return null;
            current = resolved;
        }
        return current;
    }
}
