using System.Runtime.InteropServices;

namespace Zorv.ContentServer.Tests.Server;

/// <summary>Which file a path names (device and inode): two names of one file share it, a copy does not.</summary>
internal static class FileIdentity
{
    private const int AT_FDCWD = -100;
    private const uint STATX_INO = 0x100;

    public static (uint Major, uint Minor, ulong Inode) Of(string path)
    {
        var buffer = new byte[256];
        if (statx(AT_FDCWD, path, 0, STATX_INO, buffer) != 0)
            throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        return (BitConverter.ToUInt32(buffer, 0x88), BitConverter.ToUInt32(buffer, 0x8C), BitConverter.ToUInt64(buffer, 0x20));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string pathname, int flags, uint mask, [Out] byte[] statxbuf);
}
