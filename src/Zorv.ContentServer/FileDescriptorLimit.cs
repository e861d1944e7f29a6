using System.Runtime.InteropServices;

namespace Zorv.ContentServer;

/// <summary>How many files and sockets this process may hold open at once (RLIMIT_NOFILE).</summary>
internal static partial class FileDescriptorLimit
{
    private const int RLIMIT_NOFILE = 7;

    /// <summary>Kept when the limit cannot be read (another system).</summary>
    private const long UNKNOWN = 4096;

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [LibraryImport("libc", EntryPoint = "getrlimit", SetLastError = true)]
    private static partial int GetResourceLimit(int resource, out ResourceLimit limit);

    /// <summary>The soft limit now in force (the runtime raises it to the hard limit as it starts).</summary>
    public static long Current()
    {
        if (!OperatingSystem.IsLinux())
            return UNKNOWN;
        try
        {
            return GetResourceLimit(RLIMIT_NOFILE, out ResourceLimit limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : UNKNOWN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return UNKNOWN;
        }
    }
}
