/*
 * Checks DescriptorIndex's nearest-neighbour search against a simple one written here. Fixture
 * builds random targets and queries, Reference walks the hash buckets one descriptor at a time,
 * and the test demands identical neighbours and distances from both. Reference looks only in the
 * buckets, so a neighbour that shares none with the query is missed there too: the test pins the
 * search's result, not exact nearest neighbours.
 */
using OpenCvSharp;
using Zorv.ContentServer.Recognition;
using Zorv.Features;

namespace Zorv.ContentServer.Tests.Recognition;

public class DescriptorIndexTests
{
    const int WORDS = HammingMatcher.Words;

    /// <summary>
    /// Forty targets, the second holding near copies of some of the first's features (so the distance ratio turns
    /// some matches down), and queries made from target features with 0 to 80 bits flipped, plus random ones: a
    /// count that fills no whole number of the search's blocks.
    /// </summary>
    static (List<FeatureSet> Targets, FeatureSet Query) Fixture()
    {
        var random = new Random(3);
        var targets = new List<FeatureSet>();
        for (int t = 0; t < 40; t++)
        {
            var bytes = new byte[200 * FeatureSet.DESCRIPTOR_BYTES];
            random.NextBytes(bytes);
            // Target 1 repeats the first 60 descriptors of target 0 with 2 to 13 bits flipped, so
            // a query taken from one of them has a close rival in another target. Target 0 must
            // already be in the list.
            if (t == 1)
            {
                for (int i = 0; i < 60; i++)
                {
                    targets[0].Descriptors.AsSpan(i * FeatureSet.DESCRIPTOR_BYTES, FeatureSet.DESCRIPTOR_BYTES).CopyTo(bytes.AsSpan(i * FeatureSet.DESCRIPTOR_BYTES));
                    Flip(bytes, i, 2 + i % 12, random);
                }
            }
            // The points are all left at zero, since only the descriptors are compared here.
            targets.Add(new FeatureSet(new Point2f[200], bytes, 640, 480));
        }

        const int queries = 803;
        var query = new byte[queries * FeatureSet.DESCRIPTOR_BYTES];
        random.NextBytes(query);
        // The first 703 queries are overwritten with altered target descriptors; the last 100 keep
        // their random bytes.
        for (int q = 0; q < queries - 100; q++)
        {
            // Every third query comes from target 0, which makes hits on its copied descriptors
            // frequent enough to test the ratio.
            FeatureSet from = targets[q % 3 == 0 ? 0 : random.Next(targets.Count)];
            from.Descriptors.AsSpan(random.Next(from.Count) * FeatureSet.DESCRIPTOR_BYTES, FeatureSet.DESCRIPTOR_BYTES).CopyTo(query.AsSpan(q * FeatureSet.DESCRIPTOR_BYTES));
            Flip(query, q, q % 81, random);
        }
        return (targets, new FeatureSet(new Point2f[queries], query, 640, 480));
    }

    /// <summary>
    /// Takes distinct bits from a shuffled list, so the result lies exactly that many bits from the
    /// input. Bit 13, for example, is bit 5 of byte 1.
    /// </summary>
    static void Flip(byte[] descriptors, int index, int bits, Random random)
    {
        foreach (int bit in Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(bits))
            descriptors[index * FeatureSet.DESCRIPTOR_BYTES + bit / 8] ^= (byte)(1 << (bit % 8));
    }

    /// <summary>The search as plainly written: every entry of every bucket looked at, one query descriptor after another.</summary>
    static (int[] Nearest, int[] Distances) Reference(List<FeatureSet> targets, FeatureSet query, int maxDistance, double maxRatio)
    {
        var all = targets.SelectMany(t => t.Descriptors).ToArray();
        ulong[] descriptors = HammingMatcher.Pack(all);
        // Descriptors are numbered across all targets in list order, and this maps each number to
        // its target: with 200 per target, 205 is feature 5 of target 1.
        int[] owners = targets.SelectMany((t, owner) => Enumerable.Repeat(owner, t.Count)).ToArray();
        var tables = new DescriptorHashTables(descriptors, owners.Length, DescriptorIndex.TABLES, DescriptorIndex.MIN_KEY_BITS,
            DescriptorIndex.MAX_KEY_BITS, DescriptorIndex.MAX_BUCKET, 7);
        ulong[] packed = HammingMatcher.Pack(query.Descriptors);
        var nearest = new int[query.Count];
        var distances = new int[query.Count];
        for (int i = 0; i < query.Count; i++)
        {
            // otherDistance is the smallest distance seen in any target but the one holding best;
            // a second close feature in the same target does not make a match ambiguous.
            int best = -1, bestDistance = int.MaxValue, otherDistance = int.MaxValue;
            for (int table = 0; table < DescriptorIndex.TABLES; table++)
            {
                foreach (int d in tables.Bucket(table, packed.AsSpan(i * WORDS, WORDS)))
                {
                    int distance = HammingMatcher.Distance(packed, i, descriptors, d);
                    if (distance < bestDistance)
                    {
                        // The old best becomes the rival only when the target changes. After 20 in
                        // target 0, a 12 in target 1 sets the rival to 20, and a 10 in target 1
                        // then leaves it at 20.
                        if (best >= 0 && owners[best] != owners[d])
                            otherDistance = bestDistance;
                        bestDistance = distance;
                        best = d;
                    }
                    else if (distance < otherDistance && owners[d] != owners[best])
                    {
                        otherDistance = distance;
                    }
                }
            }
            // With no other target seen, the ratio is not applied. At a ratio of 0.7 and a rival
            // at 30, a best of 20 passes (limit 21) and 22 fails.
            bool accepted = best >= 0 && bestDistance <= maxDistance && (otherDistance == int.MaxValue || bestDistance <= maxRatio * otherDistance);
            nearest[i] = accepted ? best : -1;
            distances[i] = accepted ? bestDistance : int.MaxValue;
        }
        return (nearest, distances);
    }

    /// <summary>
    /// Reference takes no thread count, so the index must give the same answer for 1 to 4 threads.
    /// A ratio of 1.0 never rejects, as the rival is never nearer than the best, leaving only the
    /// distance limit.
    /// </summary>
    [Theory]
    [InlineData(1, TargetRecognizer.MAX_MATCH_DISTANCE, TargetRecognizer.MAX_DISTANCE_RATIO)]
    [InlineData(4, TargetRecognizer.MAX_MATCH_DISTANCE, TargetRecognizer.MAX_DISTANCE_RATIO)]
    [InlineData(3, 40, 0.7)]
    [InlineData(2, 64, 1.0)]
    public void Finds_the_same_neighbours_as_a_plain_walk_of_the_buckets(int threads, int maxDistance, double maxRatio)
    {
        (List<FeatureSet> targets, FeatureSet query) = Fixture();
        (int[] expected, int[] expectedDistances) = Reference(targets, query, maxDistance, maxRatio);

        int[] nearest = new DescriptorIndex(targets).NearestNeighbours(query, maxDistance, maxRatio, out int[] distances, threads);

        Assert.Equal(expected, nearest);
        Assert.Equal(expectedDistances, distances);
        // The fixture tries both verdicts: matches taken, and matches turned down as too far or ambiguous.
        Assert.InRange(expected.Count(n => n >= 0), 100, query.Count - 100);
    }
}
