using System.Runtime.InteropServices;

namespace Zorv.Engine.Desktop.Recording;

/// <summary>CPU time the calling thread has used (not time it spent waiting), for the recorder's cost figures.</summary>
internal static class ThreadCpuClock
{
    private const int CLOCK_THREAD_CPUTIME_ID = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    /// <summary>Seconds of CPU used by this thread so far; 0 where the clock is not available.</summary>
    public static double Seconds()
    {
        try
        {
            return clock_gettime(CLOCK_THREAD_CPUTIME_ID, out TimeSpec time) == 0 ? time.Seconds + time.Nanoseconds / 1e9 : 0;
        }
        catch (EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
