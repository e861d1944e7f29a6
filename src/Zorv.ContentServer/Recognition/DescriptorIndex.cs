using System.Numerics;
using System.Runtime.CompilerServices;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// Nearest-neighbour search over the ORB descriptors of every target, by locality-sensitive
/// hashing: each table keys a descriptor by a fixed random choice of its bits, so a query looks at
/// a handful of buckets instead of every descriptor of every target. Built once, then read-only,
/// so any number of queries may run at once.
/// </summary>
public sealed class DescriptorIndex
{
    public const int TABLES = 14;
    /// <summary>Longest key: about four million buckets per table, so that the 50 million descriptors of 100 000
    /// targets still fill a bucket with a dozen or so, and few buckets pass <see cref="MAX_BUCKET"/> and are dropped
    /// (with a million buckets, most of the true neighbours of a query were in dropped buckets).</summary>
    public const int MAX_KEY_BITS = 22;
    const int MIN_KEY_BITS = 8;

    /// <summary>
    /// A bucket holding more descriptors than this is dropped from its table: so many targets
    /// sharing one key means the texture is common (plain corners, edges of flat shapes) and says
    /// little about which target is seen, while walking it would cost every query dearly.
    /// </summary>
    public const int MAX_BUCKET = 100;
    const int WORDS = FeatureSet.DESCRIPTOR_BYTES / 8;

    readonly ulong[] m_descriptors;
    readonly int[] m_owners;
    readonly int[] m_localIndex;
    readonly int[][] m_keyBits;
    readonly int[][] m_bucketStarts;
    readonly int[][] m_entries;
    /// <summary>Where each target's descriptors start; one more entry holds the total.</summary>
    readonly int[] m_firstOfTarget;

