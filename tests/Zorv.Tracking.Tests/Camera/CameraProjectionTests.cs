/*
 * Checks the mapping from a 640 × 480 camera picture to a window of another shape.
 * CameraProjection cuts a centred crop with the window's proportions and scales it up or down to
 * fill the window. The tests look at the crop itself, at the agreement between projecting a point
 * directly and going through the picture, and at the frustum derived from the same crop.
 */
using System.Numerics;
using Zorv.Tracking;

namespace Zorv.Tracking.Tests;

public sealed class CameraProjectionTests
{
    /// <summary>
    /// For 640 × 480, the crops are 270 × 480 at scale 2, 640 × 360 at scale 2, the whole picture
    /// at scale 1, and 480 × 480 at scale 0.625.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 },   // portrait phone-like window: the picture's sides are cropped
        { 1280, 720 },  // wider than 4:3: top and bottom are cropped
        { 640, 480 },   // same shape: nothing is cropped
        { 300, 300 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void CropCoversTheWindowWithoutStretching(int w, int h)
    {
        var p = new CameraProjection(Fixtures.Intrinsics, w, h);
        Assert.Equal((double)w / h, p.Crop.Width / p.Crop.Height, 4);
        Assert.True(p.Crop.Width <= 640.001f && p.Crop.Height <= 480.001f);
        // Together with the bounds above, this makes the crop the largest one that fits; a smaller
        // crop of the right shape would fail.
        Assert.True(MathF.Abs(p.Crop.Width - 640) < 0.01f || MathF.Abs(p.Crop.Height - 480) < 0.01f, "one side must be used whole");
        Assert.Equal(320f, p.Crop.X + p.Crop.Width / 2, 3);
        Assert.Equal(240f, p.Crop.Y + p.Crop.Height / 2, 3);
        Assert.Equal(w, p.Crop.Width * p.Scale, 2);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A3DPointLandsOnTheSamePixelAsThePictureShowsIt(int w, int h)
    {
        var intrinsics = new CameraIntrinsics(510, 505, 331, 236, 640, 480); // off-centre principal point on purpose
        var p = new CameraProjection(intrinsics, w, h);
        foreach (var point in new[] { new Vector3(0, 0, 1), new Vector3(0.1f, -0.05f, 0.4f), new Vector3(-0.3f, 0.2f, 2f) })
        {
            // A pinhole projection written out by hand. Y is subtracted because it points up in
            // space while picture rows count downwards.
            var inPicture = new Vector2(intrinsics.Cx + intrinsics.Fx * point.X / point.Z, intrinsics.Cy - intrinsics.Fy * point.Y / point.Z);
            var viaPicture = p.PictureToWindow(inPicture);
            var direct = p.ProjectToWindow(point);
            Assert.True(Vector2.Distance(viaPicture, direct) < 1e-3f, $"{viaPicture} vs {direct}");
        }
    }

    [Fact]
    public void FrustumMatchesTheWindowEdgesAndFieldOfView()
    {
        var p = new CameraProjection(Fixtures.Intrinsics, 540, 960);
        var (left, right, bottom, top) = p.FrustumAt(1f);
        // Whole numbers name pixel centres, so the outer edges of a 540-pixel window lie at -0.5
        // and 539.5.
        Assert.Equal(-0.5f, p.ProjectToWindow(new Vector3(left, 0, 1)).X, 3);
        Assert.Equal(539.5f, p.ProjectToWindow(new Vector3(right, 0, 1)).X, 3);
        Assert.Equal(-0.5f, p.ProjectToWindow(new Vector3(0, top, 1)).Y, 3);
        Assert.Equal(959.5f, p.ProjectToWindow(new Vector3(0, bottom, 1)).Y, 3);
        // Cropping the picture's sides keeps its full height: the vertical field of view is unchanged.
        Assert.Equal(50f, p.VerticalFieldOfViewDegrees, 1);
    }

    [Fact]
    public void RejectsAnEmptyWindow()
    {
        // A zero width leaves no shape to crop to, so the constructor must refuse it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CameraProjection(Fixtures.Intrinsics, 0, 100));
    }
}
