/*
 * Checks how CameraImageRenderer turns camera frames into a background texture and keeps the
 * Camera beside it in step. Show is called directly with made-up frames, so no tracker or capture
 * device takes part. One test follows the life of the textures, the other the camera's projection.
 */
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Tracking.Bridge;
using Camera = Zorv.Engine.Camera;

namespace Zorv.Tracking.Tests.Bridge;

public sealed class CameraImageRendererTests
{
    /// <summary>
    /// Three bytes per pixel, timed as if at 30 frames per second. The pixels stay black because
    /// only size and index matter.
    /// </summary>
    private static CameraFrame Frame(int width, int height, long index) =>
        new(new byte[width * height * 3], width, height, index / 30.0, index, CameraIntrinsics.Default(width, height));

    [Fact]
    public void ATextureReplacedForANewPictureSizeAndTheLastOneOnDestroyAreDisposed()
    {
        using var world = new World();
        var cameraObject = new SceneObject("Main Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        CameraImageRenderer renderer = cameraObject.AddComponent<CameraImageRenderer>();

        renderer.Show(Frame(640, 480, 1));
        Texture2D landscape = renderer.Texture;
        // Same size as before, so the texture must be reused and not allocated again.
        renderer.Show(Frame(640, 480, 2));
        Assert.Same(landscape, renderer.Texture);

        // The new size forces a new texture. The old one must be disposed by then, and the world's
        // background must point to its successor.
        renderer.Show(Frame(270, 480, 3));
        Texture2D portrait = renderer.Texture;
        Assert.NotSame(landscape, portrait);
        Assert.True(landscape.IsDisposed);
        Assert.Same(portrait, CameraBackground.For(world).BackgroundTexture);
        Assert.Equal((270, 480), (camera.ImageWidth, camera.ImageHeight));

        // Takes effect at once, so disposal and the cleared background can be checked without a
        // step.
        SceneObject.DestroyImmediate(cameraObject);
        Assert.True(portrait.IsDisposed);
        Assert.Null(CameraBackground.For(world).BackgroundTexture);
    }

    [Fact]
    public void TheCameraFollowsTheFramesIntrinsicsEvenAtTheSameSize()
    {
        using var world = new World();
        var cameraObject = new SceneObject("Main Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        CameraImageRenderer renderer = cameraObject.AddComponent<CameraImageRenderer>();

        renderer.Show(new CameraFrame(new byte[64 * 48 * 3], 64, 48, 0, 1, new CameraIntrinsics(50, 50, 32, 24, 64, 48)));
        // Only the focal length changes, from 50 to 80, so a renderer that refreshed the camera on
        // size changes alone would fail.
        renderer.Show(new CameraFrame(new byte[64 * 48 * 3], 64, 48, 0, 2, new CameraIntrinsics(80, 80, 32, 24, 64, 48)));

        // A camera at the origin: a point 1 m ahead and 0.1 m right lands fx × 0.1 right of the principal point.
        var onScreen = camera.WorldToScreenPoint(new System.Numerics.Vector3(0.1f, 0, 1));
        var (scale, offset) = camera.ImageToScreen;
        // 80 × 0.1 / 1 = 8 pixels right of 32 gives picture X 40; the old focal length would give
        // 37. Scale and offset then carry that into screen space.
        Assert.Equal((32 + 8f) * scale + offset.X, onScreen.X, 2);
    }
}
