/*
 * Checks the tables that bucket 256-bit descriptors by short keys, so that near descriptors can be
 * found without comparing all pairs. The tests build tables over seeded random descriptors, packed
 * four words each into one flat array, and look descriptors up through Bucket, which yields
 * indices into that array. Fixed seeds make the chance-based results repeatable.
 */
using Zorv.Features;

namespace Zorv.Features.Tests;

public class DescriptorHashTablesTests
{
    private const int Words = HammingMatcher.Words;

    private static ulong[] RandomDescriptors(int count, int seed)
    {
        var random = new Random(seed);
        var words = new ulong[count * Words];
        // NextInt64 is never negative, so bit 63 would stay zero in every word; the extra random
        // bit fills it.
        for (int i = 0; i < words.Length; i++) words[i] = (ulong)random.NextInt64() ^ ((ulong)random.Next(2) << 63);
        return words;
    }

    private static ReadOnlySpan<ulong> Descriptor(ulong[] descriptors, int i) => descriptors.AsSpan(i * Words, Words);

    [Fact]
    public void EveryDescriptorIsInItsOwnBucketOfEveryTable()
    {
        ulong[] descriptors = RandomDescriptors(2000, 1);
        // Keys may have 8 to 18 bits, a bucket may hold up to 48 descriptors, and 7 is the seed.
        var tables = new DescriptorHashTables(descriptors, 2000, 6, 8, 18, 48, 7);
        for (int d = 0; d < 2000; d++)
            for (int table = 0; table < tables.Tables; table++)
                Assert.Contains(d, tables.Bucket(table, Descriptor(descriptors, d)).ToArray());
    }

    [Fact]
    public void ANearDescriptorSharesABucketWithItsOriginal()
    {
        // A descriptor seen again in another picture differs in a few bits: some table must key them alike.
        ulong[] descriptors = RandomDescriptors(5000, 2);
        var tables = new DescriptorHashTables(descriptors, 5000, 12, 8, 18, 48, 7);
        var random = new Random(9);
        int found = 0;
        for (int d = 0; d < 200; d++)
        {
            var near = Descriptor(descriptors, d).ToArray();
            for (int flip = 0; flip < 12; flip++)
            {
                int bit = random.Next(256);
                // The upper part of the bit number picks the word and the low six bits the place
                // in it: bit 130 is bit 2 of word 2. A bit drawn twice flips back, so the copy is
                // at most 12 bits away.
                near[bit >> 6] ^= 1UL << (bit & 63);
            }
            bool shared = false;
            for (int table = 0; table < tables.Tables && !shared; table++)
                shared = tables.Bucket(table, near).Contains(d);
            if (shared) found++;
        }
        // Sharing a key is a matter of chance, so a few misses are allowed.
        Assert.True(found >= 190, $"{found} of 200 descriptors 12 bits away shared a bucket");
    }

    [Fact]
    public void ABucketFullerThanTheLimitIsLeftOut()
    {
        // Sixty copies of one descriptor (common texture) beside a thousand distinct ones.
        ulong[] distinct = RandomDescriptors(1000, 3);
        var descriptors = new ulong[(1000 + 60) * Words];
        distinct.CopyTo(descriptors, 0);
        for (int i = 0; i < 60; i++) Array.Fill(descriptors, 0x5555_5555_5555_5555UL, (1000 + i) * Words, Words);

        var tables = new DescriptorHashTables(descriptors, 1060, 4, 8, 18, 48, 7);
        for (int table = 0; table < tables.Tables; table++)
        {
            // Sixty copies exceed the limit of 48, so their bucket comes back empty rather than
            // cut short, while descriptor 0 keeps its own.
            Assert.Equal(0, tables.Bucket(table, Descriptor(descriptors, 1000)).Length);
            Assert.Contains(0, tables.Bucket(table, Descriptor(descriptors, 0)).ToArray());
        }
        // With room for them (and the few distinct ones that share their key), the copies are kept.
        var roomy = new DescriptorHashTables(descriptors, 1060, 4, 8, 18, 100, 7);
        Assert.Equal(60, roomy.Bucket(0, Descriptor(descriptors, 1000)).ToArray().Count(d => d >= 1000));
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(100, 8)]
    [InlineData(4096, 10)]
    [InlineData(5000, 11)]
    [InlineData(4 << 20, 18)]
    public void KeysGrowWithTheDescriptorsWithinTheirBounds(int count, int keyBits)
    {
        // The rows fit the fewest bits that leave at most four descriptors per key on average:
        // 4096 / 2^10 is exactly 4, while 5000 needs 11 bits. Below that 8 is the floor, and 4 <<
        // 20 would want 20 bits but stops at 18. The zero descriptors all share a key, hence the
        // unlimited bucket size.
        var tables = new DescriptorHashTables(new ulong[count * Words], count, 1, 8, 18, int.MaxValue, 7);
        Assert.Equal(keyBits, tables.KeyBits);
    }

    [Fact]
    public void TheSameSeedMakesTheSameTablesAndAnotherSeedOthers()
    {
        ulong[] descriptors = RandomDescriptors(3000, 4);
        var a = new DescriptorHashTables(descriptors, 3000, 3, 8, 18, 48, 7);
        var b = new DescriptorHashTables(descriptors, 3000, 3, 8, 18, 48, 7);
        var c = new DescriptorHashTables(descriptors, 3000, 3, 8, 18, 48, 8);
        bool differs = false;
        for (int d = 0; d < 3000; d++)
        {
            Assert.Equal(a.Bucket(0, Descriptor(descriptors, d)).ToArray(), b.Bucket(0, Descriptor(descriptors, d)).ToArray());
            // Two seeds may agree on some descriptor's bucket, so one difference anywhere is
            // enough.
            differs |= !a.Bucket(0, Descriptor(descriptors, d)).SequenceEqual(c.Bucket(0, Descriptor(descriptors, d)));
        }
        Assert.True(differs);
    }
}
