/*
 * Times the tracker's single steps on one rendered 640x480 desk picture and prints the mean cost
 * of each. Run extracts ORB features with four settings and matches each set of descriptors in
 * three ways, then estimates a homography from made-up point pairs, then follows corners with
 * Lucas-Kanade flow. Extraction has to come before matching, because its last timed run leaves the
 * descriptors that the matchers read. Only cost is reported; the results themselves are not
 * checked.
 */
using System.Diagnostics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Bench.Tracking;

/// <summary>Cost of the tracker's building blocks on one desk frame, for tuning.</summary>
internal static class Parts
{
    public static void Run()
    {
        using var layout = DeskLayout.Generated(5);
        var intr = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        using var renderer = new DeskRenderer(layout, intr);
        var ctl = new DeskCameraController(layout, intr);
        var render = renderer.Render(ctl.PoseInFrontOf(0), null, 0, 0);
        using var rgb = Mat.FromPixelData(480, 640, MatType.CV_8UC3, render.Frame.Rgb);
        using var gray = new Mat();
        Cv2.CvtColor(rgb, gray, ColorConversionCodes.RGB2GRAY);
        foreach (var (features, levels) in new[] { (700, 4), (500, 4), (500, 3), (400, 3) })
        {
            // WTA_K of 2 gives 32-byte descriptors meant for plain Hamming distance; the matchers,
            // the byte copies and CsKnn below depend on that.
            using var orb = ORB.Create(features, 1.2f, levels, 31, 0, 2, ORBScoreType.Harris, 31, 12);
            using var desc = new Mat();
            KeyPoint[] kp = null;
            Time($"ORB {features} features {levels} levels", () => { orb.DetectAndCompute(gray, null, out kp, desc); });
            using var t = new Mat();
            using var orbT = ORB.Create(600, 1.2f, 8, 31, 0, 2, ORBScoreType.Harris, 31, 12);
            orbT.DetectAndCompute(gray, null, out _, t);
            using var matcher = new BFMatcher(NormTypes.Hamming);
            Time($"  knn match {desc.Rows} x {t.Rows}", () => matcher.KnnMatch(desc, t, 2));
            using var flann = new FlannBasedMatcher(new OpenCvSharp.Flann.LshIndexParams(12, 20, 2), new OpenCvSharp.Flann.SearchParams(32));
            // The same descriptors go in five times, so 600 rows make an index of 3000, the size
            // five such targets would need.
            for (int k = 0; k < 5; k++) flann.Add(new[] { t });
            flann.Train();
            Time($"  flann lsh knn {desc.Rows} x 5×{t.Rows}", () => flann.KnnMatch(desc, 2));
            var dbytes = new byte[desc.Rows * 32]; System.Runtime.InteropServices.Marshal.Copy(desc.Data, dbytes, 0, dbytes.Length);
            var tbytes = new byte[t.Rows * 32]; System.Runtime.InteropServices.Marshal.Copy(t.Data, tbytes, 0, tbytes.Length);
            Time($"  C# popcount knn {desc.Rows} x {t.Rows}", () => CsKnn(dbytes, tbytes));
        }
        var random = new Random(5);
        var src = Enumerable.Range(0, 23).Select(_ => new Point2f(random.Next(480), random.Next(640))).ToArray();
        // Six pairs follow one true mapping, half size plus a shift, so (100, 200) goes to (90,
        // 120); the other 17 are random and have to be rejected.
        var dst = src.Select((p, i) => i < 6 ? new Point2f(p.X * 0.5f + 40, p.Y * 0.5f + 20) : new Point2f(random.Next(640), random.Next(480))).ToArray();
        foreach (var method in new[] { HomographyMethods.Ransac, HomographyMethods.Rho })
        {
            using var mask = new Mat();
            using var srcMat = Mat.FromPixelData(src.Length, 1, MatType.CV_32FC2, src);
            using var dstMat = Mat.FromPixelData(dst.Length, 1, MatType.CV_32FC2, dst);
            Time($"homography {method} of 23 pairs, 6 true", () => { using var h = Cv2.FindHomography(srcMat, dstMat, method, 5.0, mask, 250, 0.995); });
        }
        using var tmp = new Mat(300, 250, MatType.CV_8UC1);
        using var view = new Mat(gray, new Rect(100, 100, 250, 300));
        view.CopyTo(tmp);
        var pts = Cv2.GoodFeaturesToTrack(tmp, 90, 0.01, 10, null, 5, false, 0.04);
        foreach (var (win, lvl) in new[] { (21, 3), (17, 3), (15, 2), (11, 2) })
        {
            // next is both starting guess and result, hence the clone. Both pictures hold the same
            // pixels, so the search starts at the right place and the figure is for points that do
            // not move.
            var next = (Point2f[])pts.Clone();
            Time($"LK {pts.Length} points win {win} levels {lvl}", () =>
                Cv2.CalcOpticalFlowPyrLK(tmp, view, pts, ref next, out _, out _, new Size(win, win), lvl,
                    new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.UseInitialFlow));
        }
    }

    private static int CsKnn(byte[] q, byte[] t)
    {
        // Each 32-byte descriptor becomes four 64-bit words, so four XORs and bit counts give the
        // Hamming distance.
        var qs = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(q);
        var ts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(t);
        int nq = qs.Length / 4, nt = ts.Length / 4, acc = 0;
        for (int i = 0; i < nq; i++)
        {
            ulong a0 = qs[i * 4], a1 = qs[i * 4 + 1], a2 = qs[i * 4 + 2], a3 = qs[i * 4 + 3];
            // 999 lies above the largest possible distance, 256; with fewer than two rows in t it
            // stays in the sum.
            int best = 999, second = 999;
            for (int j = 0; j < nt; j++)
            {
                int d = System.Numerics.BitOperations.PopCount(a0 ^ ts[j * 4]) + System.Numerics.BitOperations.PopCount(a1 ^ ts[j * 4 + 1])
                      + System.Numerics.BitOperations.PopCount(a2 ^ ts[j * 4 + 2]) + System.Numerics.BitOperations.PopCount(a3 ^ ts[j * 4 + 3]);
                // Distances 40, 25, 30 leave best 25 and second 30: 25 pushes 40 down to second,
                // then 30 replaces it.
                if (d < second) { if (d < best) { second = best; best = d; } else second = d; }
            }
            acc += best + second;
        }
        return acc;
    }

    /// <summary>
    /// The action runs 55 times, so it has to be repeatable; the first five runs are left out of
    /// the mean.
    /// </summary>
    private static void Time(string what, Action action)
    {
        for (int i = 0; i < 5; i++) action();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 50; i++) action();
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds / 50:F2} ms");
    }
}
