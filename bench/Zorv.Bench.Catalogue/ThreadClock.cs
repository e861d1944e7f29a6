using System.Runtime.InteropServices;

/// <summary>
/// CPU time of the calling thread (Linux), so a frame's cost can be told apart from the time the
/// thread waited for a core while download threads ran beside it.
/// </summary>
internal static partial class ThreadClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    public static double NowMilliseconds()
    {
        ClockGetTime(CLOCK_THREAD_CPUTIME_ID, out Timespec t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
