using System.Numerics;

namespace Zorv.Tracking;

/// <summary>
/// One nearest-neighbour index over the ORB descriptors of every loaded target, so that a search costs about the
/// same with a hundred targets as with one: each of a few hash tables keys a descriptor by a fixed random choice of
/// its bits, and a frame descriptor is compared only with those sharing its key in some table. Built on the
/// tracker's worker when the loaded targets change; read-only afterwards.
/// </summary>
internal sealed class TargetIndex
{
    private const int Tables = 12;
    private const int MinKeyBits = 8;
    private const int MaxKeyBits = 18;
    /// <summary>Buckets fuller than this hold common texture (plain corners, edges) and are left out of their table.</summary>
    private const int MaxBucket = 48;
    private const int Words = HammingMatcher.Words;

    private readonly ulong[] m_descriptors;
    private readonly int[] m_owners;
    private readonly int[] m_local;
    private readonly int[][] m_keyBits;
    private readonly int[][] m_starts;
    private readonly int[][] m_entries;

    public TargetIndex(IReadOnlyList<TargetModel> models, int seed = 7)
    {
        Models = models.ToArray();
        int total = Models.Sum(m => m.PackedDescriptors.Length / Words);
        m_descriptors = new ulong[total * Words];
        m_owners = new int[total];
        m_local = new int[total];
        int next = 0;
        for (int owner = 0; owner < Models.Length; owner++)
        {
            var packed = Models[owner].PackedDescriptors;
            Array.Copy(packed, 0, m_descriptors, next * Words, packed.Length);
            for (int i = 0; i < packed.Length / Words; i++, next++)
            {
                m_owners[next] = owner;
                m_local[next] = i;
            }
        }

        int keyBits = Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(1, total) / 4.0)), MinKeyBits, MaxKeyBits);
        var random = new Random(seed);
        m_keyBits = new int[Tables][];
        m_starts = new int[Tables][];
        m_entries = new int[Tables][];
        var keys = new int[total];
        int buckets = 1 << keyBits;
        for (int table = 0; table < Tables; table++)
        {
            m_keyBits[table] = Enumerable.Range(0, Words * 64).OrderBy(_ => random.Next()).Take(keyBits).ToArray();
            var starts = new int[buckets + 1];
            for (int d = 0; d < total; d++)
            {
                keys[d] = Key(m_descriptors, d * Words, m_keyBits[table]);
                starts[keys[d] + 1]++;
            }
            for (int b = 1; b <= buckets; b++)
                if (starts[b] > MaxBucket) starts[b] = 0;
            for (int b = 0; b < buckets; b++) starts[b + 1] += starts[b];
            var fill = (int[])starts.Clone();
            var entries = new int[starts[buckets]];
            for (int d = 0; d < total; d++)
            {
                int key = keys[d];
                if (starts[key + 1] > starts[key]) entries[fill[key]++] = d;
            }
            m_starts[table] = starts;
            m_entries[table] = entries;
        }
    }

    /// <summary>The models indexed, in the order the owners number them.</summary>
    public TargetModel[] Models { get; }

    public int OwnerOf(int descriptor) => m_owners[descriptor];

    public int LocalIndexOf(int descriptor) => m_local[descriptor];

    /// <summary>
    /// For each frame descriptor, the nearest indexed descriptor within <paramref name="maxDistance"/> bits whose
    /// distance is under <paramref name="ratio"/> times the second nearest's (Lowe's test), else -1.
    /// </summary>
    /// <remarks>The first <paramref name="count"/> descriptors of <paramref name="query"/> are looked up; the answers go to <paramref name="nearest"/>, grown when too small.</remarks>
    public int[] Match(ulong[] query, int count, int maxDistance, float ratio, ref int[] nearest)
    {
        int n = count;
        if (nearest.Length < n) nearest = new int[n * 2];
        if (m_owners.Length == 0)
        {
            Array.Fill(nearest, -1, 0, n);
            return nearest;
        }
        // Bucket walks wait on memory more than they compute; a few threads hide that when the index is large.
        int chunks = m_owners.Length < ParallelFrom || n < 2 * ChunkSize ? 1 : Math.Min(s_threads, n / ChunkSize);
        var answers = nearest;
        if (chunks == 1) Match(query, 0, n, maxDistance, ratio, answers);
        else Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = chunks }, c => Match(query, n * c / chunks, n * (c + 1) / chunks, maxDistance, ratio, answers));
        return answers;
    }

    private const int ParallelFrom = 20000;
    private const int ChunkSize = 200;
    private static readonly int s_threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private unsafe void Match(ulong[] query, int from, int to, int maxDistance, float ratio, int[] nearest)
    {
        fixed (ulong* q = query, all = m_descriptors)
        {
            for (int i = from; i < to; i++)
            {
                ulong* a = q + i * Words;
                int best = -1, bestDistance = int.MaxValue, secondDistance = int.MaxValue;
                for (int table = 0; table < Tables; table++)
                {
                    int key = Key(a, m_keyBits[table]);
                    int[] starts = m_starts[table], entries = m_entries[table];
                    for (int e = starts[key], end = starts[key + 1]; e < end; e++)
                    {
                        int d = entries[e];
                        if (d == best) continue;
                        ulong* b = all + d * Words;
                        int distance = BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
                                     + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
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
                }
                nearest[i] = best >= 0 && bestDistance <= maxDistance && (secondDistance == int.MaxValue || bestDistance < ratio * secondDistance) ? best : -1;
            }
        }
    }

    private static int Key(ulong[] descriptors, int offset, int[] bits)
    {
        int key = 0;
        for (int i = 0; i < bits.Length; i++)
        {
            int bit = bits[i];
            key |= (int)((descriptors[offset + (bit >> 6)] >> (bit & 63)) & 1UL) << i;
        }
        return key;
    }

    private static unsafe int Key(ulong* descriptor, int[] bits)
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
