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
    private static bool s_attached;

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
            string message = "Raylib -> " + Marshal.PtrToStringUTF8((IntPtr)buffer);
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
