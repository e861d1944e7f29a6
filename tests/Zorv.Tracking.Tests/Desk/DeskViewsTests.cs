/*
 * Checks that the camera poses from DeskCameraController frame the prints well on a desk of 17,
 * seen through a portrait window. The constructor builds the layout that the view tests share as
 * their starting point, and those tests project print corners through a pose to measure where they
 * land in the picture. The last test checks that the digit keys, with and without Shift, give the
 * indexes needed to reach those prints.
 */
using System.Numerics;
using OpenCvSharp;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

/// <summary>The desk's jump views on a desk as full as the sample catalogue's: every print reachable and framed.</summary>
public sealed class DeskViewsTests : IDisposable
{
    private const int PRINTS = 17;
    // The app's window shape, as the desk renders it.
    private static readonly CameraIntrinsics s_portrait = CameraIntrinsics.FromLongSideFieldOfView(540, 960, 62f);
    private readonly DeskLayout m_layout;

    public DeskViewsTests()
    {
        // Rows come first, so a picture is 297 high and 210 wide, with greys from 40 to 200.
        // ToList matters: a lazy query would make new Mats on each pass, and the loop below would
        // dispose the wrong ones.
        var pictures = Enumerable.Range(0, PRINTS).Select(i => new Mat(297, 210, MatType.CV_8UC3, Scalar.All(40 + i * 10))).ToList();
        m_layout = DeskLayout.Arrange(pictures.Select((m, i) => ($"print-{i + 1}", m, 0.21f)));
        foreach (Mat m in pictures) m.Dispose();
    }

    public void Dispose() => m_layout.Dispose();

    [Fact]
    public void TheWholeDeskViewShowsEveryPrintCornerInsideThePicture()
    {
        var ctl = new DeskCameraController(m_layout, s_portrait);
        DeskCameraPose overview = ctl.OverviewPose();
        Assert.True(ctl.InView(overview, m_layout.Items.SelectMany(i => i.Corners()), marginFraction: 0.02f));
        // Sliding on from there keeps the height: it is one the desk camera may have.
        Assert.Equal(overview, overview.Clamped());
    }

    [Fact]
    public void EveryJumpCentresItsPrintWholeAndLargerThanAnyNeighbourInView()
    {
        var ctl = new DeskCameraController(m_layout, s_portrait);
        for (int n = 0; n < PRINTS; n++)
        {
            DeskCameraPose pose = ctl.PoseInFrontOf(n);
            Assert.True(ctl.InView(pose, m_layout.Items[n].Corners(), marginFraction: 0f), $"print {n + 1} is cut off");
            Vector2 centre = Project(pose, Centre(m_layout.Items[n]));
            // The print's centre may be off the optical centre by 5% of the picture height, which
            // is 48 pixels of 960.
            Assert.InRange(Vector2.Distance(centre, new Vector2(s_portrait.Cx, s_portrait.Cy)), 0f, 0.05f * s_portrait.Height);
            float own = VisibleArea(pose, m_layout.Items[n]);
            for (int other = 0; other < PRINTS; other++)
            {
                // A neighbour cut by the picture's edge counts with its visible part, which must
                // stay under half the area of the chosen print.
                if (other != n) Assert.True(VisibleArea(pose, m_layout.Items[other]) < own / 2f, $"print {other + 1} crowds the jump to {n + 1}");
            }
        }
    }

    [Theory]
    [InlineData(false, Zorv.Engine.Platform.Key.Alpha1, 0)]
    [InlineData(false, Zorv.Engine.Platform.Key.Alpha9, 8)]
    [InlineData(true, Zorv.Engine.Platform.Key.Alpha1, 9)]
    [InlineData(true, Zorv.Engine.Platform.Key.Alpha8, 16)]
    public void DigitsReachPrintsOneToNineAndWithShiftTenOnwards(bool shift, Zorv.Engine.Platform.Key digit, int expected)
    {
        var input = new Zorv.Engine.Platform.Input();
        if (shift) input.PressKey(Zorv.Engine.Platform.Key.LeftShift);
        input.PressKey(digit);
        // Shift moves the index on by nine: 1 gives 0 + 9 = 9, and 8 gives 7 + 9 = 16, the last of
        // the 17 prints.
        Assert.Equal(expected, DeskInput.Read(input).JumpToItem);
    }

    /// <summary>
    /// The layout is flat, so its Y becomes depth (Z) and the desk surface lies at height 0.
    /// </summary>
    private static Vector3 Centre(DeskItem item) => new Vector3(item.Center.X, 0, item.Center.Y);

    /// <summary>
    /// Camera Y points up while picture rows count downwards, hence the minus in the second term.
    /// The point must lie in front of the camera, because both terms divide by its Z.
    /// </summary>
    private static Vector2 Project(DeskCameraPose pose, Vector3 deskPoint)
    {
        Vector3 c = pose.ToCamera(deskPoint);
        return new Vector2(s_portrait.Fx * c.X / c.Z + s_portrait.Cx, s_portrait.Cy - s_portrait.Fy * c.Y / c.Z);
    }

    /// <summary>The part of the picture the print's outline box covers, in pixels; nothing for a print behind the camera.</summary>
    private static float VisibleArea(DeskCameraPose pose, DeskItem item)
    {
        Vector3[] corners = item.Corners();
        // One corner at or behind this depth rules out the whole print, which also keeps the
        // division in Project away from zero.
        if (corners.Any(c => pose.ToCamera(c).Z <= 0.01f)) return 0f;
        Vector2[] p = corners.Select(c => Project(pose, c)).ToArray();
        // Clamping both ends makes a box outside the picture collapse: 600 to 700 in a 540 wide
        // picture becomes 540 to 540, so the area is 0.
        float x0 = Math.Clamp(p.Min(q => q.X), 0, s_portrait.Width), x1 = Math.Clamp(p.Max(q => q.X), 0, s_portrait.Width);
        float y0 = Math.Clamp(p.Min(q => q.Y), 0, s_portrait.Height), y1 = Math.Clamp(p.Max(q => q.Y), 0, s_portrait.Height);
        return (x1 - x0) * (y1 - y0);
    }
}
