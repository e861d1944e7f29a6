/*
 * Follows the window's size from SetViewSize through the source's frames to the tracker's results.
 * Image and video sources cut their landscape picture to the window's shape, while the desk
 * renders at that shape from the start. In both cases a second, landscape view of the scene would
 * contain prints that must not be found. Trackers run without a worker thread, so results are in
 * the RecordingSink when ProcessFrame returns. Positions are compared with values worked out apart
 * from the code under test.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>
/// What is tracked is what the window shows: for every kind of camera, a poster in the part of the picture a
/// portrait window cuts away is never found, and a poster in the shown part is found where it is on screen.
/// </summary>
public sealed class VisiblePartTests : IDisposable
{
    /// <summary>
    /// Filling 960 pixels of height from 720 scales the picture by 4/3, so only 540 × 3 / 4 = 405
    /// of its 1280 columns are visible.
    /// </summary>
    private const int WindowWidth = 540, WindowHeight = 960;
    private const int PictureWidth = 1280, PictureHeight = 720;

    /// <summary>
    /// Different seeds and labels give the two posters different features, so one cannot pass for
    /// the other.
    /// </summary>
    private readonly Mat m_shown = PosterGenerator.Create(31, 600, 800, "SHOWN");
    private readonly Mat m_hidden = PosterGenerator.Create(32, 600, 800, "HIDDEN");
    private readonly string m_folder = Path.Combine(Path.GetTempPath(), "zorv-visible-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the posters lie in the landscape picture (pixel centres, TL TR BR BL of the outer edges).</summary>
    private static readonly Vector2[] s_shownQuad = Fixtures.Rect(520, 200, 240, 320);
    /// <summary>
    /// Spans about X 40 to 280, well left of the visible columns, which begin near 437. The shown
    /// poster spans about 520 to 760 and lies wholly inside them.
    /// </summary>
    private static readonly Vector2[] s_hiddenQuad = Fixtures.Rect(40, 200, 240, 320);

    public VisiblePartTests() => Directory.CreateDirectory(m_folder);

    /// <summary>
    /// Sources and writers are scoped to the test methods, so their files are closed before the
    /// folder is deleted.
    /// </summary>
    public void Dispose()
    {
        m_shown.Dispose();
        m_hidden.Dispose();
        Directory.Delete(m_folder, recursive: true);
    }

    [Fact]
    public void TheVisiblePartIsTheCentreCutToTheWindowsShape()
    {
        // 720 × 540 / 960 = 405 columns; the left margin of (1280 - 405) / 2 = 437.5 is rounded
        // down to 437.
        Assert.Equal(new CropRect(437, 0, 405, 720), ViewCrop.VisiblePart(1280, 720, 540, 960));
        // A wider window cuts rows instead: 640 × 360 / 960 = 240 are kept, with (480 - 240) / 2 =
        // 120 cut off above.
        Assert.Equal(new CropRect(0, 120, 640, 240), ViewCrop.VisiblePart(640, 480, 960, 360));
        Assert.Equal(new CropRect(0, 0, 640, 480), ViewCrop.VisiblePart(640, 480, 1280, 960));
        // A window without a size yet gives the whole picture, not an empty cut or a division by
        // zero.
        Assert.Equal(new CropRect(0, 0, 640, 480), ViewCrop.VisiblePart(640, 480, 0, 0));
    }

    [Theory]
    [InlineData("image")]
    [InlineData("video")]
    public void APictureSourceShowsAndTracksOnlyWhatTheWindowShows(string kind)
    {
        string path = WriteLandscapeScene(kind);
        var choice = CameraSourceFactory.Create($"{kind}:{path}", () => DeskLayout.Generated(1));
        using var source = choice.Source;
        Assert.False(choice.FellBack, choice.FallbackReason);
        // Has to come before the first frame is taken, since this size decides the cut.
        source.SetViewSize(WindowWidth, WindowHeight);

        // A capture thread may already have delivered a frame in the old shape, so wait for one
        // whose proportions match the window's 0.5625.
        CameraFrame frame = NextFrame(source, f => Math.Abs((double)f.Width / f.Height - (double)WindowWidth / WindowHeight) < 0.01);
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        Fixtures.Load(tracker, "shown", m_shown);
        Fixtures.Load(tracker, "hidden", m_hidden);
        for (int i = 0; i < 5; i++)
        {
            tracker.ProcessFrame(frame);
            // Waits for a higher index so the tracker is not given the same picture twice. The
            // lambda compares against the old frame, because the assignment happens only after the
            // call returns.
            frame = NextFrame(source, f => f.Index > frame.Index);
        }

        // The part from " @" on is cut off before comparing. One entry in total means the shown
        // poster was found once and not lost, and the hidden one was not reported.
        Assert.Equal(new[] { "found shown" }, sink.Snapshot().Select(e => e[..e.IndexOf(" @")]).ToArray());
        // Independently of the sources' arithmetic: the window shows the picture's middle 405 × 720 pixels, scaled by 960 / 720.
        var expected = s_shownQuad.Select(p => (p + new Vector2(0.5f) - new Vector2(437.5f, 0)) * (WindowHeight / (float)PictureHeight) - new Vector2(0.5f)).ToArray();
        // The expected corners above add half a pixel before scaling and take it off after, since
        // coordinates name pixel centres: X 520 becomes (520.5 - 437.5) × 4/3 - 0.5, about 110.2.
        var projection = new CameraProjection(frame.Intrinsics, WindowWidth, WindowHeight);
        var onScreen = sink.Poses["shown"].Corners.Select(projection.PictureToWindow).ToArray();
        double error = Fixtures.MeanCornerError(onScreen, expected);
        // The cut starts at whole pixel 437 where the expected values use 437.5, which alone
        // accounts for about 0.7 window pixels of the allowed 3.
        Assert.True(error < 3.0, $"{kind}: corners {error:F2} window px off");
    }

    [Fact]
    public void TheDeskRendersAtTheWindowsShapeAndFindsOnlyThePrintsInIt()
    {
        // Three prints in a row; from straight over the middle one a landscape camera would see its neighbours too.
        using var layout = new DeskLayout(new[]
        {
            new DeskItem("left", PosterGenerator.Create(41, 600, 800, "L"), 0.2f, new Vector2(-0.3f, 0)),
            new DeskItem("middle", PosterGenerator.Create(42, 600, 800, "M"), 0.2f, new Vector2(0, 0)),
            new DeskItem("right", PosterGenerator.Create(43, 600, 800, "R"), 0.2f, new Vector2(0.3f, 0)),
        }, 1.2f, 0.6f);
        // Rendering on the calling thread makes LatestRender belong to the Update just made. The
        // layout stays with the test, which also needs it for the comparison renderer.
        using var desk = new VirtualDeskSource(layout, ownsLayout: false, renderOnCallingThread: true);
        desk.SetViewSize(WindowWidth, WindowHeight);
        desk.Controller.Pose = new DeskCameraPose(new Vector3(0, 0.45f, 0), 0, 90);
        var landscape = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 50);
        var sink = new RecordingSink();
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        // The physical width is passed along so the tracker works with the same print size as the
        // desk.
        foreach (var item in layout.Items) Fixtures.Load(tracker, item.Name, item.Image, item.PhysicalWidth);

        DeskRender render = null;
        for (int i = 0; i < 8; i++)
        {
            desk.Update(i / 30.0);
            render = desk.LatestRender;
            tracker.ProcessFrame(render.Frame);
        }

        Assert.Equal((WindowWidth, WindowHeight), (render.Frame.Width, render.Frame.Height));
        var outOfView = render.Items.Where(t => !t.InFront || t.Coverage == 0).Select(t => t.Name).ToList();
        // The names come in layout order. This checks the setup first: both neighbours must be
        // outside the rendered picture before the tracker's silence about them means anything.
        Assert.Equal(new[] { "left", "right" }, outOfView);
        // The same pose with landscape intrinsics covers all three prints, so it is the window's
        // shape and not the camera's position that hides two of them.
        using (var wide = new DeskRenderer(layout, landscape))
            Assert.All(layout.Items.Select((item, i) => wide.Truth(i, item, render.Pose)), t => Assert.True(t.Coverage > 0.03, $"{t.Name} would be in a landscape picture"));
        // Events read "found name ...", so the second word is the name; this works because the
        // item names contain no spaces.
        var found = sink.Snapshot().Where(e => e.StartsWith("found ")).Select(e => e.Split(' ')[1]).ToList();
        Assert.Equal(new[] { "middle" }, found);
        foreach (var name in found)
        {
            var truth = render.Items.Single(t => t.Name == name);
            double error = Fixtures.MeanCornerError(sink.Poses[name].Corners, truth.Corners);
            Assert.True(error < 2.0, $"{name}: corners {error:F2} px off");
        }
    }

    /// <summary>A landscape picture: one poster in its middle, one near its left edge.</summary>
    private string WriteLandscapeScene(string kind)
    {
        // Mat takes rows before columns, so the height comes first.
        using var scene = new Mat(PictureHeight, PictureWidth, MatType.CV_8UC3);
        using (var small = Fixtures.Background(9)) Cv2.Resize(small, scene, scene.Size(), 0, 0, InterpolationFlags.Cubic);
        Fixtures.Paste(scene, m_shown, s_shownQuad);
        Fixtures.Paste(scene, m_hidden, s_hiddenQuad);
        if (kind == "image")
        {
            string png = Path.Combine(m_folder, "scene.png");
            Cv2.ImWrite(png, scene);
            return png;
        }
        string avi = Path.Combine(m_folder, "scene.avi");
        // Disposed before the path is returned, which finishes the file so that it can be opened
        // for reading.
        using (var writer = new VideoWriter(avi, FourCC.MJPG, 30, scene.Size()))
        {
            Assert.True(writer.IsOpened(), "cannot write a test video");
            for (int i = 0; i < 20; i++) writer.Write(scene);
        }
        return avi;
    }

    /// <summary>The source's next frame that passes <paramref name="accept"/>; capture runs on its own thread, so this waits (bounded).</summary>
    private static CameraFrame NextFrame(ICameraSource source, Func<CameraFrame, bool> accept)
    {
        var clock = Stopwatch.StartNew();
        // Source time advances by 1/30 s per try, however long the try takes. The stopwatch serves
        // only to bound the wait.
        double time = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            time += 1 / 30.0;
            source.Update(time);
            var frame = source.LatestFrame;
            if (frame != null && accept(frame)) return frame;
            Thread.Yield();
        }
        // Failing here names the cause, where returning null would surface later as an unrelated
        // error in the caller.
        throw new Xunit.Sdk.XunitException("the source gave no such frame");
    }
}
