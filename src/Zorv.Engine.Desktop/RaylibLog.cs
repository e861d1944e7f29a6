using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop;

/// <summary>
/// Sends raylib's own warnings and errors (a sound it cannot decode, a shader that does not
/// compile) into the engine log, so they reach the log file with everything else.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int BUFFER_SIZE = 1024;
    private const string SAMPLE_RATE_LINE = "> Sample rate:";
    private static bool s_attached;

    /// <summary>The sample rate raylib's mixer runs at, as it reported when the sound device started; 0 before.</summary>
    public static int AudioSampleRate { get; private set; }

    public static void Attach()
    {
        if (s_attached)
            return;
        s_attached = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            byte* buffer = stackalloc byte[BUFFER_SIZE];
            int written = vsnprintf(buffer, BUFFER_SIZE, format, arguments);
            if (written < 0)
                return;
            string text = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? string.Empty;
            string message = "Raylib -> " + text;
            int rate = text.IndexOf(SAMPLE_RATE_LINE, StringComparison.Ordinal);
            if (rate >= 0)
            {
                // "    > Sample rate:   48000 -> 48000": the mixer's rate comes first.
                string[] numbers = text.Substring(rate + SAMPLE_RATE_LINE.Length).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (numbers.Length > 0 && int.TryParse(numbers[0], out int parsed))
                    AudioSampleRate = parsed;
            }
            if (level >= (int)TraceLogLevel.Error)
                Log.Error(message);
            else if (level == (int)TraceLogLevel.Warning)
                Log.Warning(message);
            else
                Log.Info(message);
        }
        catch
        {
            // Nothing may unwind into native code.
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
