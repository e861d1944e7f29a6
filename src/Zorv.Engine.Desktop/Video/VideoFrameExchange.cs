using System.Runtime.InteropServices;
using Zorv.Engine.Media;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// Three RGBA frame buffers passed between the decoder and the main thread: the decoder writes
/// one, one holds the newest finished frame, the main thread copies out of the third. Handing a
/// frame over only swaps pointers under a lock, so neither side waits for the other's copying.
/// A decoded buffer may be larger than the picture (decoders pad it); only the visible
/// top-left part is handed on.
/// </summary>
internal sealed unsafe class VideoFrameExchange : IDisposable
{
    private readonly object m_lock = new();
    private readonly object m_copyLock = new();
    private byte* m_writing;
    private byte* m_ready;
    private byte* m_reading;
    private bool m_fresh;
    private int m_bufferWidth;
    private int m_bufferHeight;
    private int m_width;
    private int m_height;

    /// <summary>Size of the visible picture.</summary>
    public int Width => m_width;
    public int Height => m_height;

    /// <summary>
    /// Sets the decoded buffers' size and the visible part of them (decoder thread, before the
    /// first frame of a format).
    /// </summary>
    public void Allocate(int bufferWidth, int bufferHeight, int width, int height)
    {
        lock (m_lock)
        {
            if (bufferWidth == m_bufferWidth && bufferHeight == m_bufferHeight && width == m_width && height == m_height && m_writing != null)
                return;
            FreeBuffers();
            nuint size = (nuint)bufferWidth * (nuint)bufferHeight * 4;
            m_writing = (byte*)NativeMemory.AllocZeroed(size);
            m_ready = (byte*)NativeMemory.AllocZeroed(size);
            m_reading = (byte*)NativeMemory.AllocZeroed(size);
            m_bufferWidth = bufferWidth;
            m_bufferHeight = bufferHeight;
            m_width = width;
            m_height = height;
            m_fresh = false;
        }
    }

    /// <summary>The buffer the decoder writes the next frame into.</summary>
    public IntPtr WriteBuffer
    {
        get
        {
            lock (m_lock)
                return (IntPtr)m_writing;
        }
    }

    /// <summary>The decoder finished a frame in <see cref="WriteBuffer"/>: it becomes the newest.</summary>
    public void Publish()
    {
        lock (m_lock)
        {
            byte* finished = m_writing;
            m_writing = m_ready;
            m_ready = finished;
            m_fresh = true;
        }
    }

    /// <summary>Main thread: copies the newest frame into the texture when there is one not yet taken.</summary>
    public bool TakeInto(ref Texture2D texture)
    {
        int width, height, pitch;
        lock (m_lock)
        {
            if (!m_fresh || m_ready == null)
                return false;
            byte* newest = m_ready;
            m_ready = m_reading;
            m_reading = newest;
            m_fresh = false;
            width = m_width;
            height = m_height;
            pitch = m_bufferWidth * 4;
            // The copy below reads m_reading, which only this thread swaps, so it runs unlocked;
            // a format change waits for it through the lock taken again at the end.
            Monitor.Enter(m_copyLock);
        }
        try
        {
            if (texture == null)
                texture = new Texture2D(width, height);
            else if (texture.Width != width || texture.Height != height)
                texture.Resize(width, height);
            int row = width * 4;
            if (row == pitch)
            {
                new ReadOnlySpan<byte>(m_reading, row * height).CopyTo(texture.Pixels);
            }
            else
            {
                Span<byte> target = texture.Pixels;
                for (int y = 0; y < height; y++)
                    new ReadOnlySpan<byte>(m_reading + (long)y * pitch, row).CopyTo(target.Slice(y * row, row));
            }
        }
        finally
        {
            Monitor.Exit(m_copyLock);
        }
        return true;
    }

    public void Dispose()
    {
        lock (m_lock)
            FreeBuffers();
    }

    private void FreeBuffers()
    {
        // Buffers are freed only while no copy reads them.
        lock (m_copyLock)
        {
            NativeMemory.Free(m_writing);
            NativeMemory.Free(m_ready);
            NativeMemory.Free(m_reading);
            m_writing = m_ready = m_reading = null;
            m_bufferWidth = m_bufferHeight = m_width = m_height = 0;
            m_fresh = false;
        }
    }
}
