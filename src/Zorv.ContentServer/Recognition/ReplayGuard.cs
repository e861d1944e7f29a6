namespace Zorv.ContentServer.Recognition;

/// <summary>
/// The signatures already served, each kept until its date falls out of the accepted window, so a
/// captured request cannot be sent again while its date would still pass. Memory is bounded: a
/// signature takes a 16-byte key, and when the window holds <see cref="CAPACITY"/> of them new
/// requests are turned away until older ones expire, rather than forgetting any.
/// </summary>
internal sealed class ReplayGuard
{
    public const int CAPACITY = 500_000;

    private readonly object m_gate = new();
    private readonly Dictionary<UInt128, long> m_expiries = new();
    private readonly PriorityQueue<UInt128, long> m_byExpiry = new();

    public enum Verdict
    {
        First,
        Replayed,
        Full,
    }

    public int Count
    {
        get
        {
            lock (m_gate)
                return m_expiries.Count;
        }
    }

    /// <summary>Records a signature good until <paramref name="expires"/>; says whether it was new.</summary>
    public Verdict Record(ReadOnlySpan<byte> signature, DateTimeOffset expires, DateTimeOffset now)
    {
        UInt128 key = System.Buffers.Binary.BinaryPrimitives.ReadUInt128LittleEndian(signature);
        lock (m_gate)
        {
            Forget(now.UtcTicks);
            if (m_expiries.ContainsKey(key))
                return Verdict.Replayed;
            if (m_expiries.Count >= CAPACITY)
                return Verdict.Full;
            m_expiries[key] = expires.UtcTicks;
            m_byExpiry.Enqueue(key, expires.UtcTicks);
            return Verdict.First;
        }
    }

    private void Forget(long nowTicks)
    {
        while (m_byExpiry.TryPeek(out UInt128 key, out long expires) && expires < nowTicks)
        {
            m_byExpiry.Dequeue();
            m_expiries.Remove(key);
        }
    }
}
