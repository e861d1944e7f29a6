using System.Runtime.InteropServices;
using Zorv.Features;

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
    internal const int MIN_KEY_BITS = 8;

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
    readonly DescriptorHashTables m_tables;
    /// <summary>Where each target's descriptors start; one more entry holds the total.</summary>
    readonly int[] m_firstOfTarget;

    public DescriptorIndex(IReadOnlyList<FeatureSet> targets, int seed = 7)
    {
        int total = 0;
        foreach (FeatureSet t in targets)
            total += t.Count;

        m_descriptors = LargeArray.Zeroed<ulong>(total * WORDS);
        m_owners = LargeArray.Zeroed<int>(total);
        m_localIndex = LargeArray.Zeroed<int>(total);
        m_firstOfTarget = new int[targets.Count + 1];
        int next = 0;
        for (int owner = 0; owner < targets.Count; owner++)
        {
            m_firstOfTarget[owner] = next;
            FeatureSet t = targets[owner];
            MemoryMarshal.Cast<byte, ulong>(t.Descriptors).CopyTo(m_descriptors.AsSpan(next * WORDS));
            for (int i = 0; i < t.Count; i++, next++)
            {
                m_owners[next] = owner;
                m_localIndex[next] = i;
            }
        }

        m_firstOfTarget[targets.Count] = total;
        m_tables = new DescriptorHashTables(m_descriptors, total, TABLES, MIN_KEY_BITS, MAX_KEY_BITS, MAX_BUCKET, seed);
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
    /// <paramref name="distances"/> holds each accepted neighbour's distance in bits. The search is shared among at
    /// most <paramref name="threads"/> threads.
    /// </summary>
    public int[] NearestNeighbours(FeatureSet query, int maxDistance, double maxRatio, out int[] distances, int threads = MAX_THREADS)
    {
        var nearest = new int[query.Count];
        var found = new int[query.Count];
        distances = found;
        ulong[] packed = HammingMatcher.Pack(query.Descriptors);
        // Bucket walks are dominated by cache misses into a large table; a few threads hide them.
        int chunks = query.Count < PARALLEL_CHUNK * 2 ? 1 : Math.Clamp(Math.Min(threads, query.Count / PARALLEL_CHUNK), 1, MAX_THREADS);
        if (chunks == 1)
        {
            Search(packed, 0, query.Count, maxDistance, maxRatio, nearest, found);
            return nearest;
        }
        Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = chunks }, c =>
        {
            int from = query.Count * c / chunks;
            int to = query.Count * (c + 1) / chunks;
            Search(packed, from, to, maxDistance, maxRatio, nearest, found);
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
        ulong[] packed = HammingMatcher.Pack(query.Descriptors);
        for (int i = 0; i < query.Count; i++)
        {
            int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
            for (int d = first; d < end; d++)
            {
                int distance = HammingMatcher.Distance(packed, i, m_descriptors, d);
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

    public const int MAX_THREADS = 4;
    const int PARALLEL_CHUNK = 200;

    /// <summary>Query descriptors whose bucket walks are asked for together.</summary>
    const int BLOCK = 8;

    void Search(ulong[] query, int from, int to, int maxDistance, double maxRatio, int[] nearest, int[] distances)
    {
        // An indexed descriptor further than this can neither be taken nor make a nearer one ambiguous, since the
        // nearest is taken only within maxDistance and when it is within maxRatio of the other target's: it is
        // passed over without looking up whose it is.
        int farthestUseful = Math.Max(maxDistance, (int)Math.Ceiling(maxDistance / maxRatio));
        Span<int> keys = stackalloc int[BLOCK * TABLES];
        for (int first = from; first < to; first += BLOCK)
        {
            int count = Math.Min(BLOCK, to - first);
            // Every bucket, its entries and their descriptors lie at random places of tables far larger than the
            // caches; a block's worth is asked for in three rounds, so the waits overlap instead of adding up.
            for (int b = 0; b < count; b++)
            {
                ReadOnlySpan<ulong> q = query.AsSpan((first + b) * WORDS, WORDS);
                for (int table = 0; table < TABLES; table++)
                {
                    int key = keys[b * TABLES + table] = m_tables.Key(table, q);
                    m_tables.PrefetchBounds(table, key);
                }
            }
            for (int k = 0; k < count * TABLES; k++)
                m_tables.PrefetchEntries(k % TABLES, keys[k]);
            for (int k = 0; k < count * TABLES; k++)
            {
                foreach (int d in m_tables.BucketOf(k % TABLES, keys[k]))
                    CacheHint.Prefetch(ref m_descriptors[d * WORDS]);
            }

            for (int b = 0; b < count; b++)
            {
                int i = first + b;
                int best = -1;
                int bestDistance = int.MaxValue;
                int otherDistance = int.MaxValue;
                for (int table = 0; table < TABLES; table++)
                {
                    foreach (int d in m_tables.BucketOf(table, keys[b * TABLES + table]))
                    {
                        int distance = HammingMatcher.Distance(query, i, m_descriptors, d);
                        if (distance > farthestUseful)
                            continue;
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
    }
}
