/*
 * Draws video frames in a real window, reads the pixels back and compares colours at chosen
 * points; one further test follows a clip's sound into the engine's mix. The picture tests share a
 * pipeline: Stage sets up the camera and quad, Frame or a VideoPlayer supplies the texture, and
 * Read captures the window for AssertNear or AssertSideBySideShown. Synthetic frames check the
 * shaders without a decoder, while the tests on real clips pump frames until enough has been
 * decoded or 30 s have passed.
 */
using System.Collections;
using System.Numerics;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Audio;
using Zorv.Engine.Desktop.Video;
using Zorv.Engine.Media;
using Zorv.Engine.UI;
using Raylib = Raylib_cs.Raylib;

namespace Zorv.EndToEnd.Tests.Video;

/// <summary>Videos in the real window: the transparent side-by-side material and the sound in the mix.</summary>
[Collection(RaylibCollection.NAME)]
public sealed class VideoWindowTests : IClassFixture<TestVideos>
{
    private static readonly Color s_green = new(0, 1, 0);
    private readonly TestVideos m_videos;

    public VideoWindowTests(TestVideos videos)
    {
        m_videos = videos;
    }

    private sealed class EndOfFrameReader : Component
    {
        public Texture2D Picture;

        public IEnumerator Read()
        {
            // The pixels are read only once the frame is fully drawn; the picture takes the
            // screen's size at that moment.
            yield return new WaitForEndOfFrame();
            Picture = new Texture2D(World.Screen.Width, World.Screen.Height);
            World.Services.Get<IScreenCapture>().ReadPixels(Picture, new Rect(0, 0, Picture.Width, Picture.Height), 0, 0);
        }
    }

    /// <summary>A green backdrop and a 2 × 2 quad 2 m ahead: it covers the window's middle.</summary>
    private static MeshRenderer Stage(World world)
    {
        Camera camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = s_green;
        world.MainCamera = camera;
        var quad = new SceneObject("Surface");
        quad.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // The quad leaves a margin of backdrop around it, which the corner check in
        // AssertSideBySideShown relies on.
        quad.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        MeshRenderer renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateQuad();
        renderer.Material = new Material { ShaderName = "video_alpha" };
        return renderer;
    }

    private static Texture2D Read(DesktopHost host)
    {
        // The first frame runs the new scene once before anything is captured. The coroutine then
        // starts between frames and fills Picture at the end of the second. The reader is
        // destroyed so that it does not linger in the scene for a later capture.
        EndOfFrameReader reader = new SceneObject("Reader").AddComponent<EndOfFrameReader>();
        host.RunFrame();
        reader.StartCoroutine(reader.Read());
        host.RunFrame();
        SceneObject.DestroyImmediate(reader.SceneObject);
        return reader.Picture;
    }

