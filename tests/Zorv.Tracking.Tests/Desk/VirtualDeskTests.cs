/*
 * Checks the virtual desk from camera pose to rendered frame, and the truth (corner pixels and
 * pose) that comes with it. Poses come from DeskCameraController and DeskRenderer draws them,
 * listing its truths under the same indexes as the layout's items. The tests hold that truth
 * against the drawn pixels, against a projection worked out here and against what ImageTracker
 * finds. Others step VirtualDeskSource through time, drive the controller with DeskControls, or
 * build layouts from catalogue folders. The first two tests share the black and white layout from
 * the constructor; the rest make their own.
 */
using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

public sealed class VirtualDeskTests : IDisposable
{
    private readonly DeskLayout m_layout;

    public VirtualDeskTests()
    {
        // A plain white card with a black one beside it: the truth's corners can be checked against the pixels.
        using var white = new Mat(300, 200, MatType.CV_8UC3, Scalar.All(255));
        using var black = new Mat(200, 200, MatType.CV_8UC3, Scalar.All(0));
        m_layout = DeskLayout.Arrange(new[] { ("white", white, 0.2f), ("black", black, 0.15f) });
    }

    public void Dispose() => m_layout.Dispose();

    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f },          // jump pose
        { 0.03f, 0.05f, 12f },   // off to the side, turned
        { -0.02f, 0.15f, -20f }, // higher, turned the other way
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TruthCornersLieOnTheDrawnPrint(float dx, float dy, float turn)
    {
        using var renderer = new DeskRenderer(m_layout, Fixtures.Intrinsics);
        var ctl = new DeskCameraController(m_layout, Fixtures.Intrinsics);
        var jump = ctl.PoseInFrontOf(0);
        // The offsets are added to the jump pose, and the copy keeps its pitch, so the print is
        // viewed from nearby rather than from an arbitrary place.
        var pose = jump with { Position = jump.Position + new Vector3(dx, dy, 0), YawDegrees = jump.YawDegrees + turn };

        var render = renderer.Render(pose, null, 0, 1, effects: false);
        var truth = render.Items[0];
        Assert.True(truth.InFront);
        // The mean of the four corners serves as a point inside the print, giving each corner a
        // direction to step in.
        var centre = truth.Corners.Aggregate(Vector2.Zero, (a, b) => a + b) / 4;
        foreach (var corner in truth.Corners)
        {
            // Stepping 3 pixels either way avoids the blended pixels on the edge itself. Just
            // inside must be nearly white (above 240) and just outside clearly darker (below 200),
            // so truth corners shifted by more than a few pixels fail.
            var toCentre = Vector2.Normalize(centre - corner);
            Assert.True(Brightness(render.Frame, corner + toCentre * 3) > 240, $"inside corner {corner} is not the white print");
            Assert.True(Brightness(render.Frame, corner - toCentre * 3) < 200, $"outside corner {corner} is still white");
        }
    }

    [Fact]
    public void TruthPoseMapsTheTargetsLocalPlaneOntoItsCorners()
    {
        using var renderer = new DeskRenderer(m_layout, Fixtures.Intrinsics);
        var ctl = new DeskCameraController(m_layout, Fixtures.Intrinsics);
        // Truth is asked for directly here, with no frame drawn, so this checks the geometry
        // alone.
        var truth = renderer.Truth(0, m_layout.Items[0], ctl.PoseInFrontOf(0));
        // Local units are print widths, so the half width is 0.5 and the half depth follows the
        // proportions: a print 1.5 times as high as wide gives 0.75.
        float half = 0.5f, halfDepth = 0.5f * m_layout.Items[0].PhysicalHeight / m_layout.Items[0].PhysicalWidth;
        // Target space: image in the XZ plane, 1 unit wide, image top = +Z; scaled by the printed width.
        var local = new[] { new Vector3(-half, 0, halfDepth), new Vector3(half, 0, halfDepth), new Vector3(half, 0, -halfDepth), new Vector3(-half, 0, -halfDepth) };
        var pose = new TargetPose(truth.Position, truth.Rotation, truth.Scale, null, 0, 0);
        for (int i = 0; i < 4; i++)
        {
            // TransformPoint gives camera space, so the projection below needs no further camera
            // transform. The order of the local corners (top left, top right, bottom right, bottom
            // left) must match that of truth.Corners, as they are compared by index.
            var p = pose.TransformPoint(local[i]);
            var pixel = new Vector2(Fixtures.Intrinsics.Cx + Fixtures.Intrinsics.Fx * p.X / p.Z, Fixtures.Intrinsics.Cy - Fixtures.Intrinsics.Fy * p.Y / p.Z);
            Assert.True(Vector2.Distance(pixel, truth.Corners[i]) < 0.01f, $"corner {i}: {pixel} vs {truth.Corners[i]}");
        }
        // The printed face looks back at the camera.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, truth.Rotation), truth.Position) < 0);
    }

    public static TheoryData<float, float, float, float> TrackedPoses => new()
    {
        { 0f, 0f, 0f, 0f },         // straight jump pose
        { 0.04f, 0.02f, 15f, 0f },  // off to the side and turned
        { 0f, 0.12f, -10f, 15f },   // higher, steeper
        { -0.03f, -0.05f, 0f, -25f },// closer, flatter view
    };

    [Theory]
    [MemberData(nameof(TrackedPoses))]
    public void TrackerPoseAgreesWithTheDeskTruth(float dx, float dy, float turn, float tilt)
    {
        using var posters = DeskLayout.Generated(2);
        using var posterRenderer = new DeskRenderer(posters, Fixtures.Intrinsics);
        var ctl = new DeskCameraController(posters, Fixtures.Intrinsics);
        var jump = ctl.PoseInFrontOf(1);
        // Clamped may alter the requested pose. That does no harm to the comparison, because the
        // truth below comes from the render of the clamped pose.
        var pose = new DeskCameraPose(jump.Position + new Vector3(dx, dy, 0), jump.YawDegrees + turn, jump.PitchDegrees + tilt).Clamped();
        var render = posterRenderer.Render(pose, pose, 0, 1);
        var sink = new RecordingSink();
        // Without a worker thread the frame is handled inside ProcessFrame, so the sink can be
        // read straight afterwards with no waiting.
        using var tracker = new ImageTracker(sink, useWorkerThread: false);
        Fixtures.Load(tracker, "poster-2", posters.Items[1].Image, posters.Items[1].PhysicalWidth);

        tracker.ProcessFrame(render.Frame);

        var found = sink.Poses["poster-2"];
        var truth = render.Items[1];
        Assert.True(Fixtures.MeanCornerError(found.Corners, truth.Corners) < 1.5);
        // The allowed error grows with distance: 1% is 0.005 for a print 0.5 away.
        Assert.True(Vector3.Distance(found.Position, truth.Position) < 0.01f * truth.Position.Length(),
            $"position {found.Position} vs {truth.Position}");
        // A quaternion and its negative describe the same rotation, hence Abs. Min stops a dot
        // product rounded to just above 1 from turning into NaN in Acos. The 2° limit corresponds
        // to a dot product of about 0.99985.
        float angle = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(found.Rotation, truth.Rotation)))) * 180 / MathF.PI;
        Assert.True(angle < 2f, $"rotation off by {angle:F2}°");
        Assert.Equal(truth.Scale, found.Scale);
    }

    [Fact]
    public void SourceRendersAtThirtyFramesASecondAndMovesOnlyWhenControlsAreEnabled()
    {
        using var source = new VirtualDeskSource(DeskLayout.Generated(2), renderOnCallingThread: true);
        // Forward movement is requested throughout, so until ControlsEnabled is set it is that
        // switch alone which keeps the pose still.
        source.Controls = () => new DeskControls { Advance = 1 };
        var start = source.Controller.Pose;

        source.Update(0);
        var first = source.LatestFrame;
        // A frame lasts 1/30 s, about 0.033, so 0.01 is too early for a new one and the same
        // object must remain. The later steps to 0.04 and 0.08 each leave enough time.
        source.Update(0.01);
        Assert.Same(first, source.LatestFrame);
        Assert.Equal(start, source.Controller.Pose);

        source.Update(0.04);
        Assert.NotSame(first, source.LatestFrame);
        Assert.True(source.LatestFrame.Index > first.Index);
        Assert.Equal(start, source.Controller.Pose);

        source.ControlsEnabled = true;
        source.Update(0.08);
        Assert.True(source.Controller.Pose.Position.Z > start.Position.Z);
        // The frame must be drawn after the controls are applied; otherwise its pose would lag
        // behind the controller's.
        Assert.Equal(source.LatestRender.Pose, source.Controller.Pose);

        source.Paused = true;
        var paused = source.LatestFrame;
        // More than a frame's time has passed since 0.08, so an unchanged frame can be put down to
        // the pause.
        source.Update(0.2);
        Assert.Same(paused, source.LatestFrame);
    }

    [Fact]
    public void JumpAndResetPlaceTheCameraInFrontOfAPrint()
    {
        using var layout = DeskLayout.Generated(3);
        var ctl = new DeskCameraController(layout, Fixtures.Intrinsics);
        using var renderer = new DeskRenderer(layout, Fixtures.Intrinsics);

        ctl.Apply(new DeskControls { JumpToItem = 2 }, 0.016f);
        var truth = renderer.Truth(2, layout.Items[2], ctl.Pose);
        Assert.True(truth.Coverage > 0.2, $"coverage {truth.Coverage:P0}");
        Assert.True(truth.Corners.All(c => c.X >= 0 && c.X < 640 && c.Y >= 0 && c.Y < 480));

        // A tilt of -200 overshoots the lower limit, so the pitch must land exactly on MinPitch.
        // It also takes the camera away from its earlier pose, which gives the reset below
        // something to undo.
        ctl.Apply(new DeskControls { TiltDegrees = -200, Rise = 1 }, 0.1f);
        Assert.Equal(DeskCameraPose.MinPitch, ctl.Pose.PitchDegrees);

        ctl.Apply(new DeskControls { Reset = true }, 0.016f);
        Assert.Equal(ctl.HomePose(), ctl.Pose);
    }

    [Fact]
    public void CatalogueLayoutKeepsReadablePrintsAndFallsBackToPosters()
    {
        var dir = Directory.CreateTempSubdirectory("zorv-catalogue");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "media", "targets"));
            // Targets in the catalogue are relative to the media folder, so this picture is the
            // one that "targets/a.jpg" names. It must be written before FromCatalogue looks for
            // it.
            using (var poster = PosterGenerator.Create(1, 300, 400)) Cv2.ImWrite(Path.Combine(dir.FullName, "media", "targets", "a.jpg"), poster);
            File.WriteAllText(Path.Combine(dir.FullName, "catalogue.json"),
                """
                { "markers": [ { "name": "a", "target": "targets/a.jpg", "physical_width": 0.21 },
                               { "name": "missing", "target": "targets/none.jpg", "physical_width": 0.21 },
                               { "name": "escape", "target": "../../etc/passwd", "physical_width": 0.21 } ] }
                """);
            using (var layout = DeskLayout.FromCatalogue(dir.FullName))
            {
                // One entry of the three survives; entries without a usable picture are left out
                // and do not fail the whole layout.
                Assert.Equal(new[] { "a" }, layout.Items.Select(i => i.Name));
                Assert.Equal(0.21f, layout.Items[0].PhysicalWidth);
            }
            // This folder was never created, so the layout must come from the fallback and still
            // have prints.
            using (var fallback = DeskLayout.FromCatalogue(Path.Combine(dir.FullName, "nowhere")))
                Assert.NotEmpty(fallback.Items);
        }
        finally
        {
            // Runs after a failed assertion too, and deletes recursively because the folder is not
            // empty.
            dir.Delete(true);
        }
    }

    [Fact]
    public void TheDefaultDeskShowsTheSampleCatalogue()
    {
        using var layout = DeskLayout.Default();
        // Run from the repository's build folders, the catalogue's twelve target pictures are found.
        Assert.True(layout.Items.Count >= 12, $"{layout.Items.Count} prints");
        Assert.Contains(layout.Items, i => i.Name == "zorv-cinema" && i.PhysicalWidth == 0.21f);
    }

    /// <summary>
    /// Averages the three bytes of the nearest pixel, giving 0 to 255. Pixels are stored row by
    /// row, so (10, 2) in a 640 wide frame starts at (2 * 640 + 10) * 3 = 3870. There is no bounds
    /// check: the point must lie inside the frame.
    /// </summary>
    private static double Brightness(CameraFrame frame, Vector2 at)
    {
        int x = (int)MathF.Round(at.X), y = (int)MathF.Round(at.Y);
        int i = (y * frame.Width + x) * 3;
        return (frame.Rgb[i] + frame.Rgb[i + 1] + frame.Rgb[i + 2]) / 3.0;
    }
}
