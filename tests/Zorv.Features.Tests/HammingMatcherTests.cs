using OpenCvSharp;
using Zorv.Features;

namespace Zorv.Features.Tests;

public class HammingMatcherTests
{
    public static TheoryData<ulong[], ulong[], int> Pairs => new()
    {
        { new ulong[] { 0, 0, 0, 0 }, new ulong[] { 0, 0, 0, 0 }, 0 },
        { new ulong[] { 0, 0, 0, 0 }, new ulong[] { ulong.MaxValue, ulong.MaxValue, ulong.MaxValue, ulong.MaxValue }, 256 },
        // One bit in each word, at both ends of the word: no word is skipped and no bit is lost.
        { new ulong[] { 1, 0, 0, 0 }, new ulong[] { 0, 1UL << 63, 0, 0 }, 2 },
        { new ulong[] { 0, 0, 1, 0 }, new ulong[] { 0, 0, 0, 1UL << 63 }, 2 },
        { new ulong[] { 0xF0F0, 0, 0, 0xFF }, new ulong[] { 0x0FF0, 0, 0, 0xF0 }, 12 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public unsafe void EveryOverloadCountsTheBitsThatDiffer(ulong[] a, ulong[] b, int bits)
    {
        // The descriptors sit at index 1 of their arrays: an offset must be applied as whole descriptors.
        var left = new ulong[8];
        var right = new ulong[8];
        a.CopyTo(left, 4);
        b.CopyTo(right, 4);
        Assert.Equal(bits, HammingMatcher.Distance(left, 1, right, 1));
        fixed (ulong* x = a, y = b)
            Assert.Equal(bits, HammingMatcher.Distance(x, y));
    }

    [Fact]
    public void AMatrixAndItsBytesPackAlike()
    {
        var bytes = new byte[5 * 32];
        new Random(3).NextBytes(bytes);
        ulong[] fromBytes = HammingMatcher.Pack(bytes);
        Assert.Equal(5 * HammingMatcher.Words, fromBytes.Length);
        // The first word is the descriptor's first 8 bytes, first byte lowest, as OpenCV's matchers read them.
        Assert.Equal(BitConverter.ToUInt64(bytes, 32), fromBytes[4]);

        using var mat = Mat.FromPixelData(5, 32, MatType.CV_8UC1, bytes);
        Assert.Equal(fromBytes, HammingMatcher.Pack(mat));

        // A block of a wider matrix is not continuous in memory: each row is taken on its own.
        using var wide = new Mat(5, 64, MatType.CV_8UC1, Scalar.All(0));
        using (var left = wide.ColRange(0, 32))
            mat.CopyTo(left);
        using var block = wide.ColRange(0, 32);
        Assert.False(block.IsContinuous());
        Assert.Equal(fromBytes, HammingMatcher.Pack(block));

        var buffer = new ulong[2];
        ulong[] kept = HammingMatcher.Pack(mat, ref buffer);
        Assert.Same(buffer, kept);
        Assert.True(buffer.Length >= fromBytes.Length);
        Assert.Equal(fromBytes, buffer.Take(fromBytes.Length));
    }

    [Fact]
    public void WhatIsNotWholeDescriptorsIsRefused()
    {
        Assert.Throws<ArgumentException>(() => HammingMatcher.Pack(new byte[33]));
        using var narrow = new Mat(3, 16, MatType.CV_8UC1, Scalar.All(0));
        Assert.Throws<ArgumentException>(() => HammingMatcher.Pack(narrow));
        using var floats = new Mat(3, 32, MatType.CV_32FC1, Scalar.All(0));
        Assert.Throws<ArgumentException>(() => HammingMatcher.Pack(floats));
        Assert.Empty(HammingMatcher.Pack(new Mat()));
    }
}
