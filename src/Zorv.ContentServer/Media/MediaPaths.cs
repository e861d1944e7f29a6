namespace Zorv.ContentServer.Media;

/// <summary>
/// Paths of media files relative to a media folder. Both the manifest's references and the paths
/// of /media/ requests come from outside, so every one is checked to stay inside its folder.
/// </summary>
internal static class MediaPaths
{
    /// <summary>
    /// The path with "/" separators, or null when it is absolute, empty, climbs out with "..",
    /// or holds characters that have no business in a file name.
    /// </summary>
    public static string? Normalize(string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath))
            return null;
        string path = relativePath.Replace('\\', '/');
        if (path.StartsWith('/') || Path.IsPathRooted(path))
            return null;
        string[] segments = path.Split('/');
        foreach (string segment in segments)
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return null;
            if (segment.Any(c => char.IsControl(c) || c == ':'))
                return null;
        }
        return string.Join('/', segments);
    }

    /// <summary>The absolute file path under <paramref name="root"/>, or null when the path would leave it.</summary>
    public static string? Resolve(string root, string? relativePath)
    {
        string? normalized = Normalize(relativePath);
        if (normalized == null)
            return null;
        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, normalized));
        string rootWithSeparator = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The URL path of a media file: each segment escaped, so any file name survives the trip.</summary>
    public static string ToUrlPath(string normalizedPath) =>
        "media/" + string.Join('/', normalizedPath.Split('/').Select(Uri.EscapeDataString));
}
