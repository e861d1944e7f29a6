using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zorv.Engine.Media;

namespace Zorv.Engine.Desktop.Video;

/// <summary>
/// Three YUV 4:2:0 frame buffers (the third made with the texture) passed between the decoder and the main thread: the decoder
/// writes one, one holds the newest finished frame, and the video's texture holds the third.
/// Handing a frame on only swaps references under a lock, so no frame is copied on the main
/// thread and neither side waits for the other. The buffers are pinned arrays, so the decoder
/// writes into them by address while the texture keeps them as plain arrays.
/// </summary>
internal sealed unsafe class VideoFrameExchange
{
    private readonly object m_lock = new();
    private byte[]? m_writing;
    private byte[]? m_ready;
    private bool m_fresh;
    private int m_width;
    private int m_height;

    /// <summary>Size of the frames.</summary>
    public int Width => m_width;
    public int Height => m_height;

    /// <summary>Sets the frames' size (decoder thread, before the first frame of a format).</summary>
    public void Allocate(int width, int height)
    {
        lock (m_lock)
        {
            if (width == m_width && height == m_height && m_writing != null)
                return;
            m_width = width;
            m_height = height;
            m_writing = NewBuffer();
            m_ready = NewBuffer();
            m_fresh = false;
        }
    }

    /// <summary>Where the decoder writes the next frame's planes (Y, U, V), with each plane's row pitch.</summary>
    public void GetWritePlanes(IntPtr* planes)
    {
        lock (m_lock)
        {
            // The format callback allocates before libvlc asks for planes; a buffer is made here only should it not have.
            byte* start = (byte*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(m_writing ??= NewBuffer()));
            int pitch = VideoFrameTexture.BufferWidthFor(m_width);
            planes[0] = (IntPtr)start;
            planes[1] = (IntPtr)(start + (long)pitch * m_height);
            planes[2] = (IntPtr)(start + (long)pitch * m_height + VideoFrameTexture.ChromaSize(m_width));
        }
    }

    /// <summary>The decoder finished a frame in the write buffer: it becomes the newest.</summary>
    public void Publish()
    {
        lock (m_lock)
        {
            (m_writing, m_ready) = (m_ready, m_writing);
            m_fresh = true;
        }
    }

    /// <summary>Main thread: puts the newest frame into the texture when there is one not yet taken.</summary>
    public bool TakeInto(ref VideoFrameTexture? texture)
    {
        lock (m_lock)
        {
            if (!m_fresh || m_ready is not { } newest)
                return false;
            m_fresh = false;
            if (texture == null)
            {
                texture = new VideoFrameTexture(m_width, m_height, newest);
                m_ready = NewBuffer();
                return true;
            }
            byte[]? previous = texture.Exchange(m_width, m_height, newest);
            // A buffer of an earlier frame size is left to the collector.
            m_ready = previous != null && previous.Length == newest.Length ? previous : NewBuffer();
            return true;
        }
    }

    private byte[] NewBuffer() => GC.AllocateArray<byte>(VideoFrameTexture.BufferSize(m_width, m_height), pinned: true);
}
