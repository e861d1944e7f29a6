using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>Small helpers over 3×3 homographies held as row-major double[9] (cheap to keep per track, no native memory).</summary>
internal static class Homography
{
    public static double[]? FromMat(Mat? h)
    {
        if (h == null || h.Empty() || h.Rows != 3 || h.Cols != 3) return null;
        var m = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i * 3 + j] = h.At<double>(i, j);
        return IsFinite(m) ? m : null;
    }

    public static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m.Set(i, j, h[i * 3 + j]);
        return m;
    }

    public static Point2f Apply(double[] h, Point2f p)
    {
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    /// <summary>Homogeneous depth of a point; a non-positive value means the point maps from behind the view.</summary>
    public static double W(double[] h, Point2f p) => h[6] * p.X + h[7] * p.Y + h[8];

    public static Point2f[] Apply(double[] h, Point2f[] points)
    {
        var result = new Point2f[points.Length];
        for (int i = 0; i < points.Length; i++) result[i] = Apply(h, points[i]);
        return result;
    }

    public static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        return m;
    }

    public static double[] Translation(double dx, double dy) => new double[] { 1, 0, dx, 0, 1, dy, 0, 0, 1 };
    /// <summary>Pixel of pyramid level <paramref name="level"/> to the pixel of level 0 it covers (pixel centres at whole coordinates).</summary>
    public static double[] LevelToBase(int level)
    {
        double s = 1 << level, o = (s - 1) / 2;
        return new double[] { s, 0, o, 0, s, o, 0, 0, 1 };
    }

    /// <summary>Homography taking the four source points onto the four destination points.</summary>
    public static double[]? FromCorners(Point2f[] source, Point2f[] destination)
    {
        using var m = Cv2.GetPerspectiveTransform(source, destination);
        return FromMat(m);
    }

    /// <summary>
    /// True when the quad (TL, TR, BR, BL) is what a print seen from its front can look like: convex, turning
    /// clockwise in picture coordinates, not tiny, not absurdly large or thin.
    /// </summary>
    public static bool IsPlausibleQuad(Point2f[] q, int frameWidth, int frameHeight)
    {
        double frameArea = (double)frameWidth * frameHeight;
        for (int i = 0; i < 4; i++)
        {
            if (!float.IsFinite(q[i].X) || !float.IsFinite(q[i].Y)) return false;
            if (Math.Abs(q[i].X) > 8 * frameWidth || Math.Abs(q[i].Y) > 8 * frameHeight) return false;
        }
        for (int i = 0; i < 4; i++)
        {
            Point2f a = q[i], b = q[(i + 1) % 4], c = q[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0) return false;
            double side = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            if (side < 12) return false;
        }
        double area = Area(q);
        if (area < 0.004 * frameArea || area > 30 * frameArea) return false;
        double d1 = Distance(q[0], q[2]), d2 = Distance(q[1], q[3]);
        return Math.Max(d1, d2) < 6 * Math.Min(d1, d2);
    }

    public static double Area(Point2f[] q)
    {
        double s = 0;
        for (int i = 0; i < q.Length; i++)
        {
            Point2f a = q[i], b = q[(i + 1) % q.Length];
            s += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(s) * 0.5;
    }

    public static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static bool IsFinite(double[] m)
    {
        foreach (double v in m) if (!double.IsFinite(v)) return false;
        return Math.Abs(m[8]) > 1e-12 || Math.Abs(m[6]) + Math.Abs(m[7]) > 0;
    }
}
