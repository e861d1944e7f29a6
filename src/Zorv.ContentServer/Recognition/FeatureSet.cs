/*
 * Carries a picture's features from the extractor to the descriptor index, and packs the positions
 * into bytes and back; descriptor i starts at byte i * 32 and belongs to point i, so both arrays
 * must share one order.
 */
using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>
/// ORB keypoints of one picture: their positions in the working picture (long side at most
/// <see cref="FeatureExtractor.WORKING_LONG_SIDE"/>) and their 32-byte descriptors, back to back.
/// </summary>
public sealed class FeatureSet
{
    public const int DESCRIPTOR_BYTES = 32;

    public Point2f[] Points { get; }
    public byte[] Descriptors { get; }
    public int Width { get; }
    public int Height { get; }
    public int Count => Points.Length;

    public FeatureSet(Point2f[] points, byte[] descriptors, int width, int height)
    {
        if (descriptors.Length != points.Length * DESCRIPTOR_BYTES)
            throw new ArgumentException("one descriptor per point");
        // Both arrays are kept without copying, so later changes by the caller show here.
        Points = points;
        Descriptors = descriptors;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// Eight bytes a point, X then Y as floats in the machine's byte order: point 2 starts at byte
    /// 16.
    /// </summary>
    public byte[] PointsToBytes()
    {
        var bytes = new byte[Points.Length * 8];
        for (int i = 0; i < Points.Length; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8), Points[i].X);
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 8 + 4), Points[i].Y);
        }
        return bytes;
    }

    public static Point2f[] PointsFromBytes(byte[] bytes)
    {
        // Integer division drops a trailing partial point: 20 bytes give 2 points.
        var points = new Point2f[bytes.Length / 8];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Point2f(BitConverter.ToSingle(bytes, i * 8), BitConverter.ToSingle(bytes, i * 8 + 4));
        return points;
    }
}
