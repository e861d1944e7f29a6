using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// Finds the system libvlc. LibVLCSharp asks for the unversioned <c>libvlc.so</c>, which only the
/// development package installs, so the versioned names the runtime package ships are tried too.
/// </summary>
internal static partial class LibVlcNative
{
    private static readonly object s_lock = new();
    private static bool s_initialized;

    public static void EnsureInitialized()
    {
        lock (s_lock)
        {
            if (s_initialized)
                return;
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            NativeLibrary.SetDllImportResolver(typeof(LibVlcNative).Assembly, Resolve);
            Core.Initialize();
            s_initialized = true;
        }
    }

    /// <summary>libvlc's clock in microseconds: the time base of the sound's timestamps.</summary>
    public static long Clock() => libvlc_clock();

    [LibraryImport("libvlc")]
    private static partial long libvlc_clock();

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        string[] candidates = name switch
        {
            "libvlc" => new[] { "libvlc.so.5", "libvlc.so" },
            "libvlccore" => new[] { "libvlccore.so.9", "libvlccore.so" },
            _ => Array.Empty<string>(),
        };
        foreach (string candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, out IntPtr handle))
                return handle;
        }
        return IntPtr.Zero;
    }
}
