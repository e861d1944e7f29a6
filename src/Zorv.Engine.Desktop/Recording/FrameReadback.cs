using System.Buffers;

namespace Zorv.Engine.Desktop.Recording;

/// <summary>
/// Reads finished frames of the window back without making the frame wait: each read goes into a
/// pixel buffer on the GPU side with a fence, and is copied out a frame or two later, once the
/// fence says the copy is done. A few reads can be in flight; when all are, a frame is skipped
/// rather than waited for. Main thread only (the GL context lives there).
/// </summary>
internal sealed unsafe class FrameReadback : IDisposable
{
    public const int SLOTS = 3;

    private readonly GlFunctions m_gl;
    private readonly uint[] m_buffers = new uint[SLOTS];
    private readonly long[] m_sizes = new long[SLOTS];
    private readonly nint[] m_fences = new nint[SLOTS];
    private readonly (int Width, int Height, double Seconds)[] m_pending = new (int, int, double)[SLOTS];
    private int m_oldest;
    private int m_inFlight;
    private bool m_disposed;

    public FrameReadback(GlFunctions gl)
    {
        m_gl = gl;
        fixed (uint* buffers = m_buffers)
            m_gl.GenBuffers(SLOTS, buffers);
    }

    /// <summary>Whether a read can start now (not every slot is in flight).</summary>
    public bool HasFreeSlot => m_inFlight < SLOTS;

    /// <summary>Starts reading the window's back buffer (origin bottom-left) of the given size.</summary>
    public void Issue(int width, int height, double seconds)
    {
        if (!HasFreeSlot)
            throw new InvalidOperationException("every read-back slot is in flight");
        int slot = (m_oldest + m_inFlight) % SLOTS;
        long size = (long)width * height * 4;
        m_gl.BindBuffer(GlFunctions.PIXEL_PACK_BUFFER, m_buffers[slot]);
        if (m_sizes[slot] != size)
        {
            m_gl.BufferData(GlFunctions.PIXEL_PACK_BUFFER, (nint)size, null, GlFunctions.STREAM_READ);
            m_sizes[slot] = size;
        }
        m_gl.PixelStorei(GlFunctions.PACK_ALIGNMENT, 4);
        m_gl.ReadPixels(0, 0, width, height, GlFunctions.RGBA, GlFunctions.UNSIGNED_BYTE, null);
        m_gl.BindBuffer(GlFunctions.PIXEL_PACK_BUFFER, 0);
        m_fences[slot] = m_gl.FenceSync(GlFunctions.SYNC_GPU_COMMANDS_COMPLETE, 0);
        m_pending[slot] = (width, height, seconds);
        m_inFlight++;
    }

    /// <summary>
    /// Hands over the reads that have finished, oldest first, as pooled pixel arrays. With
    /// <paramref name="wait"/> it waits for every read in flight (at the end of a recording).
    /// </summary>
    public void Collect(Action<CapturedFrame> deliver, bool wait)
    {
        while (m_inFlight > 0)
        {
            int slot = m_oldest;
            ulong timeout = wait ? 1_000_000_000UL : 0UL;
            uint status = m_gl.ClientWaitSync(m_fences[slot], GlFunctions.SYNC_FLUSH_COMMANDS_BIT, timeout);
            if (status != GlFunctions.ALREADY_SIGNALED && status != GlFunctions.CONDITION_SATISFIED)
                return;
            m_gl.DeleteSync(m_fences[slot]);
            m_fences[slot] = 0;
            var (width, height, seconds) = m_pending[slot];
            int size = width * height * 4;
            byte[] pixels = ArrayPool<byte>.Shared.Rent(size);
            m_gl.BindBuffer(GlFunctions.PIXEL_PACK_BUFFER, m_buffers[slot]);
            void* mapped = m_gl.MapBufferRange(GlFunctions.PIXEL_PACK_BUFFER, 0, size, GlFunctions.MAP_READ_BIT);
            if (mapped != null)
            {
                new ReadOnlySpan<byte>(mapped, size).CopyTo(pixels);
                m_gl.UnmapBuffer(GlFunctions.PIXEL_PACK_BUFFER);
            }
            m_gl.BindBuffer(GlFunctions.PIXEL_PACK_BUFFER, 0);
            m_oldest = (m_oldest + 1) % SLOTS;
            m_inFlight--;
            if (mapped == null)
            {
                ArrayPool<byte>.Shared.Return(pixels);
                continue;
            }
            deliver(new CapturedFrame(pixels, width, height, seconds));
        }
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        for (int i = 0; i < SLOTS; i++)
        {
            if (m_fences[i] != 0)
                m_gl.DeleteSync(m_fences[i]);
        }
        fixed (uint* buffers = m_buffers)
            m_gl.DeleteBuffers(SLOTS, buffers);
    }
}
