namespace Zorv.Engine.Tests.Net;

/// <summary>
/// A response body that hands out its first part, then holds the reader until released, so a
/// test can look at a download half-way without timing anything.
/// </summary>
internal sealed class GatedStream : Stream
{
    private readonly byte[] m_data;
    private readonly int m_firstPart;
    private readonly TaskCompletionSource m_release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int m_position;

    public GatedStream(byte[] data, int firstPart)
    {
        m_data = data;
        m_firstPart = firstPart;
    }

    /// <summary>Set when the reader has taken the first part and asks for more.</summary>
    public ManualResetEventSlim ReaderWaiting { get; } = new(false);

    public void Release() => m_release.TrySetResult();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (m_position == m_firstPart)
        {
            ReaderWaiting.Set();
            await m_release.Task.WaitAsync(cancellationToken);
        }
        int end = m_position < m_firstPart ? m_firstPart : m_data.Length;
        int count = Math.Min(buffer.Length, end - m_position);
        m_data.AsMemory(m_position, count).CopyTo(buffer);
        m_position += count;
        return count;
    }

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => m_data.Length;
    public override long Position { get => m_position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
