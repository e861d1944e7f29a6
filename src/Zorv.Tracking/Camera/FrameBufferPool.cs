namespace Zorv.Tracking;

/// <summary>
/// Picture buffers a camera source hands out again once every holder of a frame has let go of it
/// (<see cref="CameraFrame.Release"/>): a new megabyte-sized array per frame would keep the collector busy and the
/// large-object heap swollen. A returned buffer waits behind a few others before it is reused, so a reader that
/// looks at a source's newest frame on the main thread without retaining it still sees whole pictures.
/// </summary>
public sealed class FrameBufferPool
{
    /// <summary>Free buffers kept back before one is handed out again.</summary>
    private const int Reserve = 2;
    /// <summary>Free buffers kept at most; more are left to the collector.</summary>
    private const int MaxFree = 8;

    private readonly Queue<byte[]> m_free = new();
    private readonly object m_lock = new();
    private int m_length;

    /// <summary>Buffers made so far (for benchmarks: stays small in steady state).</summary>
    public int Created { get; private set; }

    /// <summary>A buffer of exactly <paramref name="length"/> bytes, whose contents are whatever was there.</summary>
    public byte[] Rent(int length)
    {
        lock (m_lock)
        {
            if (length != m_length)
            {
                // The picture size changed (the window was resized): the old buffers fit nothing any more.
                m_free.Clear();
                m_length = length;
            }
            if (m_free.Count > Reserve) return m_free.Dequeue();
            Created++;
        }
        return new byte[length];
    }

    internal void Return(byte[] buffer)
    {
        lock (m_lock)
        {
            if (buffer.Length == m_length && m_free.Count < MaxFree) m_free.Enqueue(buffer);
        }
    }
}
