using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Zorv.ContentServer.Media;

/// <summary>
/// What kind of file a path names, links followed. .NET tells a file from a folder only, and a
/// FIFO, socket or device taken for a file would hang or corrupt an import; statx(2) has the same
/// layout on every architecture, so its mode needs no per-platform struct.
/// </summary>
internal static class FileType
{
    private const int AT_FDCWD = -100;
    private const uint STATX_TYPE = 0x1;
    private const int STATX_SIZE_BYTES = 256;
    private const int STX_MODE_OFFSET = 0x1C;

    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    private const int S_IFIFO = 0x1000;
    private const int S_IFSOCK = 0xC000;
    private const int S_IFCHR = 0x2000;
    private const int S_IFBLK = 0x6000;

    public const int LINK = 0xA000;
    private const int STATX_SIZE = 0x200;
    private const int STX_SIZE_OFFSET = 0x28;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;

    /// <summary>Null for a regular file; otherwise what the path is instead ("a FIFO", "a socket", …), for a message.</summary>
    public static string? WhyNotRegular(string path) =>
        TryLook(path, followLinks: true, out int type, out _, out string? failure) ? Describe(type) : failure;

    /// <summary>
    /// The path's file type (its S_IFMT bits, <see cref="LINK"/> for a link not followed) and size in one look;
    /// false, with the reason, when it cannot be looked at (most often: nothing is there).
    /// </summary>
    public static bool TryLook(string path, bool followLinks, out int type, out long size, [NotNullWhen(false)] out string? failure)
    {
        byte[] buffer = new byte[STATX_SIZE_BYTES];
        if (statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_SIZE, buffer) != 0)
        {
            (type, size) = (0, 0);
            failure = "unreadable (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
            return false;
        }
        type = BitConverter.ToUInt16(buffer, STX_MODE_OFFSET) & S_IFMT;
        size = BitConverter.ToInt64(buffer, STX_SIZE_OFFSET);
        failure = null;
        return true;
    }

    /// <summary>Null for a regular file's type; otherwise what a file of that type is, for a message.</summary>
    public static string? Describe(int type) => type switch
    {
        S_IFREG => null,
        S_IFDIR => "a folder",
        S_IFIFO => "a FIFO",
        S_IFSOCK => "a socket",
        S_IFCHR => "a character device",
        S_IFBLK => "a block device",
        _ => "not a regular file",
    };

    public static bool IsFolder(int type) => type == S_IFDIR;

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, [Out] byte[] statxbuf);
}
