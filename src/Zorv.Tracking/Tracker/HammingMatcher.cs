using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Brute-force two-nearest-neighbour search over 256-bit binary descriptors (ORB). Written out with hardware
/// popcount because it is several times faster here than OpenCV's brute-force matcher.
/// </summary>
internal static class HammingMatcher
{
    public const int Words = 4;

    /// <summary>Descriptors of a CV_8UC1 matrix with 32 bytes per row, as 64-bit words.</summary>
    public static ulong[] Pack(Mat descriptors)
    {
        if (descriptors.Empty()) return Array.Empty<ulong>();
        if (descriptors.Cols != 32 || descriptors.Type() != MatType.CV_8UC1) throw new ArgumentException("expected 32-byte binary descriptors");
        var bytes = new byte[descriptors.Rows * 32];
        using (var continuous = descriptors.IsContinuous() ? null : descriptors.Clone())
            Marshal.Copy((continuous ?? descriptors).Data, bytes, 0, bytes.Length);
        return MemoryMarshal.Cast<byte, ulong>(bytes).ToArray();
    }

    /// <summary>For each query descriptor, the index of its nearest train descriptor when it passes the ratio test, else -1.</summary>
    public static unsafe int[] MatchWithRatio(ulong[] query, ulong[] train, float ratio)
    {
        int nq = query.Length / Words, nt = train.Length / Words;
        var result = new int[nq];
        fixed (ulong* q = query, t = train)
        {
            for (int i = 0; i < nq; i++)
            {
                ulong* a = q + i * Words;
                ulong a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3];
                int best = int.MaxValue, second = int.MaxValue, bestIndex = -1;
                ulong* b = t;
                for (int j = 0; j < nt; j++, b += Words)
                {
                    int d = BitOperations.PopCount(a0 ^ b[0]) + BitOperations.PopCount(a1 ^ b[1])
                          + BitOperations.PopCount(a2 ^ b[2]) + BitOperations.PopCount(a3 ^ b[3]);
                    if (d < second)
                    {
                        if (d < best)
                        {
                            second = best;
                            best = d;
                            bestIndex = j;
                        }
                        else
                        {
                            second = d;
                        }
                    }
                }
                result[i] = bestIndex >= 0 && second != int.MaxValue && best < ratio * second ? bestIndex : -1;
            }
        }
        return result;
    }
}
