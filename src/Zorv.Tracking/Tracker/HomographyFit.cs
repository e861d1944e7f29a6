using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>Robust homography fits of point pairs, and whether a homography is a view of a print at all.</summary>
internal static class HomographyFit
{
    /// <summary>
    /// Agreeing pairs the quick fit must find before RANSAC is run: as many as a search needs in the end. Fewer
    /// seldom grow to enough under RANSAC, and a candidate with a few right votes is better served by its coarse
    /// pose (see <see cref="CandidateVerifier"/>); RANSAC on the rest was most of a search's time.
    /// </summary>
    private const int QuickFitInliers = 8;

    /// <summary>
    /// RANSAC homography of the first <paramref name="count"/> pairs; <paramref name="mask"/> receives which agree.
    /// OpenCV's RANSAC takes milliseconds on pairs that are mostly wrong, as most of a search's candidates' are;
    /// its RHO variant takes microseconds but settles for smaller agreements. RHO goes first, and pairs in which
    /// it finds fewer than <see cref="QuickFitInliers"/> agreeing are not worth RANSAC's time.
    /// </summary>
    /// <remarks>With <paramref name="quickOnly"/>, RHO's fit is the answer (a rough placement to match around).</remarks>
    public static double[]? Fit(Point2f[] src, Point2f[] dst, int count, double threshold, int iterations, Mat mask, out int inliers, bool quickOnly = false)
    {
        inliers = 0;
        if (count < 4) return null;
        // Headers over the kept buffers: the points are not copied.
        using var srcMat = Mat.FromPixelData(count, 1, MatType.CV_32FC2, src);
        using var dstMat = Mat.FromPixelData(count, 1, MatType.CV_32FC2, dst);
        using (var quick = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Rho, threshold, mask, iterations, 0.995))
        {
            if (quick.Empty() || Cv2.CountNonZero(mask) < QuickFitInliers) return null;
            if (quickOnly)
            {
                var rough = Homography.FromMat(quick);
                if (rough != null) inliers = Cv2.CountNonZero(mask);
                return rough;
            }
        }
        using var hMat = Cv2.FindHomography(srcMat, dstMat, HomographyMethods.Ransac, threshold, mask, iterations, 0.995);
        var h = Homography.FromMat(hMat);
        if (h != null) inliers = Cv2.CountNonZero(mask);
        return h;
    }

    /// <summary>Whether <paramref name="h"/> puts the whole target in front of the camera as a plausible quad in a frame of this size.</summary>
    public static bool IsPlausible(double[] h, TargetModel model, int width, int height) =>
        InFront(h, model) && Homography.IsPlausibleQuad(Homography.Apply(h, model.Corners), width, height);

    public static bool InFront(double[] h, TargetModel model)
    {
        // All corners must map with positive homogeneous depth with one sign, or the "quad" wraps through infinity.
        double w0 = Homography.W(h, model.Corners[0]);
        foreach (var c in model.Corners)
            if (Homography.W(h, c) * w0 <= 0) return false;
        return true;
    }
}
