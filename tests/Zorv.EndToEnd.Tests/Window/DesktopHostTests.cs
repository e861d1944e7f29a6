/*
 * Drives DesktopHost frame by frame inside the test process and compares pixels with positions
 * worked out by hand. Each test builds a World, a host on it and some scene objects, then calls
 * RunFrame itself, so nothing moves on between calls. In the drawing tests an EndOfFrameReader
 * coroutine copies the screen at the end of a frame, and the test loops until its Picture is set.
 * The class belongs to the raylib collection because the window is shared by the whole process.
 */
using System.Collections;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.EndToEnd.Tests.Window;

/// <summary>The host's frame in this process: camera picture, 3D through camera intrinsics, end-of-frame reads.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class DesktopHostTests
{
    private static readonly Color s_red = new(1, 0, 0), s_green = new(0, 1, 0), s_blue = new(0, 0, 1), s_white = new(1, 1, 1);

    /// <summary>A 640 × 480 camera frame: red left half, blue right half, with a white top row band.</summary>
    private static Texture2D CameraFrame()
    {
        // Image row 0 is the top row. The three colours make mistakes tell apart: swapped halves
        // show a flip, and the height of the white band shows stretching.
        var frame = new Texture2D(640, 480);
        for (int y = 0; y < 480; y++)
        {
            for (int x = 0; x < 640; x++)
                frame.SetPixel(x, y, y < 40 ? s_white : x < 320 ? s_red : s_blue);
        }
        frame.Apply();
        return frame;
    }

    /// <summary>
    /// Picture stays null until the read begins, and the tests use that as their signal to stop
    /// running frames.
    /// </summary>
    private sealed class EndOfFrameReader : Component
    {
        public Texture2D Picture;

        public IEnumerator ReadAfterFrames(int frames)
        {
            // The plain yields let some frames go by before the capture. The read itself must come
            // after WaitForEndOfFrame, when the frame's drawing is there to be copied.
            for (int i = 0; i < frames; i++)
                yield return null;
            yield return new WaitForEndOfFrame();
            Picture = new Texture2D(World.Screen.Width, World.Screen.Height);
            World.Services.Get<IScreenCapture>().ReadPixels(Picture, new Rect(0, 0, Picture.Width, Picture.Height), 0, 0);
        }
    }

    private static Color At(Texture2D t, int x, int y) => t.GetPixel(x, y);

    private static void AssertNear(Color expected, Color actual, string what)
    {
        // A tolerance of 0.05 is about 12 steps of 255, far less than the distance between the
        // test colours.
        bool near = Math.Abs(expected.R - actual.R) < 0.05f && Math.Abs(expected.G - actual.G) < 0.05f && Math.Abs(expected.B - actual.B) < 0.05f;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }

    [DisplayFact]
    public void The_camera_picture_covers_the_window_and_content_lines_up_with_it_through_the_intrinsics()
    {
        // Using declarations are disposed in reverse order, so the host goes before the world it
        // draws.
        using var world = new World();
        using var host = new DesktopHost(world, 540, 960);
        var cameraObject = new SceneObject("AR Camera");
        Camera camera = cameraObject.AddComponent<Camera>();
        // 640 x 480 image, 500 px focal length, centred principal point.
        camera.SetIntrinsics(500, 500, 320, 240, 640, 480, 0.05f, 100f);
        world.MainCamera = camera;
        CameraBackground.For(world).BackgroundTexture = CameraFrame();

        // A green quad 2 m ahead, 0.4 m wide, centred 0.4 m to the right: on the image it spans
        // x = 320 + 500 * (0.2 .. 0.6) / 2 = 370 .. 470, y = 190 .. 290.
        var quad = new SceneObject("Quad");
        // The quad is off centre to the right only, so a mirrored projection would put it on the
        // red half and fail the checks below.
        quad.Transform.LocalPosition = new Vector3(0.4f, 0f, 2f);
        quad.Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        MeshRenderer renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateQuad();
        renderer.Material = new Material { Color = s_green };

        EndOfFrameReader reader = new SceneObject("Reader").AddComponent<EndOfFrameReader>();
        reader.StartCoroutine(reader.ReadAfterFrames(2));
        // The cap of four frames leaves room beyond the two the reader waits for, and makes a read
        // that never happens fail at the null check instead of hanging.
        for (int i = 0; i < 4 && reader.Picture == null; i++)
            host.RunFrame();

        Texture2D shot = reader.Picture;
        Assert.NotNull(shot);
        // Cover: scale max(540/640, 960/480) = 2, so the image is 1280 x 960 shown from x = -370.
        // Window x maps to image x = (x + 370) / 2: the halves meet at window x 270.
        AssertNear(s_red, At(shot, 200, 600), "left half of the camera picture");
        // Window x 340 is image x (340 + 370) / 2 = 355, past the border at 320.
        AssertNear(s_blue, At(shot, 340, 600), "right half of the camera picture");
        // Window y 40 is image y 20, inside the 40-row band; y 100 in the next check is image y
        // 50, just under it.
        AssertNear(s_white, At(shot, 270, 40), "the top band, not stretched (80 px high)");
        AssertNear(s_red, At(shot, 200, 100), "below the band");
        // The quad on the image at x 370..470, y 190..290 is on the window at x 370..570 → clipped at 540, y 380..580.
        AssertNear(s_green, At(shot, 450, 480), "3D quad where the intrinsics put it");
        // Window y 360 is 20 pixels above the quad's upper edge at 380, and x 360 in the next
        // check is 10 pixels left of its edge at 370. Together they pin the quad's position, which
        // the hit in its middle alone would not.
        AssertNear(s_blue, At(shot, 450, 360), "just above the quad");
        AssertNear(s_blue, At(shot, 360, 480), "just left of the quad");
    }

    [DisplayFact]
    public void A_material_naming_a_shader_is_drawn_with_it_and_a_missing_one_falls_back_with_a_warning()
    {
        string shaders = Path.Combine(Path.GetTempPath(), "zorv-shaders-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(shaders);
        // Paints the material's "paint" colour, ignoring texture and tint.
        File.WriteAllText(Path.Combine(shaders, "FlatPaint.fs"), string.Join('\n',
            "#version 330",
            "in vec2 fragTexCoord;",
            "in vec4 fragColor;",
            "uniform sampler2D texture0;",
            "uniform vec4 paint;",
            "out vec4 finalColor;",
            "void main() { finalColor = paint; }"));
        using LogCapture log = Log.Capture();
        try
        {
            // The shader file is already written when the host is given the directory. World and
            // host are scoped to the try block, so both are disposed before the finally block
            // deletes that directory.
            using var world = new World();
            using var host = new DesktopHost(world, 540, 960, shaderDirectory: shaders);
            Camera camera = new SceneObject("Camera").AddComponent<Camera>();
            world.MainCamera = camera;
            // Both quads get the green tint, so green means the default drawing and any other
            // colour means the named shader ran. The material is returned so that the caller can
            // set shader values on it.
            Material Quad(float x, string shader)
            {
                var go = new SceneObject("Quad");
                go.Transform.LocalPosition = new Vector3(x, 0f, 3f);
                MeshRenderer r = go.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.CreateQuad();
                r.Material = new Material { Color = s_green, ShaderName = shader };
                return r.Material;
            }
            // Magenta has no green in it, so it can't be mistaken for the tint.
            Quad(-0.8f, "FlatPaint").SetColor("paint", new Color(1f, 0f, 1f, 1f));
            Quad(0.8f, "NoSuchShader");

            EndOfFrameReader reader = new SceneObject("Reader").AddComponent<EndOfFrameReader>();
            reader.StartCoroutine(reader.ReadAfterFrames(2));
            for (int i = 0; i < 4 && reader.Picture == null; i++)
                host.RunFrame();

            // Camera at the origin, 60 degree field: x = ±0.8 at 3 m lands 0.8 / (3 tan 30°) of the half height off centre.
            int offset = (int)(0.8f / (3f * MathF.Tan(MathF.PI / 6f)) * 480f);
            AssertNear(new Color(1f, 0f, 1f), At(reader.Picture, 270 - offset, 480), "quad drawn with its shader");
            AssertNear(s_green, At(reader.Picture, 270 + offset, 480), "quad whose shader is missing, drawn with the default");
            // The quad is drawn in several frames, yet the warning may appear just once; a count
            // above one would mean it is repeated per frame.
            Assert.Equal(1, log.Messages.Count(m => m.Contains("'NoSuchShader' not found")));
        }
        finally
        {
            Directory.Delete(shaders, true);
        }
    }

    [DisplayFact]
    public void A_window_overlay_is_on_the_window_but_never_in_what_the_app_reads_back()
    {
        string shot = Path.Combine(Path.GetTempPath(), "zorv-overlay-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            using var world = new World();
            using var host = new DesktopHost(world, 540, 960);
            world.MainCamera = new SceneObject("Camera").AddComponent<Camera>();
            CameraBackground.For(world).BackgroundTexture = CameraFrame();
            // Each box gets a canvas of its own, since WindowOverlay is set on the canvas and not
            // on the image.
            Zorv.Engine.UI.Image Box(string name, Color colour, float left, bool windowOverlay)
            {
                var root = new SceneObject(name, typeof(RectTransform));
                root.AddComponent<Zorv.Engine.UI.Canvas>().WindowOverlay = windowOverlay;
                var box = new SceneObject("Box", typeof(RectTransform));
                box.Transform.SetParent(root.Transform, false);
                var rect = (RectTransform)box.Transform;
                // Anchors and pivot at zero measure from the bottom-left corner. At scale 0.5, a
                // box 200 units up and 200 high covers 100 to 200 pixels above the bottom, which
                // is rows 760 to 860 of 960 counted from the top.
                rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0f);
                rect.Pivot = Vector2.Zero;
                rect.AnchoredPosition = new Vector2(left, 200f);
                rect.SizeDelta = new Vector2(200f, 200f);
                Zorv.Engine.UI.Image image = box.AddComponent<Zorv.Engine.UI.Image>();
                image.Color = colour;
                return image;
            }
            Box("Interface", s_green, 100f, windowOverlay: false);
            Box("Hint", s_white, 600f, windowOverlay: true);

            EndOfFrameReader reader = new SceneObject("Reader").AddComponent<EndOfFrameReader>();
            reader.StartCoroutine(reader.ReadAfterFrames(2));
            for (int i = 0; i < 4 && reader.Picture == null; i++)
                host.RunFrame();
            // The file is saved after the read-back, from the same unchanged scene, so the two
            // pictures should differ by the overlay alone.
            host.SaveScreenshot(shot);

            // Layout units are half a window pixel here: the boxes span window x 50..150 and 300..400, y 760..860.
            AssertNear(s_green, At(reader.Picture, 100, 810), "the interface is in the app's read-back");
            // Blue is expected here because window x 350 is image x (350 + 370) / 2 = 360, in the
            // right half of the camera frame.
            AssertNear(s_blue, At(reader.Picture, 350, 810), "the camera picture where the overlay is on the window");
            Texture2D window = new Zorv.Engine.Desktop.Imaging.SkiaImageDecoder().DecodeImage(File.ReadAllBytes(shot), shot);
            AssertNear(s_green, At(window, 100, 810), "the interface on the window");
            AssertNear(s_white, At(window, 350, 810), "the overlay on the window");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [DisplayFact]
    public void Resizing_the_window_resizes_the_screen_and_the_canvas_follows()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 540, 960);
        var canvasObject = new SceneObject("Canvas", typeof(RectTransform));
        Zorv.Engine.UI.Canvas canvas = canvasObject.AddComponent<Zorv.Engine.UI.Canvas>();
        host.RunFrame();
        // A factor of 0.5 at 540 x 960 means a reference layout of 1080 x 1920, so 810 x 1440 must
        // give 810 / 1080 = 0.75.
        Assert.Equal(0.5f, canvas.ScaleFactor, 3);

        // The size is changed through raylib and not through the host, so the host has to notice
        // it by itself. That may take some frames, hence the bounded loop.
        Raylib_cs.Raylib.SetWindowSize(810, 1440);
        for (int i = 0; i < 5 && world.Screen.Width != 810; i++)
            host.RunFrame();
        // One more frame lets the canvas work with the new size in case the screen changed after
        // the canvas was updated.
        host.RunFrame();

        Assert.Equal((810, 1440), (world.Screen.Width, world.Screen.Height));
        Assert.Equal(0.75f, canvas.ScaleFactor, 3);
    }
}
