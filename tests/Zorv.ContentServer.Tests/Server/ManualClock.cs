/*
 * Derives both the wall time and the timestamp from one millisecond counter, read and moved with
 * Interlocked, so the two advance together and threads can read while a test advances it.
 */
namespace Zorv.ContentServer.Tests.Server;

/// <summary>A clock that moves only when the test says so.</summary>
public sealed class ManualClock : TimeProvider
{
    private long m_milliseconds;

    public DateTimeOffset Start { get; } = new(2026, 3, 14, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Start.AddMilliseconds(Interlocked.Read(ref m_milliseconds));

    public override long GetTimestamp() => Interlocked.Read(ref m_milliseconds);

    public override long TimestampFrequency => 1000;

    /// <summary>
    /// Drops fractions of a millisecond: advancing by 0.5 ms moves nothing.
    /// </summary>
    public void Advance(TimeSpan by) => Interlocked.Add(ref m_milliseconds, (long)by.TotalMilliseconds);
}
