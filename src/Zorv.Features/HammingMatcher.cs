using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.Features;

/// <summary>
/// 256-bit binary descriptors (ORB) packed as 64-bit words, and their Hamming distance with hardware popcount
/// (several times faster here than OpenCV's matchers).
/// </summary>
public static class HammingMatcher
{
    public const int Words = 4;
    public const int DescriptorBytes = Words * 8;

    /// <summary>Descriptors of a CV_8UC1 matrix with 32 bytes per row, as 64-bit words.</summary>
    public static ulong[] Pack(Mat descriptors)
    {
        if (descriptors.Empty()) return Array.Empty<ulong>();
        if (descriptors.Cols != DescriptorBytes || descriptors.Type() != MatType.CV_8UC1) throw new ArgumentException("expected 32-byte binary descriptors");
        var bytes = new byte[descriptors.Rows * DescriptorBytes];
        using (var continuous = descriptors.IsContinuous() ? null : descriptors.Clone())
            Marshal.Copy((continuous ?? descriptors).Data, bytes, 0, bytes.Length);
        return Pack(bytes);
    }

    /// <summary>
    /// The descriptors packed into <paramref name="buffer"/>, grown when too small (a search runs several times a
    /// second, so its buffers are kept); the words past Rows × 4 are left as they were.
    /// </summary>
    public static unsafe ulong[] Pack(Mat descriptors, ref ulong[] buffer)
    {
        if (descriptors.Empty()) return buffer;
        if (descriptors.Cols != DescriptorBytes || descriptors.Type() != MatType.CV_8UC1 || !descriptors.IsContinuous()) throw new ArgumentException("expected continuous 32-byte binary descriptors");
        int words = descriptors.Rows * Words;
        if (buffer.Length < words) buffer = new ulong[words * 2];
        new ReadOnlySpan<ulong>((void*)descriptors.Data, words).CopyTo(buffer);
        return buffer;
    }

    /// <summary>Descriptors stored back to back, 32 bytes each, as 64-bit words.</summary>
    public static ulong[] Pack(ReadOnlySpan<byte> descriptors)
    {
        if (descriptors.Length % DescriptorBytes != 0) throw new ArgumentException("expected whole 32-byte descriptors");
        return MemoryMarshal.Cast<byte, ulong>(descriptors).ToArray();
    }

    /// <summary>Bits that differ between descriptor <paramref name="i"/> of <paramref name="a"/> and descriptor <paramref name="j"/> of <paramref name="b"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Distance(ulong[] a, int i, ulong[] b, int j)
    {
        int x = i * Words, y = j * Words;
        return BitOperations.PopCount(a[x] ^ b[y]) + BitOperations.PopCount(a[x + 1] ^ b[y + 1])
             + BitOperations.PopCount(a[x + 2] ^ b[y + 2]) + BitOperations.PopCount(a[x + 3] ^ b[y + 3]);
    }

    /// <summary>Bits that differ between two packed descriptors of <see cref="Words"/> words each.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe int Distance(ulong* a, ulong* b)
    {
        return BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
             + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);
    }
}
