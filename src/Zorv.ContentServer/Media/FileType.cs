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

    /// <summary>Null for a regular file; otherwise what the path is instead ("a FIFO", "a socket", …), for a message.</summary>
    public static string? WhyNotRegular(string path)
    {
        byte[] buffer = new byte[STATX_SIZE_BYTES];
        // Flags 0: links are followed, so the answer is about the file that would be read.
        if (statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
            return "unreadable (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
        int mode = BitConverter.ToUInt16(buffer, STX_MODE_OFFSET) & S_IFMT;
        return mode switch
        {
            S_IFREG => null,
            S_IFDIR => "a folder",
            S_IFIFO => "a FIFO",
            S_IFSOCK => "a socket",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            _ => "not a regular file",
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, [Out] byte[] statxbuf);
}