    public DescriptorIndex(IReadOnlyList<FeatureSet> targets, int seed = 7)
    {
        int total = 0;
        foreach (FeatureSet t in targets)
            total += t.Count;

        m_descriptors = new ulong[total * WORDS];
        m_owners = new int[total];
        m_localIndex = new int[total];
        m_firstOfTarget = new int[targets.Count + 1];
        int next = 0;
        for (int owner = 0; owner < targets.Count; owner++)
        {
            m_firstOfTarget[owner] = next;
            FeatureSet t = targets[owner];
            for (int i = 0; i < t.Count; i++, next++)
            {
                for (int w = 0; w < WORDS; w++)
                    m_descriptors[next * WORDS + w] = BitConverter.ToUInt64(t.Descriptors, i * FeatureSet.DESCRIPTOR_BYTES + w * 8);
                m_owners[next] = owner;
                m_localIndex[next] = i;
            }
        }

        m_firstOfTarget[targets.Count] = total;

        // Keys as long as the database needs: a few descriptors per bucket on average, so a small
        // catalogue does not pay for a million empty buckets in every table.
        int keyBits = Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(1, total) / 4.0)), MIN_KEY_BITS, MAX_KEY_BITS);
        var random = new Random(seed);
        m_keyBits = new int[TABLES][];
        m_bucketStarts = new int[TABLES][];
        m_entries = new int[TABLES][];
        var keys = new int[total];
        for (int table = 0; table < TABLES; table++)
        {
            m_keyBits[table] = Enumerable.Range(0, FeatureSet.DESCRIPTOR_BYTES * 8).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
            var starts = new int[(1 << keyBits) + 1];
            for (int d = 0; d < total; d++)
            {
                keys[d] = Key(m_descriptors.AsSpan(d * WORDS, WORDS), m_keyBits[table]);
                starts[keys[d] + 1]++;
            }
            for (int b = 1; b <= 1 << keyBits; b++)
            {
                if (starts[b] > MAX_BUCKET)
                    starts[b] = 0;
            }
            for (int b = 0; b < 1 << keyBits; b++)
                starts[b + 1] += starts[b];
            var fill = (int[])starts.Clone();
            var entries = new int[starts[1 << keyBits]];
            for (int d = 0; d < total; d++)
            {
                int key = keys[d];
                if (starts[key + 1] > starts[key])
                    entries[fill[key]++] = d;
            }
            m_bucketStarts[table] = starts;
            m_entries[table] = entries;
        }
    }

    /// <summary>The target (its position in the list given at build) a descriptor belongs to.</summary>
    public int OwnerOf(int descriptor) => m_owners[descriptor];

    /// <summary>The descriptor's position inside its own target's feature set.</summary>
    public int LocalIndexOf(int descriptor) => m_localIndex[descriptor];

    /// <summary>
    /// For each query descriptor, the nearest indexed descriptor found within
    /// <paramref name="maxDistance"/> bits, or -1. A nearest descriptor that is hardly nearer than
    /// the best one of any other target (distance ratio above <paramref name="maxRatio"/>) is
    /// ambiguous, common texture rather than evidence, and also gives -1.
    /// <paramref name="distances"/> holds each accepted neighbour's distance in bits.
    /// </summary>
    public int[] NearestNeighbours(FeatureSet query, int maxDistance, double maxRatio, out int[] distances)
    {
        var nearest = new int[query.Count];
        var found = new int[query.Count];
        distances = found;
        // Bucket walks are dominated by cache misses into a large table; a few threads hide them.
        int chunks = query.Count < PARALLEL_CHUNK * 2 ? 1 : Math.Min(MAX_THREADS, query.Count / PARALLEL_CHUNK);
        if (chunks == 1)
        {
            Search(query, 0, query.Count, maxDistance, maxRatio, nearest, found);
            return nearest;
        }
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = chunks }, c =>
        {
            int from = query.Count * c / chunks;
            int to = query.Count * (c + 1) / chunks;
            Search(query, from, to, maxDistance, maxRatio, nearest, found);
        });
        return nearest;
    }

    /// <summary>
    /// For each query descriptor, the nearest of one target's descriptors, every one compared: its position in the
    /// target's own set, or -1 when none is within <paramref name="maxDistance"/> bits or the target's second
    /// nearest is nearly as near (distance ratio above <paramref name="maxRatio"/>). The hash tables miss many
    /// true neighbours in a large database; this finds them all for the few targets worth verifying.
    /// </summary>
    public int[] NearestInTarget(FeatureSet query, int target, int maxDistance, double maxRatio, int[] distances)
    {
        var nearest = new int[query.Count];
        int first = m_firstOfTarget[target], end = m_firstOfTarget[target + 1];
        Span<ulong> q = stackalloc ulong[WORDS];
        for (int i = 0; i < query.Count; i++)
        {
            for (int w = 0; w < WORDS; w++)
                q[w] = BitConverter.ToUInt64(query.Descriptors, i * FeatureSet.DESCRIPTOR_BYTES + w * 8);
            int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
            for (int d = first; d < end; d++)
            {
                int distance = DistanceTo(q, d);
                if (distance < bestDistance)
                {
                    secondDistance = bestDistance;
                    bestDistance = distance;
                    best = d;
                }
                else if (distance < secondDistance)
                {
                    secondDistance = distance;
                }
            }
            bool accepted = best >= 0 && bestDistance <= maxDistance
                && (secondDistance == int.MaxValue || bestDistance <= maxRatio * secondDistance);
            nearest[i] = accepted ? m_localIndex[best] : -1;
            distances[i] = accepted ? bestDistance : int.MaxValue;
        }
        return nearest;
    }

    /// <summary>Hamming distance between a query descriptor and stored descriptor <paramref name="d"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int DistanceTo(ReadOnlySpan<ulong> q, int d)
    {
        int o = d * WORDS;
        return BitOperations.PopCount(q[0] ^ m_descriptors[o])
            + BitOperations.PopCount(q[1] ^ m_descriptors[o + 1])
            + BitOperations.PopCount(q[2] ^ m_descriptors[o + 2])
            + BitOperations.PopCount(q[3] ^ m_descriptors[o + 3]);
    }

    const int MAX_THREADS = 4;
    const int PARALLEL_CHUNK = 200;

    void Search(FeatureSet query, int from, int to, int maxDistance, double maxRatio, int[] nearest, int[] distances)
    {
        Span<ulong> q = stackalloc ulong[WORDS];
        for (int i = from; i < to; i++)
        {
            for (int w = 0; w < WORDS; w++)
                q[w] = BitConverter.ToUInt64(query.Descriptors, i * FeatureSet.DESCRIPTOR_BYTES + w * 8);

            int best = -1;
            int bestDistance = int.MaxValue;
            int otherDistance = int.MaxValue;
            for (int table = 0; table < TABLES; table++)
            {
                int key = Key(q, m_keyBits[table]);
                int[] entries = m_entries[table];
                int end = m_bucketStarts[table][key + 1];
                for (int e = m_bucketStarts[table][key]; e < end; e++)
                {
                    int d = entries[e];
                    int distance = DistanceTo(q, d);
                    if (distance < bestDistance)
                    {
                        if (best >= 0 && m_owners[best] != m_owners[d])
                            otherDistance = bestDistance;
                        bestDistance = distance;
                        best = d;
                    }
                    else if (distance < otherDistance && m_owners[d] != m_owners[best])
                    {
                        otherDistance = distance;
                    }
                }
            }
            bool accepted = best >= 0 && bestDistance <= maxDistance
                && (otherDistance == int.MaxValue || bestDistance <= maxRatio * otherDistance);
            nearest[i] = accepted ? best : -1;
            distances[i] = accepted ? bestDistance : int.MaxValue;
        }
    }

    static int Key(ReadOnlySpan<ulong> descriptor, int[] bits)
    {
        int key = 0;
        for (int i = 0; i < bits.Length; i++)
        {
            int bit = bits[i];
            key |= (int)((descriptor[bit >> 6] >> (bit & 63)) & 1UL) << i;
        }
        return key;
    }
}
