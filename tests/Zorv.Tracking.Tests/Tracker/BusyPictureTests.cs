/*
 * Feeds the tracker synthetic pictures holding two loaded posters, or only printed text and a
 * poster it was never given, and checks what it reports and where. The posters are drawn anew for
 * each test case and released in Dispose. Each test builds its own sink and a tracker without a
 * worker thread, so the reports of a frame are in the sink once ProcessFrame returns.
 */
using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>Pictures that are hard the way real ones are: two posters at once, small posters on printed text.</summary>
public sealed class BusyPictureTests : IDisposable
{
    private readonly Mat m_posterA = PosterGenerator.Create(51, 600, 800, "A");
    private readonly Mat m_posterB = PosterGenerator.Create(52, 800, 600, "B");
    private readonly Mat m_stranger = PosterGenerator.Create(53, 600, 800, "C");

    public void Dispose()
    {
        m_posterA.Dispose();
        m_posterB.Dispose();
        m_stranger.Dispose();
    }

    /// <summary>
    /// Reads a flat list as x, y pairs: { 40, 100, 230, 100, ... } becomes (40, 100), (230, 100)
    /// and so on. It needs at least eight numbers; a shorter list throws.
    /// </summary>
    private static Vector2[] Quad(float[] q) => Enumerable.Range(0, 4).Select(i => new Vector2(q[i * 2], q[i * 2 + 1])).ToArray();

    public static TheoryData<string, bool, float[], float[]> TwoPosterViews => new()
    {
        // Each poster covers about an eighth of the picture; one of them turned and tilted.
        { "side by side", false, new float[] { 40, 100, 230, 100, 230, 353, 40, 353 }, new float[] { 330, 140, 600, 130, 610, 330, 340, 345 } },
        { "side by side on printed text", true, new float[] { 40, 100, 230, 100, 230, 353, 40, 353 }, new float[] { 330, 140, 600, 130, 610, 330, 340, 345 } },
        { "one above the other on printed text", true, new float[] { 240, 5, 400, 15, 395, 225, 235, 220 }, new float[] { 210, 245, 450, 255, 440, 430, 205, 420 } },
    };

    [Theory]
    [MemberData(nameof(TwoPosterViews))]
    public void BothPostersOfOnePictureAreTracked(string view, bool text, float[] a, float[] b)
    {
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        Fixtures.Load(tracker, "A", m_posterA);
        Fixtures.Load(tracker, "B", m_posterB);
        Fixtures.Load(tracker, "C", m_stranger);
        using var picture = text ? Fixtures.TextPage(4) : Fixtures.Background(4);
        Fixtures.Paste(picture, m_posterA, Quad(a));
        Fixtures.Paste(picture, m_posterB, Quad(b));

        for (int i = 1; i <= 6; i++) tracker.ProcessFrame(Fixtures.ToFrame(picture, i, i / 30.0));

        var found = sink.Snapshot().Where(e => e.StartsWith("found")).Select(e => e.Split(' ')[1]).OrderBy(n => n).ToArray();
        Assert.True(found.SequenceEqual(new[] { "A", "B" }), $"{view}: found {string.Join(", ", found)}");
        Assert.True(Fixtures.MeanCornerError(sink.Poses["A"].Corners, Quad(a)) < 1.5, view);
        Assert.True(Fixtures.MeanCornerError(sink.Poses["B"].Corners, Quad(b)) < 1.5, view);
    }

    [Fact]
    public void NothingIsFoundOnPrintedTextOrOnAPosterThatIsNotLoaded()
    {
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        Fixtures.Load(tracker, "A", m_posterA);
        Fixtures.Load(tracker, "B", m_posterB);
        for (int i = 1; i <= 40; i++)
        {
            using var picture = Fixtures.TextPage(100 + i);
            // Even frames also show the unloaded poster, 2 px further right each time, from x =
            // 152 to 190. At 220 × 293 it keeps its 3:4 shape, so only its print tells it from a
            // loaded one.
            if (i % 2 == 0) Fixtures.Paste(picture, m_stranger, Fixtures.Rect(150 + i, 60, 220, 293));
            tracker.ProcessFrame(Fixtures.ToFrame(picture, i, i / 30.0));
        }
        Assert.Empty(sink.Snapshot());
    }
}