    private static void AssertNear(Color expected, Color actual, string what)
    {
        // The tolerance of 0.08 per channel, about 20 steps of 255, absorbs the rounding of the
        // YUV conversion and a real clip's compression. Alpha is not compared.
        bool near = Math.Abs(expected.R - actual.R) < 0.08f && Math.Abs(expected.G - actual.G) < 0.08f && Math.Abs(expected.B - actual.B) < 0.08f;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Upper half of the picture red and opaque, lower half transparent (the backdrop shows).</summary>
    private static void AssertSideBySideShown(Texture2D shot)
    {
        int cx = shot.Width / 2, cy = shot.Height / 2;
        // In a 480 pixel high window this is 57, so the samples lie at rows 183 and 297, well
        // clear of the edge between the halves.
        int quarter = (int)(shot.Height * 0.12f);
        AssertNear(new Color(1, 0, 0), shot.GetPixel(cx, cy - quarter), "the opaque upper half shows the left half's red");
        AssertNear(s_green, shot.GetPixel(cx, cy + quarter), "the transparent lower half shows what is behind");
        AssertNear(s_green, shot.GetPixel(4, 4), "the backdrop outside the surface");
    }

    /// <summary>A frame in the decoder's YUV form, each pixel's colour given by <paramref name="colour"/>.</summary>
    private static VideoFrameTexture Frame(int width, int height, Func<int, int, Color> colour)
    {
        // The buffer holds the luma rows first, then half-height chroma rows with the two chroma
        // planes side by side, chromaWidth apart. Pixel (10, 6) of a 64 × 32 frame has its chroma
        // in row 35, column 5.
        var buffer = new byte[VideoFrameTexture.BufferSize(width, height)];
        int row = VideoFrameTexture.BufferWidthFor(width), chromaWidth = VideoFrameTexture.ChromaSize(width);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color c = colour(x, y);
                // Limited-range conversion with the BT.601 weights: luma spans 16 to 235 and
                // chroma centres on 128. Pure red gives luma 81 and chroma 90 and 240.
                float luma = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                buffer[y * row + x] = (byte)MathF.Round(16 + 219 * luma);
                // The four pixels of a 2 × 2 block write the same chroma bytes and the last one
                // wins, so colours should change only at even coordinates.
                int chroma = (height + y / 2) * row + x / 2;
                buffer[chroma] = (byte)MathF.Round(128 + 224 * (c.B - luma) / 1.772f);
                buffer[chroma + chromaWidth] = (byte)MathF.Round(128 + 224 * (c.R - luma) / 1.402f);
            }
        }
        return new VideoFrameTexture(width, height, buffer);
    }

    /// <summary>
    /// The order matters: Quadrant adds 2 for the lower half and 1 for the right, so pixel (40, 20)
    /// picks entry 3, black. The right column doubles as the alpha mask in the side-by-side test.
    /// </summary>
    private static readonly (string Where, Func<int, int, Color> Colour)[] s_quadrants =
    {
        ("upper left red", (_, _) => new Color(1, 0, 0)),
        ("upper right white", (_, _) => Color.White),
        ("lower left blue", (_, _) => new Color(0, 0, 1)),
        ("lower right black", (_, _) => new Color(0, 0, 0)),
    };

    /// <summary>Quadrants of a 64 × 32 frame: red, white above; blue, black below.</summary>
    private static Color Quadrant(int x, int y) => s_quadrants[(y < 16 ? 0 : 2) + (x < 32 ? 0 : 1)].Colour(x, y);

    [DisplayFact]
    public void A_video_frame_shows_its_colours_on_a_surface_and_in_the_interface()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 480, 480);
        MeshRenderer renderer = Stage(world);
        // A plain material replaces Stage's alpha one, so the whole frame is shown instead of
        // being split into colour and mask.
        renderer.Material = new Material();
        renderer.Material.MainTexture = Frame(64, 32, Quadrant);
        Texture2D onSurface = Read(host);
        // With the quad gone, the second picture can get its colours only from the interface.
        SceneObject.DestroyImmediate(renderer.SceneObject);

        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var picture = new SceneObject("Picture", typeof(RectTransform));
        picture.Transform.SetParent(canvas.Transform, false);
        RectTransform rect = (RectTransform)picture.Transform;
        rect.AnchorMin = new Vector2(0.5f, 0.5f);
        rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // Layout units: a quarter of a pixel each in this window.
        rect.SizeDelta = new Vector2(1280, 1280);
        picture.AddComponent<RawImage>().Texture = Frame(64, 32, Quadrant);
        Texture2D inInterface = Read(host);

        foreach ((string what, Texture2D shot) in new[] { ("surface", onSurface), ("interface", inInterface) })
        {
            // The samples lie at 200 and 280 in the 480 pixel window, 40 pixels from the middle
            // and inside both the quad and the 320 pixel interface picture. The places follow the
            // order of s_quadrants, so one index serves both.
            int cx = shot.Width / 2, cy = shot.Height / 2, d = 40;
            (int X, int Y)[] places = { (cx - d, cy - d), (cx + d, cy - d), (cx - d, cy + d), (cx + d, cy + d) };
            for (int i = 0; i < places.Length; i++)
                AssertNear(s_quadrants[i].Colour(0, 0), shot.GetPixel(places[i].X, places[i].Y), $"{what}, {s_quadrants[i].Where}");
        }
    }

    [DisplayFact]
    public void The_alpha_material_takes_colour_from_the_left_half_and_alpha_from_the_right()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 480, 480);
        MeshRenderer renderer = Stage(world);
        // Left half: red above, blue below. Right half: white above (opaque), black below (transparent).
        renderer.Material.MainTexture = Frame(64, 32, Quadrant);

        // The lower half is blue in the colour part, so finding green there shows that the mask
        // hid it.
        AssertSideBySideShown(Read(host));
    }

    [DisplayFact]
    public void A_side_by_side_video_plays_through_the_alpha_material_with_the_backdrop_showing_through()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 480, 480);
        MeshRenderer renderer = Stage(world);
        VideoPlayer player = renderer.SceneObject.AddComponent<VideoPlayer>();
        // Looping keeps the clip from ending before the picture is captured.
        player.IsLooping = true;
        player.Url = m_videos.Path(TestVideos.SIDE_BY_SIDE);

        // Decoding runs on its own threads: bounded in time, which a count of window frames is not.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (player.FramesShown < 3 && clock.Elapsed < TimeSpan.FromSeconds(30))
            host.RunFrame();

        // The test never sets the material's texture itself, so this shows that the player put it
        // there.
        Assert.Same(player.Texture, renderer.Material.MainTexture);
        AssertSideBySideShown(Read(host));
    }

    [DisplayFact]
    public void A_videos_sound_is_pulled_into_the_engines_mix_where_the_recorders_tap_hears_it()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 320, 240);
        // Without an audio device there is no mix to listen to, and the test ends here.
        if (!Raylib.IsAudioDeviceReady())
            return;
        // The counter is static and may already have grown in earlier tests, so only its increase
        // counts.
        long pullsBefore = VideoAudioMixer.Pulls;
        // The tap is attached before the player exists, so it hears the sound from its start; the
        // finally block detaches it even when an assertion fails.
        MixedAudioTap.Attach(48000 * 4);
        try
        {
            VideoPlayer player = new SceneObject("Video").AddComponent<VideoPlayer>();
            player.RenderMode = VideoRenderMode.TextureOnly;
            player.Url = m_videos.Path(TestVideos.CLIP);
            var mixed = new float[4096];
            float tapPeak = 0f;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while ((player.Time < 1.0 || tapPeak < 0.05f) && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                host.RunFrame();
                // Empties the tap after each window frame. Read counts stereo pairs, so a result
                // of 100 covers 200 floats.
                for (int read; (read = MixedAudioTap.Read(mixed)) > 0;)
                {
                    foreach (float sample in mixed.AsSpan(0, read * 2))
                        tapPeak = Math.Max(tapPeak, Math.Abs(sample));
                }
            }

            // The checks follow the sound's path from pull to mix to tap, so the first failure
            // tells where it was lost.
            Assert.True(VideoAudioMixer.Pulls > pullsBefore, "raylib never pulled the video sound");
            Assert.True(VideoAudioMixer.Peak > 0.05, $"the tone never reached the mix (peak {VideoAudioMixer.Peak})");
            Assert.True(tapPeak > 0.05f, $"the mixed output the recorder takes holds no video sound (peak {tapPeak})");
        }
        finally
        {
            MixedAudioTap.Detach();
        }
    }
}
