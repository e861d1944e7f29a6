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
    /// <summary>Where each descriptor's corner lies on its target (reference picture pixels).</summary>
    private readonly float[] m_x, m_y;
    /// <summary>Null for a set small enough to be compared in full (see <see cref="ExactUpTo"/>), which never walks them.</summary>
    private readonly DescriptorHashTables? m_tables;

    public TargetIndex(IReadOnlyList<TargetModel> models, int seed = 7)
    {
        Models = models.ToArray();
        int total = Models.Sum(m => m.PackedDescriptors.Length / Words);
        m_descriptors = new ulong[total * Words];
        m_owners = new int[total];
        m_local = new int[total];
        m_x = new float[total];
        m_y = new float[total];
        int next = 0;
        for (int owner = 0; owner < Models.Length; owner++)
        {
            var packed = Models[owner].PackedDescriptors;
            Array.Copy(packed, 0, m_descriptors, next * Words, packed.Length);
            for (int i = 0; i < packed.Length / Words; i++, next++)
            {
                m_owners[next] = owner;
                m_local[next] = i;
                m_x[next] = Models[owner].FeaturePoints[i].X;
                m_y[next] = Models[owner].FeaturePoints[i].Y;
            }
        }

        if (total > ExactUpTo) m_tables = new DescriptorHashTables(m_descriptors, total, Tables, MinKeyBits, MaxKeyBits, MaxBucket, seed);
    }

    /// <summary>The models indexed, in the order the owners number them.</summary>
    public TargetModel[] Models { get; }

    public int OwnerOf(int descriptor) => m_owners[descriptor];

    public int LocalIndexOf(int descriptor) => m_local[descriptor];

    /// <summary>
    /// For each frame descriptor, the nearest indexed descriptor within <paramref name="maxDistance"/> bits whose
    /// distance is under <paramref name="ratio"/> times that of the second nearest of the same target (Lowe's test), else -1;
    /// and in <paramref name="runnerUp"/> the nearest of another target that passes the same test and is hardly
    /// further (<see cref="RunnerUpMargin"/> bits), else -1. Posters of one series share their type, badge and text:
    /// a feature they have in common belongs to each of them, and voting for one only would leave the poster in view
    /// short of the votes its shared features give it.
    /// </summary>
    /// <remarks>The first <paramref name="count"/> descriptors of <paramref name="query"/> are looked up; the answers go to <paramref name="nearest"/> and <paramref name="runnerUp"/>, grown when too small.</remarks>
    public int[] Match(ulong[] query, int count, int maxDistance, float ratio, ref int[] nearest, ref int[] runnerUp)
    {
        int n = count;
        if (nearest.Length < n) nearest = new int[n * 2];
        if (runnerUp.Length < n) runnerUp = new int[n * 2];
        if (m_owners.Length == 0)
        {
            Array.Fill(nearest, -1, 0, n);
            Array.Fill(runnerUp, -1, 0, n);
            return nearest;
        }
        // Bucket walks wait on memory more than they compute; a few threads hide that when the index is large.
        // A handful of targets is compared with every descriptor instead: as cheap, and exact.
        var tables = m_tables;
        bool exact = tables == null;
        int chunks = (!exact && m_owners.Length < ParallelFrom) || n < 2 * ChunkSize ? 1 : Math.Min(s_threads, n / ChunkSize);
        var answers = nearest;
        var seconds = runnerUp;
        if (chunks == 1) Match(query, 0, n, maxDistance, ratio, tables, answers, seconds);
        else Parallel.For(0, chunks, new ParallelOptions { MaxDegreeOfParallelism = chunks }, c => Match(query, n * c / chunks, n * (c + 1) / chunks, maxDistance, ratio, tables, answers, seconds));
        return answers;
    }

    /// <summary>How much further (bits) than the nearest target's match a second target's may be and still get a vote.</summary>
    public const int RunnerUpMargin = 8;

    private const int ParallelFrom = 20000;
    /// <summary>Up to this many descriptors (about eight targets) every one is compared: the hash tables miss some
    /// true matches of a print seen small or at a slant, and a brute-force pass over so few costs no more.</summary>
    private const int ExactUpTo = 8000;
    private const int ChunkSize = 200;
    private static readonly int s_threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    /// <summary>Owners whose two nearest descriptors are kept per frame descriptor; further owners seen count only as best.</summary>
    private const int OwnerSlots = 8;

    /// <param name="tables">The hash tables to walk; null compares every descriptor.</param>
    private unsafe void Match(ulong[] query, int from, int to, int maxDistance, float ratio, DescriptorHashTables? tables, int[] nearest, int[] runnerUp)
    {
        bool exact = tables == null;
        // Lowe's test compares the nearest descriptor with the second nearest of the same target, as matching one
        // target at a time does: posters of one series share their layout and type, and a feature they all have
        // is ambiguous between them but still places each of them.
        int* slotOwner = stackalloc int[OwnerSlots];
        int* slotBest = stackalloc int[OwnerSlots];
        int* slotBestIndex = stackalloc int[OwnerSlots];
        int* slotSecond = stackalloc int[OwnerSlots];
        fixed (ulong* q = query, all = m_descriptors)
        {
            for (int i = from; i < to; i++)
            {
                ulong* a = q + i * Words;
                int slots = 0;
                for (int table = 0; table < (exact ? 1 : Tables); table++)
                {
                    ReadOnlySpan<int> bucket = tables == null ? default : tables.Bucket(table, a);
                    int last = exact ? m_owners.Length : bucket.Length;
                    for (int e = 0; e < last; e++)
                    {
                        int d = exact ? e : bucket[e];
                        int owner = m_owners[d];
                        int s = 0;
                        while (s < slots && slotOwner[s] != owner) s++;
                        if (s == slots)
                        {
                            if (slots == OwnerSlots) continue;
                            slotOwner[s] = owner;
                            slotBest[s] = slotSecond[s] = int.MaxValue;
                            slotBestIndex[s] = -1;
                            slots++;
                        }
                        if (d == slotBestIndex[s]) continue;
                        ulong* b = all + d * Words;
                        int distance = HammingMatcher.Distance(a, b);
                        // A target describes some corners more than once (from its copies made smaller or
                        // squeezed): a second description of the best match's own corner is no rival to it.
                        if (distance < slotBest[s])
                        {
                            if (slotBestIndex[s] < 0 || !SamePlace(d, slotBestIndex[s])) slotSecond[s] = slotBest[s];
                            slotBest[s] = distance;
                            slotBestIndex[s] = d;
                        }
                        else if (distance < slotSecond[s] && !SamePlace(d, slotBestIndex[s]))
                        {
                            slotSecond[s] = distance;
                        }
                    }
                }
                // The two targets with the nearest descriptors that pass Lowe's test.
                int best = -1, second = -1;
                for (int s = 0; s < slots; s++)
                {
                    if (slotBest[s] > maxDistance || (slotSecond[s] != int.MaxValue && slotBest[s] >= ratio * slotSecond[s])) continue;
                    if (best < 0 || slotBest[s] < slotBest[best]) (best, second) = (s, best);
                    else if (second < 0 || slotBest[s] < slotBest[second]) second = s;
                }
                nearest[i] = best >= 0 ? slotBestIndex[best] : -1;
                runnerUp[i] = second >= 0 && slotBest[second] <= slotBest[best] + RunnerUpMargin ? slotBestIndex[second] : -1;
            }
        }
    }

    /// <summary>Whether two descriptors of one target describe corners within 4 pixels of each other.</summary>
    private bool SamePlace(int a, int b)
    {
        float dx = m_x[a] - m_x[b], dy = m_y[a] - m_y[b];
        return dx * dx + dy * dy < 16;
    }
}
