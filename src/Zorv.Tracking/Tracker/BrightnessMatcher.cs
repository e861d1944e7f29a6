using OpenCvSharp;

namespace Zorv.Tracking;

/// <summary>
/// Gives the warped reference the camera picture's brightness and contrast over the print: optical flow assumes
/// equal brightness, and lighting, shading and the camera's response all break that. Keeps its masks from one
/// call to the next (it runs for every followed target on every frame); one instance per refiner.
/// </summary>
internal sealed class BrightnessMatcher : IDisposable
{
    /// <summary>Grey difference after the first fit above which a pixel is left out of the second.</summary>
    private const double MaxResidual = 40;

    private readonly Mat m_quadMask = new();
    private readonly Mat m_adjusted = new();
    private readonly Mat m_residual = new();
    private readonly Point[] m_quadPoints = new Point[4];

    /// <summary>Changes <paramref name="template"/> in place to match <paramref name="view"/> inside <paramref name="quad"/> (frame pixels; the two pictures start at x0, y0).</summary>
    public void Match(Mat template, Mat view, Point2f[] quad, int x0, int y0)
    {
        m_quadMask.Create(template.Size(), MatType.CV_8UC1);
        m_quadMask.SetTo(Scalar.All(0));
        for (int c = 0; c < 4; c++) m_quadPoints[c] = new Point((int)Math.Round(quad[c].X - x0), (int)Math.Round(quad[c].Y - y0));
        Cv2.FillConvexPoly(m_quadMask, m_quadPoints, Scalar.All(255));
        if (!Fit(template, view, m_quadMask, out double gain, out double offset)) return;
        // Something in front of the print (a hand, a sheet) or a lamp's glare skews the statistics of the whole
        // quad, and the print's own pixels then miss by more than flow forgives: the fit is made again over the
        // pixels that the first one brings close, when they are at least a third of the print.
        template.ConvertTo(m_adjusted, -1, gain, offset);
        Cv2.Absdiff(m_adjusted, view, m_residual);
        Cv2.Threshold(m_residual, m_residual, MaxResidual, 255, ThresholdTypes.BinaryInv);
        int quadPixels = Cv2.CountNonZero(m_quadMask);
        Cv2.BitwiseAnd(m_quadMask, m_residual, m_quadMask);
        int close = Cv2.CountNonZero(m_quadMask);
        if (close < quadPixels && close * 3 >= quadPixels && Fit(template, view, m_quadMask, out double closeGain, out double closeOffset))
            (gain, offset) = (closeGain, closeOffset);
        template.ConvertTo(template, -1, gain, offset);
    }

    /// <summary>The gain and offset that give <paramref name="template"/> the mean and spread of <paramref name="view"/> over <paramref name="mask"/>.</summary>
    private static bool Fit(Mat template, Mat view, Mat mask, out double gain, out double offset)
    {
        Cv2.MeanStdDev(template, out var templateMean, out var templateStd, mask);
        Cv2.MeanStdDev(view, out var viewMean, out var viewStd, mask);
        gain = offset = 0;
        if (templateStd.Val0 < 1 || viewStd.Val0 < 1) return false;
        gain = viewStd.Val0 / templateStd.Val0;
        offset = viewMean.Val0 - gain * templateMean.Val0;
        return true;
    }

    public void Dispose()
    {
        m_quadMask.Dispose();
        m_adjusted.Dispose();
        m_residual.Dispose();
    }
}
