using System.Diagnostics.CodeAnalysis;

namespace Zorv.Engine.Platform;

/// <summary>
/// Which local files the app may hand to the operating system: only existing files inside one of
/// its own folders, so a path that came from elsewhere can never make the system open something
/// of the user's or run a program.
/// </summary>
public static class LocalFilePolicy
{
    /// <summary>
    /// True when <paramref name="path"/> names an existing file inside one of <paramref name="roots"/>,
    /// after resolving "..", symbolic links and relative parts; <paramref name="fullPath"/> is then what to hand over.
    /// </summary>
    public static bool IsAllowed(string path, IEnumerable<string?> roots, [NotNullWhen(true)] out string? fullPath, [NotNullWhen(false)] out string? reason)
    {
        fullPath = null;
        reason = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "no path was given";
            return false;
        }
        if (path.Any(char.IsControl))
        {
            reason = "the path holds a control character";
            return false;
        }
        string candidate;
        try
        {
            candidate = Resolve(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = "the path cannot be read: " + e.Message;
            return false;
        }
        if (!File.Exists(candidate))
        {
            reason = "there is no such file";
            return false;
        }
        foreach (string? root in roots)
        {
            if (string.IsNullOrEmpty(root))
                continue;
            string folder;
            try
            {
                folder = Resolve(Path.GetFullPath(root)).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            }
            catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
            {
                continue;
            }
            if (candidate.StartsWith(folder, StringComparison.Ordinal))
            {
                fullPath = candidate;
                return true;
            }
        }
        reason = "it is outside the app's folders";
        return false;
    }

    // The path with every symbolic link along it followed, so a link cannot lead out of a folder.
    private static string Resolve(string fullPath)
    {
        string root = Path.GetPathRoot(fullPath) ?? "/";
        string current = root;
        foreach (string part in fullPath.Substring(root.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (info.Exists && info.LinkTarget != null)
            {
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target != null)
                    current = Path.GetFullPath(target.FullName);
            }
        }
        return current;
    }
}
