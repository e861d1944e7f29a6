using System.Numerics;
using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Places a target exactly in the camera picture from a guess (its predicted corners, or where a search put it):
/// optical flow from the reference picture, warped to the guess, to the camera picture, so the corners stay
/// anchored to the print instead of drifting. Keeps its buffers from one call to the next (it runs for every
/// followed target on every frame); one instance per tracker, used by its worker only.
/// </summary>
internal sealed class FlowRefiner : IDisposable
{
    /// <summary>Parts of the print (of 16, a 4 × 4 grid) that must be in view before a target is reported found.</summary>
    private const int MinFoundParts = 6;
    /// <summary>Mean absolute grey difference over a flow window above which a followed point is not believed.</summary>
    private const float MaxFlowError = 30f;
    /// <summary>A followed point is believed while the camera picture keeps more than 1 / this of its corner's contrast.</summary>
    private const int HiddenContrastShare = 3;

    private readonly TrackerSettings m_settings;
    private readonly BrightnessMatcher m_brightness = new();
    private readonly Mat m_template = new();
    private readonly Mat m_flowStatus = new();
    private readonly Mat m_flowError = new();
    private readonly Mat m_flowInliers = new();
    private Point2f[] m_reference = Array.Empty<Point2f>();
    private Point2f[] m_guess = Array.Empty<Point2f>();
    private Point2f[] m_next = Array.Empty<Point2f>();

    public FlowRefiner(TrackerSettings settings) => m_settings = settings;

    /// <summary>
    /// Aligns the reference picture with the camera picture near the predicted corners: the reference is warped
    /// to the prediction and optical flow measures what is left. Returns the measured homography, or null when
    /// the target is not there (too few points agree, or the result is not a plausible view of a print).
    /// </summary>
    /// <param name="finding">The target is not followed yet: it is checked over more points, and found only
    /// when enough parts of the print are in view and at least <paramref name="minAgreedParts"/> of them agree.</param>
    public double[]? Refine(TargetModel model, Mat gray, Point2f[] predictedCorners, bool finding, int minAgreedParts)
    {
        var h = Homography.FromCorners(model.Corners, predictedCorners);
        if (h == null) return null;
        FlowFit fit = default;
        for (int pass = 0; pass < 2; pass++)
        {
            var measured = RefineOnce(model, gray, h, coarse: pass == 0, finding);
            // The coarse pass can lose its way on fine, repetitive print (its deep pyramid blurs it into look-alike
            // blobs) where the guess was already close, as the search's guided homography is: polish it instead.
            if (measured == null && pass == 0) measured = RefineOnce(model, gray, h, coarse: false, finding);
            if (measured == null) return null;
            fit = measured.Value;
            double moved = 0;
            var before = Homography.Apply(h, model.Corners);
            var after = Homography.Apply(fit.Homography, model.Corners);
            for (int i = 0; i < 4; i++) moved = Math.Max(moved, Homography.Distance(before[i], after[i]));
            h = fit.Homography;
            // A second pass from the corrected guess removes most of what a far-off prediction leaves behind.
            if (moved < 2.5) break;
        }
        // Posters of one series share their type, logo and text blocks, and the search can lock onto those parts of
        // another print of the series, placing the rest of it outside the picture. A target not followed yet must
        // have a good part of itself in view and be confirmed over several parts, not over one corner that could
        // belong to any of them.
        if (finding && (fit.TriedParts < MinFoundParts || fit.AgreedParts < minAgreedParts)) return null;
        return h;
    }

    /// <summary>What one pass of flow measured: the homography, the parts of the print its points were looked for in and the parts where they agreed.</summary>
    private readonly record struct FlowFit(double[] Homography, int TriedParts, int AgreedParts);

    private FlowFit? RefineOnce(TargetModel model, Mat gray, double[] h, bool coarse, bool finding)
    {
        if (!HomographyFit.InFront(h, model)) return null;
        var quad = Homography.Apply(h, model.Corners);
        if (!Homography.IsPlausibleQuad(quad, gray.Width, gray.Height)) return null;

        const int margin = 24;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var q in quad)
        {
            minX = Math.Min(minX, q.X); maxX = Math.Max(maxX, q.X);
            minY = Math.Min(minY, q.Y); maxY = Math.Max(maxY, q.Y);
        }
        int x0 = Math.Max(0, (int)Math.Floor(minX - margin)), y0 = Math.Max(0, (int)Math.Floor(minY - margin));
        int x1 = Math.Min(gray.Width, (int)Math.Ceiling(maxX + margin)), y1 = Math.Min(gray.Height, (int)Math.Ceiling(maxY + margin));
        if (x1 - x0 < 32 || y1 - y0 < 32) return null;
        var box = new Rect(x0, y0, x1 - x0, y1 - y0);

        // Points of the reference that land inside the box (with room for the flow window), in kept buffers: this
        // runs for every followed target on every frame.
        const int edge = 6;
        Grow(ref m_reference, model.TrackPoints.Length);
        Grow(ref m_guess, model.TrackPoints.Length);
        int count = 0;
        foreach (var rp in model.TrackPoints)
        {
            var fp = Homography.Apply(h, rp);
            if (fp.X < x0 + edge || fp.Y < y0 + edge || fp.X >= x1 - edge || fp.Y >= y1 - edge) continue;
            m_reference[count] = rp;
            m_guess[count++] = new Point2f(fp.X - x0, fp.Y - y0);
        }
        if (count < m_settings.MinInliers) return null;
        // A target not followed yet is checked with more points: part of it may be hidden or washed out, and the
        // rest must still give enough agreeing points.
        int wanted = finding ? m_settings.TrackPoints * 2 : m_settings.TrackPoints;
        if (count > wanted)
        {
            // Even subsampling keeps the spread over the print (the points are in strength order, not place order).
            var step = (double)count / wanted;
            int kept = 0;
            for (double i = 0; i < count; i += step, kept++)
            {
                m_reference[kept] = m_reference[(int)i];
                m_guess[kept] = m_guess[(int)i];
            }
            count = kept;
        }

