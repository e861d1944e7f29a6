using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>
/// Posters blurred hard or slanted far back, with several posters loaded: what is left of them is coarse detail,
/// which the frame's tiles are too small to find, so the search must look at the whole frame for it too.
/// </summary>
public sealed class HardViewTests
{
    /// <summary>Which view, the seed of the poster shown, the blur (pixels) and the outline in a 640 × 480 frame.</summary>
    public static TheoryData<string, int, double, float[]> HardViews => new()
    {
        { "blurred", 61, 3.2, new float[] { 220, 110, 420, 110, 420, 377, 220, 377 } },
        { "blurred, small", 63, 2.6, new float[] { 260, 150, 390, 150, 390, 323, 260, 323 } },
        { "slanted far back", 64, 0.8, new float[] { 250, 120, 390, 120, 470, 380, 170, 380 } },
        { "slanted sideways", 65, 0.8, new float[] { 200, 60, 380, 150, 380, 330, 200, 420 } },
    };

    [Theory]
    [MemberData(nameof(HardViews))]
    public void A_hard_view_is_found_within_three_frames(string view, int seed, double blur, float[] quad)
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

            for (int i = 1; i <= 3; i++) tracker.ProcessFrame(Fixtures.ToFrame(picture, i, i / 30.0));

            Assert.True(sink.Poses.ContainsKey("P" + seed), $"{view}: found {string.Join(", ", sink.Snapshot())}");
            Assert.True(Fixtures.MeanCornerError(sink.Poses["P" + seed].Corners, outline) < 6, view);
        }
        finally
        {
            posters.ForEach(p => p.Dispose());
        }
    }
}
