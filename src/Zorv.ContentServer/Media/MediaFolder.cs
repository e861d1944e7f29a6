using Microsoft.AspNetCore.StaticFiles;

namespace Zorv.ContentServer.Media;

/// <summary>
/// The media folder of one catalogue version as this server serves it: its files with their
/// headers, and a count of the requests reading from it. While the version is current, or any
/// request still reads from it, the server holds the folder's lease, so no import removes it
/// under a request: a request gets its file from the folder it started with.
/// </summary>
internal sealed class MediaFolder
{
    /// <summary>Memory that small files of one folder may take.</summary>
    private const long CACHE_BUDGET_BYTES = 64L * 1024 * 1024;

    private static readonly FileExtensionContentTypeProvider s_contentTypes = CreateContentTypes();

    /// <summary>The folder's files, listed on the pool as soon as the folder is taken: a large catalogue's list takes a
    /// while, which an import waiting to be served should not wait for; a request before it is done waits for it.</summary>
    private readonly Lazy<Dictionary<string, MediaFile>> m_files;
    private readonly FileStream m_lease;
    private readonly Action m_released;
    private long m_cacheLeft = CACHE_BUDGET_BYTES;

    // One reference for being current, one per request in flight; the lease goes with the last one.
    private int m_references = 1;

    public MediaFolder(string dataDirectory, string name, Action released)
    {
        Name = name;
        Directory = Path.Combine(dataDirectory, name);
        m_released = released;
        m_lease = MediaLeases.Take(dataDirectory, name);
        m_files = new Lazy<Dictionary<string, MediaFile>>(ListFiles, LazyThreadSafetyMode.ExecutionAndPublication);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                _ = m_files.Value;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept by the list: the requests that need it answer with it.
            }
        });
    }

    private Dictionary<string, MediaFile> ListFiles()
    {
        var files = new Dictionary<string, MediaFile>(StringComparer.Ordinal);
        if (!System.IO.Directory.Exists(Directory))
            return files;
        foreach (string file in System.IO.Directory.EnumerateFiles(Directory, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(Directory, file).Replace(Path.DirectorySeparatorChar, '/');
            string contentType = s_contentTypes.TryGetContentType(file, out string? known) ? known : "application/octet-stream";
            files[relative] = new MediaFile(this, file, contentType);
        }
        return files;
    }

    public string Name { get; }

    public string Directory { get; }

    /// <summary>The file at a request's path (checked like any path from outside), or null.</summary>
    public MediaFile? Find(string? requestPath)
    {
        // Every key is a checked path already: one the request names exactly needs no second check.
        Dictionary<string, MediaFile> files = m_files.Value;
        if (requestPath != null && files.TryGetValue(requestPath, out MediaFile? exact))
            return exact;
        string? normalized = MediaPaths.Normalize(requestPath);
        return normalized != null && files.TryGetValue(normalized, out MediaFile? file) ? file : null;
    }

    /// <summary>Counts a request in; false once the folder is retired and no request reads from it any more.</summary>
    public bool TryEnter()
    {
        while (true)
        {
            int references = Volatile.Read(ref m_references);
            if (references == 0)
                return false;
            if (Interlocked.CompareExchange(ref m_references, references + 1, references) == references)
                return true;
        }
    }

    /// <summary>A request done with the folder.</summary>
    public void Leave()
    {
        if (Interlocked.Decrement(ref m_references) == 0)
            Release();
    }

    /// <summary>The version is no longer current; the lease goes once the last request has left.</summary>
    public void Retire() => Leave();

    public bool TryReserveCache(long bytes)
    {
        if (Interlocked.Add(ref m_cacheLeft, -bytes) >= 0)
            return true;
        Interlocked.Add(ref m_cacheLeft, bytes);
        return false;
    }

    private void Release()
    {
        m_lease.Dispose();
        m_released();
    }

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        var provider = new FileExtensionContentTypeProvider();
        provider.Mappings[".bundle"] = "application/octet-stream";
        provider.Mappings[".mp3"] = "audio/mpeg";
        provider.Mappings[".mp4"] = "video/mp4";
        return provider;
    }
}