        // Warp the reference level whose resolution is closest to (not below) how large the print appears.
        double appearedScale = Math.Sqrt(Homography.Area(quad) / ((double)model.Width * model.Height));
        int level = 0;
        while (level + 1 < model.Pyramid.Length && appearedScale * (1 << (level + 1)) <= 1.0) level++;
        var warp = Homography.Multiply(Homography.Translation(-x0, -y0), Homography.Multiply(h, Homography.LevelToBase(level)));

        using (var warpMat = Homography.ToMat(warp))
            Cv2.WarpPerspective(model.Pyramid[level], m_template, warpMat, box.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        using var view = new Mat(gray, box);
        m_brightness.Match(m_template, view, quad, x0, y0);

        Grow(ref m_next, count);
        Array.Copy(m_guess, m_next, count);
        // The coarse pass reaches far with a deep pyramid; the fine pass only polishes. A pyramid level too small
        // for the window makes optical flow give up on the point, so small views get fewer levels.
        int window = coarse ? 17 : 13;
        int levels = 0;
        while (levels < (coarse ? 3 : 1) && Math.Min(box.Width, box.Height) >> (levels + 1) >= 2 * window) levels++;
        using (var start = Mat.FromPixelData(count, 1, MatType.CV_32FC2, m_guess))
        using (var next = Mat.FromPixelData(count, 1, MatType.CV_32FC2, m_next))
        {
            Cv2.CalcOpticalFlowPyrLK(m_template, view, start, next, m_flowStatus, m_flowError,
                new Size(window, window), levels,
                new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, coarse ? 15 : 10, 0.03), OpticalFlowFlags.UseInitialFlow);
        }

        int tried = SpreadCells(model, m_reference, count, null);

        // The followed points and where they went, over the reference buffer and the guess buffer (no longer needed).
        var src = m_reference;
        var dst = m_guess;
        int followed = 0;
        unsafe
        {
            var status = new ReadOnlySpan<byte>((void*)m_flowStatus.Data, count);
            var error = new ReadOnlySpan<float>((void*)m_flowError.Data, count);
            for (int i = 0; i < count; i++)
            {
                // With the brightness matched, a point that still differs this much per pixel is not on the print.
                if (status[i] == 0 || error[i] > MaxFlowError) continue;
                // A point whose corner has lost most of its contrast in the camera picture lies under something
                // in front of the print or in a lamp's glare: flow had nothing there to hold on to.
                if (Contrast(view, m_next[i]) * HiddenContrastShare < Contrast(m_template, m_guess[i])) continue;
                src[followed] = m_reference[i];
                dst[followed++] = new Point2f(m_next[i].X + x0, m_next[i].Y + y0);
            }
        }
        if (followed < m_settings.MinInliers) return null;

        var measured = HomographyFit.Fit(src, dst, followed, 2.0, 100, m_flowInliers, out int inlierCount);
        if (measured == null) return null;
        // A followed target's points mostly agree. A target being found is checked over twice the points, more of
        // them where it is hidden or washed out; its agreement is judged over several parts of the print as well.
        if (inlierCount < m_settings.MinInliers || inlierCount < followed / (finding ? 3 : 2)) return null;
        int agreed = SpreadCells(model, src, followed, m_flowInliers);
        if (!HomographyFit.IsPlausible(measured, model, gray.Width, gray.Height)) return null;
        return new FlowFit(measured, BitOperations.PopCount((uint)tried), BitOperations.PopCount((uint)agreed));
    }

    /// <summary>
    /// Which parts of the print (a 4 × 4 grid over the reference picture) hold one of the first
    /// <paramref name="count"/> points, as bits; with <paramref name="inliers"/>, only the points it marks count.
    /// </summary>
    private static unsafe int SpreadCells(TargetModel model, Point2f[] points, int count, Mat? inliers)
    {
        var marks = inliers == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>((void*)inliers.Data, count);
        int cells = 0;
        for (int i = 0; i < count; i++)
        {
            if (inliers != null && marks[i] == 0) continue;
            int cx = Math.Clamp((int)(points[i].X * 4 / model.Width), 0, 3), cy = Math.Clamp((int)(points[i].Y * 4 / model.Height), 0, 3);
            cells |= 1 << (cy * 4 + cx);
        }
        return cells;
    }

    /// <summary>Spread of the grey levels of five samples a few pixels apart around <paramref name="p"/> (0 too near the edge).</summary>
    private static unsafe int Contrast(Mat picture, Point2f p)
    {
        const int reach = 4;
        int x = (int)Math.Round(p.X), y = (int)Math.Round(p.Y);
        if (x < reach || y < reach || x >= picture.Width - reach || y >= picture.Height - reach) return 0;
        long step = picture.Step();
        byte* centre = (byte*)picture.Data + y * step + x;
        int c = centre[0], l = centre[-reach], r = centre[reach], u = centre[-reach * step], d = centre[reach * step];
        return Math.Max(c, Math.Max(Math.Max(l, r), Math.Max(u, d))) - Math.Min(c, Math.Min(Math.Min(l, r), Math.Min(u, d)));
    }

    private static void Grow(ref Point2f[] buffer, int size)
    {
        if (buffer.Length < size) buffer = new Point2f[size];
    }

    public void Dispose()
    {
        m_brightness.Dispose();
        foreach (var mat in new[] { m_template, m_flowStatus, m_flowError, m_flowInliers }) mat.Dispose();
    }
}
