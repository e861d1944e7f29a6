using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Zorv.ContentServer.Recognition;

/// <summary>ORB features of target images and query pictures, at one working scale.</summary>
public static class FeatureExtractor
{
    /// <summary>Pictures are brought to this long side first, so targets and queries meet at
    /// comparable scales and a huge upload costs no more than a camera frame.</summary>
    public const int WORKING_LONG_SIDE = 640;
    public const int TARGET_FEATURES = 500;
    public const int QUERY_FEATURES = 1000;

    /// <summary>Bumped whenever extraction changes, so stored target features are recomputed.</summary>
    public const int VERSION = 1;

    public static FeatureSet Extract(Mat gray, int maxFeatures)
    {
        if (gray.Empty() || gray.Type() != MatType.CV_8UC1)
            throw new ArgumentException("a non-empty 8-bit grey picture is needed");

        using Mat work = new Mat();
        double scale = Math.Min(1.0, (double)WORKING_LONG_SIDE / Math.Max(gray.Width, gray.Height));
        if (scale < 1.0)
            Cv2.Resize(gray, work, new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale))), 0, 0, InterpolationFlags.Area);
        else
            gray.CopyTo(work);

        using ORB orb = ORB.Create(maxFeatures, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
        using Mat descriptors = new Mat();
        orb.DetectAndCompute(work, null, out KeyPoint[] keyPoints, descriptors);

        int count = descriptors.Empty() ? 0 : descriptors.Rows;
        var points = new Point2f[count];
        var bytes = new byte[count * FeatureSet.DESCRIPTOR_BYTES];
        for (int i = 0; i < count; i++)
            points[i] = keyPoints[i].Pt;
        if (count > 0)
        {
            // Freshly computed descriptors are one continuous block.
            Marshal.Copy(descriptors.Data, bytes, 0, bytes.Length);
        }
        return new FeatureSet(points, bytes, work.Width, work.Height);
    }
}
