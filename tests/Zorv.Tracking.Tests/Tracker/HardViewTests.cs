using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>
/// Posters blurred hard or slanted far back, with several posters loaded: what is left of them is coarse detail,
/// which the frame's tiles are too small to find, so the search must look at the whole frame for it too. Posters
/// half hidden or washed out by a lamp leave few right matches in one part of the print, and a print far across a
/// desk is squeezed flat: each must still be found within three frames.
/// </summary>
public sealed class HardViewTests
{
    /// <summary>What is done to the picture after the poster is pasted and blurred.</summary>
    public enum Damage { None, TopHidden, WashedOut }

    /// <summary>Which view, the seed of the poster shown, the blur (pixels), the outline in a 640 × 480 frame and the damage.</summary>
    public static TheoryData<string, int, double, float[], Damage> HardViews => new()
    {
        { "blurred", 61, 3.2, new float[] { 220, 110, 420, 110, 420, 377, 220, 377 }, Damage.None },
        { "blurred, small", 63, 2.6, new float[] { 260, 150, 390, 150, 390, 323, 260, 323 }, Damage.None },
        { "slanted far back", 64, 0.8, new float[] { 250, 120, 390, 120, 470, 380, 170, 380 }, Damage.None },
        { "slanted sideways", 65, 0.8, new float[] { 200, 60, 380, 150, 380, 330, 200, 420 }, Damage.None },
        { "far across a desk, squeezed flat", 62, 0.6, new float[] { 236, 170, 404, 170, 420, 236, 220, 236 }, Damage.None },
        { "top half hidden by a sheet", 61, 1.0, new float[] { 200, 60, 440, 70, 430, 400, 190, 390 }, Damage.TopHidden },
        { "top half hidden, tilted", 61, 1.0, new float[] { 180, 40, 420, 80, 400, 430, 160, 410 }, Damage.TopHidden },
        { "top half hidden, smaller", 63, 1.0, new float[] { 230, 100, 410, 90, 420, 340, 220, 350 }, Damage.TopHidden },
        { "washed out by a lamp", 63, 1.0, new float[] { 210, 80, 440, 90, 430, 420, 200, 410 }, Damage.WashedOut },
    };

    [Theory]
    [MemberData(nameof(HardViews))]
    public void A_hard_view_is_found_within_three_frames(string view, int seed, double blur, float[] quad, Damage damage)
    {
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        var posters = Enumerable.Range(0, 6).Select(i => PosterGenerator.Create(61 + i, 600, 800, "P" + (61 + i))).ToList();
        try
        {
            for (int i = 0; i < posters.Count; i++) Fixtures.Load(tracker, "P" + (61 + i), posters[i]);
            var outline = Enumerable.Range(0, 4).Select(i => new Vector2(quad[i * 2], quad[i * 2 + 1])).ToArray();
            using var picture = Fixtures.Background(7);
            Fixtures.Paste(picture, posters[seed - 61], outline);
            Cv2.GaussianBlur(picture, picture, new Size(0, 0), blur);
            Spoil(picture, outline, damage, seed);

            for (int i = 1; i <= 3; i++) tracker.ProcessFrame(Fixtures.ToFrame(picture, i, i / 30.0));

            Assert.True(sink.Poses.ContainsKey("P" + seed), $"{view}: found {string.Join(", ", sink.Snapshot())}");
            Assert.True(Fixtures.MeanCornerError(sink.Poses["P" + seed].Corners, outline) < 6, view);
        }
        finally
        {
            posters.ForEach(p => p.Dispose());
        }
    }

    private static void Spoil(Mat picture, Vector2[] outline, Damage damage, int seed)
    {
        using var noise = new Mat(picture.Size(), MatType.CV_8UC3);
        new RNG((ulong)seed).Fill(noise, DistributionType.Uniform, Scalar.All(0), Scalar.All(12));
        switch (damage)
        {
            case Damage.TopHidden:
                {
                    // A plain sheet over the top of the poster, wider than it, with the camera's noise on it.
                    float top = Math.Min(outline[0].Y, outline[1].Y), bottom = Math.Max(outline[2].Y, outline[3].Y);
                    float left = outline.Min(p => p.X) - 20, right = outline.Max(p => p.X) + 20;
                    int edge = (int)(top + (bottom - top) * 0.5f);
                    var sheet = new Rect((int)left, 0, (int)(right - left), edge);
                    picture[sheet].SetTo(new Scalar(70, 140, 190));
                    Cv2.Add(picture, noise, picture);
                    break;
                }
            case Damage.WashedOut:
                {
                    // The lamp lifts and flattens the whole picture and burns out a patch of the print.
                    picture.ConvertTo(picture, -1, 0.55, 120);
                    using var glare = new Mat(picture.Size(), MatType.CV_8UC3, Scalar.All(0));
                    var centre = new Point((int)outline.Average(p => p.X), (int)(outline[0].Y * 0.6f + outline[3].Y * 0.4f));
                    Cv2.Circle(glare, centre, 70, Scalar.All(160), -1);
                    Cv2.GaussianBlur(glare, glare, new Size(0, 0), 25);
                    Cv2.Add(picture, glare, picture);
                    Cv2.Add(picture, noise, picture);
                    break;
                }
        }
    }
}
