using System.Numerics;
using System.Runtime.Intrinsics.X86;

namespace Zorv.Features;

/// <summary>
/// Locality-sensitive hash tables over packed binary descriptors: each table keys a descriptor by a fixed random
/// choice of its bits, so a descriptor near another (few bits apart) very likely shares its key in some table, and
/// a search walks a few buckets instead of every descriptor. Buckets fuller than a limit hold common texture (plain
/// corners, edges of flat shapes), say little about which picture is seen and would cost every search dearly: they
/// are left out of their table. Built once, then read-only, so any number of searches may run at once.
/// </summary>
public sealed class DescriptorHashTables
{
    private const int Words = HammingMatcher.Words;

    private readonly int[][] m_keyBits;
    /// <summary>Each table's key bits as one mask a descriptor word, and where each word's bits start in the key.</summary>
    private readonly ulong[][] m_keyMasks;
    private readonly int[][] m_keyShifts;
    private readonly int[][] m_starts;
    private readonly int[][] m_entries;

    /// <param name="descriptors">The first <paramref name="count"/> descriptors, <see cref="HammingMatcher.Words"/> words each.</param>
    /// <param name="tables">How many tables; more find more true neighbours and cost more buckets a search.</param>
    /// <param name="minKeyBits">Shortest key, however few the descriptors.</param>
    /// <param name="maxKeyBits">Longest key, however many the descriptors.</param>
    /// <param name="maxBucket">Buckets holding more descriptors than this are left out.</param>
    /// <param name="seed">Chooses the bits of the keys: the same seed gives the same tables.</param>
    public DescriptorHashTables(ulong[] descriptors, int count, int tables, int minKeyBits, int maxKeyBits, int maxBucket, int seed)
    {
        // Keys as long as the descriptors need: a few descriptors per bucket on average, so a small set does not
        // pay for a million empty buckets in every table.
        KeyBits = Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(1, count) / 4.0)), minKeyBits, maxKeyBits);
        var random = new Random(seed);
        m_keyBits = new int[tables][];
        m_keyMasks = new ulong[tables][];
        m_keyShifts = new int[tables][];
        m_starts = new int[tables][];
        m_entries = new int[tables][];
        var keys = new int[count];
        int buckets = 1 << KeyBits;
        for (int table = 0; table < tables; table++)
        {
            // In ascending order, so that a key is the chosen bits as the processor extracts them in one step.
            m_keyBits[table] = Enumerable.Range(0, Words * 64).OrderBy(_ => random.Next()).Take(KeyBits).Order().ToArray();
            (m_keyMasks[table], m_keyShifts[table]) = Masks(m_keyBits[table]);
            int[] starts = LargeArray.Zeroed<int>(buckets + 1);
            for (int d = 0; d < count; d++)
            {
                keys[d] = Key(table, descriptors.AsSpan(d * Words, Words));
                starts[keys[d] + 1]++;
            }
            for (int b = 1; b <= buckets; b++)
                if (starts[b] > maxBucket) starts[b] = 0;
            for (int b = 0; b < buckets; b++) starts[b + 1] += starts[b];
            var fill = (int[])starts.Clone();
            int[] entries = LargeArray.Zeroed<int>(starts[buckets]);
            for (int d = 0; d < count; d++)
            {
                int key = keys[d];
                if (starts[key + 1] > starts[key]) entries[fill[key]++] = d;
            }
            m_starts[table] = starts;
            m_entries[table] = entries;
        }
    }

    public int Tables => m_keyBits.Length;

    /// <summary>Bits in every table's key.</summary>
    public int KeyBits { get; }

    /// <summary>The descriptors (their positions in the set built from) that share the descriptor's key in the table.</summary>
    public ReadOnlySpan<int> Bucket(int table, ReadOnlySpan<ulong> descriptor) => BucketOf(table, Key(table, descriptor));

    /// <inheritdoc cref="Bucket(int, ReadOnlySpan{ulong})"/>
    public unsafe ReadOnlySpan<int> Bucket(int table, ulong* descriptor) => Bucket(table, new ReadOnlySpan<ulong>(descriptor, Words));

    /// <summary>The descriptors whose key in the table is <paramref name="key"/> (see <see cref="Key"/>).</summary>
    public ReadOnlySpan<int> BucketOf(int table, int key)
    {
        int[] starts = m_starts[table];
        return new ReadOnlySpan<int>(m_entries[table], starts[key], starts[key + 1] - starts[key]);
    }

    /// <summary>
    /// Asks for the bounds of a bucket ahead of <see cref="BucketOf"/>. In a large set every bucket lies somewhere
    /// else in memory: a search that asks for many at once waits for them together instead of one after another.
    /// </summary>
    public void PrefetchBounds(int table, int key) => CacheHint.Prefetch(ref m_starts[table][key]);

    /// <summary>Asks for a bucket's entries ahead of <see cref="BucketOf"/>, once its bounds are at hand.</summary>
    public void PrefetchEntries(int table, int key)
    {
        int[] starts = m_starts[table];
        int start = starts[key], end = starts[key + 1];
        if (end == start)
            return;
        int[] entries = m_entries[table];
        CacheHint.Prefetch(ref entries[start]);
        CacheHint.Prefetch(ref entries[end - 1]);
    }

    /// <summary>The descriptor's key in the table: its bits the table chose, in ascending order.</summary>
    public int Key(int table, ReadOnlySpan<ulong> descriptor)
    {
        if (Bmi2.X64.IsSupported)
        {
            ulong[] masks = m_keyMasks[table];
            int[] shifts = m_keyShifts[table];
            ulong key = 0;
            for (int w = 0; w < Words; w++)
                key |= Bmi2.X64.ParallelBitExtract(descriptor[w], masks[w]) << shifts[w];
            return (int)key;
        }
        int[] bits = m_keyBits[table];
        int slow = 0;
        for (int i = 0; i < bits.Length; i++)
        {
            int bit = bits[i];
            slow |= (int)((descriptor[bit >> 6] >> (bit & 63)) & 1UL) << i;
        }
        return slow;
    }

    private static (ulong[] Masks, int[] Shifts) Masks(int[] ascendingBits)
    {
        var masks = new ulong[Words];
        foreach (int bit in ascendingBits)
            masks[bit >> 6] |= 1UL << (bit & 63);
        var shifts = new int[Words];
        for (int w = 1; w < Words; w++)
            shifts[w] = shifts[w - 1] + BitOperations.PopCount(masks[w - 1]);
        return (masks, shifts);
    }
}
