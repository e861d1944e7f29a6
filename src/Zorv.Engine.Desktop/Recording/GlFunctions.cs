/*
 * Looks up a fixed set of OpenGL entry points by name at run time and keeps them as unmanaged
 * function pointers, beside the constants passed to them. Load fills each pointer through Find,
 * which asks GLX for an address and throws when it gets zero. Load turns that exception, or a
 * library that cannot be loaded, into null and a message, so its caller gets a full table or none.
 * FrameReadback then calls through the table to issue, poll and map its reads.
 */
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Zorv.Engine.Desktop.Recording;

/// <summary>
/// The few OpenGL calls raylib does not expose, for reading frames back without waiting: pixel
/// buffer objects and fences (core since OpenGL 3.2, which raylib's context provides). Looked up
/// through GLX in the context raylib made current on the main thread; use them only there.
/// </summary>
internal sealed unsafe class GlFunctions
{
    public const uint PIXEL_PACK_BUFFER = 0x88EB;
    public const uint STREAM_READ = 0x88E1;
    public const uint MAP_READ_BIT = 0x0001;
    public const uint RGBA = 0x1908;
    public const uint UNSIGNED_BYTE = 0x1401;
    public const uint SYNC_GPU_COMMANDS_COMPLETE = 0x9117;
    public const uint ALREADY_SIGNALED = 0x911A;
    public const uint CONDITION_SATISFIED = 0x911C;
    public const uint PACK_ALIGNMENT = 0x0D05;
    /// <summary>
    /// Makes the wait flush queued commands first; otherwise a zero-timeout poll could keep finding
    /// a fence that was never sent to the GPU.
    /// </summary>
    public const uint SYNC_FLUSH_COMMANDS_BIT = 0x00000001;

    /// <summary>
    /// Each signature must match the C prototype, with nint for pointer-sized sizes, offsets and
    /// sync handles: the casts in Load are unchecked, so a mismatch would only show when called.
    /// </summary>
    public delegate* unmanaged<int, uint*, void> GenBuffers;
    public delegate* unmanaged<int, uint*, void> DeleteBuffers;
    public delegate* unmanaged<uint, uint, void> BindBuffer;
    public delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    public delegate* unmanaged<uint, nint, nint, uint, void*> MapBufferRange;
    public delegate* unmanaged<uint, byte> UnmapBuffer;
    /// <summary>
    /// With a pixel pack buffer bound, the last argument is a byte offset into it, so null means
    /// its start.
    /// </summary>
    public delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public delegate* unmanaged<uint, int, void> PixelStorei;
    public delegate* unmanaged<uint, uint, nint> FenceSync;
    /// <summary>
    /// The timeout is in nanoseconds: 1,000,000,000 waits up to one second, 0 only polls.
    /// </summary>
    public delegate* unmanaged<nint, uint, ulong, uint> ClientWaitSync;
    public delegate* unmanaged<nint, void> DeleteSync;

    /// <summary>The functions of the current context, or null (with the reason) when one is missing.</summary>
    public static GlFunctions? Load([NotNullWhen(false)] out string? missing)
    {
        missing = null;
        var gl = new GlFunctions();
        try
        {
            gl.GenBuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenBuffers");
            gl.DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteBuffers");
            gl.BindBuffer = (delegate* unmanaged<uint, uint, void>)Find("glBindBuffer");
            gl.BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Find("glBufferData");
            gl.MapBufferRange = (delegate* unmanaged<uint, nint, nint, uint, void*>)Find("glMapBufferRange");
            gl.UnmapBuffer = (delegate* unmanaged<uint, byte>)Find("glUnmapBuffer");
            gl.ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Find("glReadPixels");
            gl.PixelStorei = (delegate* unmanaged<uint, int, void>)Find("glPixelStorei");
            gl.FenceSync = (delegate* unmanaged<uint, uint, nint>)Find("glFenceSync");
            gl.ClientWaitSync = (delegate* unmanaged<nint, uint, ulong, uint>)Find("glClientWaitSync");
            gl.DeleteSync = (delegate* unmanaged<nint, void>)Find("glDeleteSync");
        }
        catch (EntryPointNotFoundException e)
        {
            // Names the first function that failed, such as "glFenceSync is not available"; later
            // ones are not tried.
            missing = e.Message;
            return null;
        }
        catch (DllNotFoundException e)
        {
            missing = e.Message;
            return null;
        }
        return gl;
    }

    private static void* Find(string name)
    {
        nint address = glXGetProcAddressARB(name);
        if (address == 0)
            throw new EntryPointNotFoundException(name + " is not available");
        return (void*)address;
    }

    [DllImport("libGL.so.1", CharSet = CharSet.Ansi)]
    private static extern nint glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
}
