using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// The similarity (place, size and turn) most pairs agree on, by sampling pairs of pairs: a rough placement of a
/// print from a few right matches among many wrong ones. A search tries it on every candidate whose votes agree on
/// no homography, several times a frame, so it works on the caller's buffers and draws its samples from a fixed
/// sequence (the same pairs give the same answer).
/// </summary>
internal static class SimilarityFit
{
    /// <summary>Up to this many pairs every two of them are tried; beyond it, <see cref="Samples"/> drawn ones.</summary>
    private const int ExhaustiveUpTo = 40;
    private const int Samples = 600;

    /// <summary>
    /// The similarity of <paramref name="source"/> to <paramref name="destination"/> (first <paramref name="count"/>
    /// pairs) that most pairs follow within <paramref name="threshold"/> pixels, refitted to them by least squares,
    /// as a homography; null when fewer than <paramref name="minInliers"/> agree.
    /// </summary>
    public static double[]? Fit(Point2f[] source, Point2f[] destination, int count, double threshold, int minInliers, out int inliers)
    {
        inliers = 0;
        if (count < Math.Max(2, minInliers)) return null;
        double limit = threshold * threshold;
        Similarity best = default;
        bool any = false;
        uint state = 2463534242;
        int total = count <= ExhaustiveUpTo ? count * (count - 1) / 2 : Samples;
        int i = 0, j = 0;
        for (int s = 0; s < total; s++)
        {
            if (count <= ExhaustiveUpTo)
            {
                if (++j >= count) j = ++i + 1;
            }
            else
            {
                i = (int)(Next(ref state) % (uint)count);
                j = (int)(Next(ref state) % (uint)count);
                if (i == j) continue;
            }
            if (!FromTwo(source[i], source[j], destination[i], destination[j], out var model)) continue;
            int agree = Count(model, source, destination, count, limit);
            if (agree <= inliers) continue;
            inliers = agree;
            best = model;
            any = true;
        }
        if (!any || inliers < minInliers) return null;
        if (LeastSquares(best, source, destination, count, limit, out var refined))
        {
            int agree = Count(refined, source, destination, count, limit);
            if (agree >= inliers)
            {
                inliers = agree;
                best = refined;
            }
        }
        return new[] { best.A, -best.B, best.Tx, best.B, best.A, best.Ty, 0, 0, 1 };
    }

    private static uint Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    /// <summary>x' = A x − B y + Tx, y' = B x + A y + Ty.</summary>
    private readonly record struct Similarity(double A, double B, double Tx, double Ty);

    /// <summary>The similarity through two pairs; false when the source points coincide.</summary>
    private static bool FromTwo(Point2f p0, Point2f p1, Point2f q0, Point2f q1, out Similarity m)
    {
        double px = p1.X - p0.X, py = p1.Y - p0.Y, qx = q1.X - q0.X, qy = q1.Y - q0.Y;
        double norm = px * px + py * py;
        m = default;
        if (norm < 1e-6) return false;
        double a = (px * qx + py * qy) / norm, b = (px * qy - py * qx) / norm;
        m = new Similarity(a, b, q0.X - (a * p0.X - b * p0.Y), q0.Y - (b * p0.X + a * p0.Y));
        return true;
    }

    private static int Count(in Similarity m, Point2f[] source, Point2f[] destination, int count, double limit)
    {
        int agree = 0;
        for (int k = 0; k < count; k++)
            if (SquaredMiss(m, source[k], destination[k]) <= limit) agree++;
        return agree;
    }

    private static double SquaredMiss(in Similarity m, Point2f p, Point2f q)
    {
        double x = m.A * p.X - m.B * p.Y + m.Tx - q.X, y = m.B * p.X + m.A * p.Y + m.Ty - q.Y;
        return x * x + y * y;
    }

    /// <summary>The similarity fitted by least squares to the pairs <paramref name="m"/> places within the limit.</summary>
    private static bool LeastSquares(in Similarity m, Point2f[] source, Point2f[] destination, int count, double limit, out Similarity fitted)
    {
        fitted = default;
        double spx = 0, spy = 0, sqx = 0, sqy = 0;
        int n = 0;
        for (int k = 0; k < count; k++)
        {
            if (SquaredMiss(m, source[k], destination[k]) > limit) continue;
            spx += source[k].X; spy += source[k].Y; sqx += destination[k].X; sqy += destination[k].Y;
            n++;
        }
        if (n < 2) return false;
        spx /= n; spy /= n; sqx /= n; sqy /= n;
        double dot = 0, cross = 0, norm = 0;
        for (int k = 0; k < count; k++)
        {
            if (SquaredMiss(m, source[k], destination[k]) > limit) continue;
            double px = source[k].X - spx, py = source[k].Y - spy, qx = destination[k].X - sqx, qy = destination[k].Y - sqy;
            dot += px * qx + py * qy;
            cross += px * qy - py * qx;
            norm += px * px + py * py;
        }
        if (norm < 1e-6) return false;
        double a = dot / norm, b = cross / norm;
        fitted = new Similarity(a, b, sqx - (a * spx - b * spy), sqy - (b * spx + a * spy));
        return true;
    }
}
