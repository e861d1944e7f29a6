using System.Globalization;
using Microsoft.Net.Http.Headers;

namespace Zorv.ContentServer.Media;

/// <summary>
/// One file of a media folder with the headers it is served with, worked out once: the files of
/// an imported catalogue never change, a new import makes a new folder. Small files are also kept
/// in memory after their first request, so serving them costs no file system call.
/// </summary>
internal sealed class MediaFile
{
    /// <summary>Files up to this size are kept in memory once asked for.</summary>
    public const int MAX_CACHED_BYTES = 512 * 1024;

    private readonly MediaFolder m_folder;
    private byte[]? m_content;
    private int m_cacheTried;

    public MediaFile(MediaFolder folder, string fullPath, string contentType)
    {
        m_folder = folder;
        var info = new FileInfo(fullPath);
        FullPath = fullPath;
        Length = info.Length;
        ContentType = contentType;
        LastModified = new DateTimeOffset(info.LastWriteTimeUtc.Ticks - info.LastWriteTimeUtc.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        LastModifiedHeader = HeaderUtilities.FormatDate(LastModified);
        ETag = "\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-"
            + info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        ContentLengthHeader = Length.ToString(CultureInfo.InvariantCulture);
    }

    public string FullPath { get; }
    public long Length { get; }
    public string ContentType { get; }

    /// <summary>The modification time at whole seconds, as HTTP dates carry it.</summary>
    public DateTimeOffset LastModified { get; }

    public string LastModifiedHeader { get; }
    public string ETag { get; }
    public string ContentLengthHeader { get; }

    /// <summary>The bytes, when the file is small enough and the folder's memory budget allows; else null.</summary>
    public byte[]? CachedContent()
    {
        byte[]? content = Volatile.Read(ref m_content);
        if (content != null || Length > MAX_CACHED_BYTES || Volatile.Read(ref m_cacheTried) != 0)
            return content;
        if (Interlocked.Exchange(ref m_cacheTried, 1) != 0 || !m_folder.TryReserveCache(Length))
            return null;
        try
        {
            content = File.ReadAllBytes(FullPath);
        }
        catch (IOException)
        {
            return null;
        }
        Volatile.Write(ref m_content, content);
        return content;
    }
}
