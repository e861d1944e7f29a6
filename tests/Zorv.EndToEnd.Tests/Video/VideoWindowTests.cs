using System.Collections;
using System.Numerics;
using Raylib = Raylib_cs.Raylib;
using Zorv.Engine;
using Zorv.Engine.Desktop;
using Zorv.Engine.Desktop.Video;
using Zorv.Engine.Media;
using Zorv.EndToEnd.Tests.Window;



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
        quad.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        MeshRenderer renderer = quad.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateQuad();
        renderer.Material = new Material { ShaderName = "video_alpha" };
        return renderer;
    }

    private static Texture2D Read(DesktopHost host)
    {
        EndOfFrameReader reader = new SceneObject("Reader").AddComponent<EndOfFrameReader>();
        host.RunFrame();
        reader.StartCoroutine(reader.Read());
        host.RunFrame();
        SceneObject.DestroyImmediate(reader.SceneObject);
        return reader.Picture;
    }

    private static void AssertNear(Color expected, Color actual, string what)
    {
        bool near = Math.Abs(expected.R - actual.R) < 0.08f && Math.Abs(expected.G - actual.G) < 0.08f && Math.Abs(expected.B - actual.B) < 0.08f;
        Assert.True(near, $"{what}: expected {expected}, got {actual}");
    }

    /// <summary>Upper half of the picture red and opaque, lower half transparent (the backdrop shows).</summary>
    private static void AssertSideBySideShown(Texture2D shot)
    {
        int cx = shot.Width / 2, cy = shot.Height / 2;
        int quarter = (int)(shot.Height * 0.12f);
        AssertNear(new Color(1, 0, 0), shot.GetPixel(cx, cy - quarter), "the opaque upper half shows the left half's red");
        AssertNear(s_green, shot.GetPixel(cx, cy + quarter), "the transparent lower half shows what is behind");
        AssertNear(s_green, shot.GetPixel(4, 4), "the backdrop outside the surface");
    }

    [DisplayFact]
    public void The_alpha_material_takes_colour_from_the_left_half_and_alpha_from_the_right()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 480, 480);
        MeshRenderer renderer = Stage(world);
        // Left half: red above, blue below. Right half: white above (opaque), black below (transparent).
        var frame = new Texture2D(64, 32);
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                bool upper = y < 16;
                frame.SetPixel(x, y, x < 32 ? (upper ? new Color(1, 0, 0) : new Color(0, 0, 1)) : (upper ? Color.White : new Color(0, 0, 0)));
            }
        }
        frame.Apply();
        renderer.Material.MainTexture = frame;

        AssertSideBySideShown(Read(host));
    }

    [DisplayFact]
    public void A_side_by_side_video_plays_through_the_alpha_material_with_the_backdrop_showing_through()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 480, 480);
        MeshRenderer renderer = Stage(world);
        VideoPlayer player = renderer.SceneObject.AddComponent<VideoPlayer>();
        player.IsLooping = true;
        player.Url = m_videos.Path(TestVideos.SIDE_BY_SIDE);

        for (int i = 0; i < 2000 && player.FramesShown < 3; i++)
            host.RunFrame();

        Assert.Same(player.Texture, renderer.Material.MainTexture);
        AssertSideBySideShown(Read(host));
    }

    [DisplayFact]
    public void A_videos_sound_is_pulled_into_the_engines_mix()
    {
        using var world = new World();
        using var host = new DesktopHost(world, 320, 240);
        if (!Raylib.IsAudioDeviceReady())
            return;
        long pullsBefore = VideoAudioMixer.Pulls;
        VideoPlayer player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.TextureOnly;
        player.Url = m_videos.Path(TestVideos.CLIP);

        for (int i = 0; i < 3000 && (player.Time < 1.0 || VideoAudioMixer.Peak < 0.05); i++)
            host.RunFrame();

        Assert.True(VideoAudioMixer.Pulls > pullsBefore, "raylib never pulled the video sound");
        Assert.True(VideoAudioMixer.Peak > 0.05, $"the tone never reached the mix (peak {VideoAudioMixer.Peak})");
    }
}
