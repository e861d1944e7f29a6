/*
 * Covers how a GIF player component loads, times and refuses its files. Each test gets a world
 * whose services hold a fake decoder, plus a real file in the streaming assets folder, so the path
 * from file name through background read to the renderer's texture runs without a real GIF. Make
 * builds the player, StepUntilDecoded carries it over the background read, and further steps move
 * play time on. The decoder must be in the services before a player starts loading.
 */
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Media;

public sealed class AnimatedGifPlayerTests : IDisposable
{
    /// <summary>
    /// The assets folder is shared and xUnit builds a new instance for each test, so a unique name
    /// keeps one test's Dispose from deleting another's file.
    /// </summary>
    private readonly string m_name = $"gif-player-test-{Guid.NewGuid():N}.gif";
    private readonly string m_file;
    private readonly World m_world = new();
    private readonly FakeDecoder m_decoder = new();

    public AnimatedGifPlayerTests()
    {
        m_file = Path.Combine(AppPaths.StreamingAssetsPath, m_name);
        Directory.CreateDirectory(AppPaths.StreamingAssetsPath);
        // The content is no GIF and need not be: the file only has to be readable, since the fake
        // decoder ignores the bytes.
        File.WriteAllBytes(m_file, new byte[] { 1, 2, 3 });
        m_world.Services.Set<IImageDecoder>(m_decoder);
    }

    /// <summary>Three frames of 0.1, 0.3 and 0.2 s, played once more after the first time.</summary>
    private sealed class FakeDecoder : IImageDecoder
    {
        public int Calls;

        public Texture2D DecodeImage(byte[] data, string name = null) => null;

        public GifAnimation DecodeGif(byte[] data, string name = null)
        {
            Calls++;
            var frames = Enumerable.Range(0, 3).Select(i => new Texture2D(1, 1) { Name = $"frame {i}" }).ToArray();
            return new GifAnimation(frames, new[] { 0.1f, 0.3f, 0.2f }, repetitionCount: 1);
        }
    }

    private (AnimatedGifPlayer, MeshRenderer) Make(bool autoPlay)
    {
        var go = new SceneObject("Gif");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material();
        AnimatedGifPlayer player = go.AddComponent<AnimatedGifPlayer>();
        player.AutoPlay = autoPlay;
        player.FileName = m_name;
        return (player, renderer);
    }

    // The file is read and decoded on a pool thread: the frame after it ends shows the first picture.
    private void StepUntilDecoded(AnimatedGifPlayer player, float frame)
    {
        // The first step lets the player start its read, so Decoding has to be waited for after
        // it, not before.
        m_world.Step(frame);
        Assert.True(player.Decoding.Wait(TimeSpan.FromSeconds(10)));
        m_world.Step(frame);
    }

    [Fact]
    public void Frames_follow_their_durations_on_the_renderer_and_stop_on_the_last_after_the_repeats()
    {
        var (player, renderer) = Make(autoPlay: true);
        StepUntilDecoded(player, 0.05f);
        Assert.True(player.IsPlaying);
        Assert.Equal("frame 0", renderer.Material.MainTexture.Name);

        var shown = new List<string>();
        // Within a play the pictures start at 0, 0.1 and 0.4 s, and two plays end at 1.2 s; 30
        // steps of 0.05 s make 1.5 s, enough to see the last frame stay.
        for (int i = 0; i < 30; i++)
        {
            m_world.Step(0.05f);
            shown.Add(renderer.Material.MainTexture.Name);
        }

        // 0.6 s a play, two plays, then the last frame stays.
        Assert.Equal("frame 1", shown[1]);  // 0.15 s
        Assert.Equal("frame 2", shown[8]);  // 0.45 s
        Assert.Equal("frame 0", shown[11]); // 0.6 s: second play
        Assert.Equal("frame 2", shown[29]); // 1.55 s: done, last frame
        // The second play reuses the decoded frames.
        Assert.Equal(1, m_decoder.Calls);
    }

    [Fact]
    public void Without_auto_play_the_first_frame_waits_for_play()
    {
        var (player, renderer) = Make(autoPlay: false);
        StepUntilDecoded(player, 0.1f);
        // Another 0.5 s would reach frame 2, which starts at 0.4 s, if the player were running.
        m_world.Step(0.1f, 5);
        Assert.False(player.IsPlaying);
        Assert.Equal("frame 0", renderer.Material.MainTexture.Name);

        player.Play();
        m_world.Step(0.15f);
        Assert.Equal("frame 1", renderer.Material.MainTexture.Name);
    }

    [Fact]
    public void A_missing_file_is_logged_and_nothing_is_shown()
    {
        using LogCapture log = Log.Capture();
        var (player, _) = Make(autoPlay: true);
        // Replaces the name given by Make before any frame is stepped.
        player.FileName = m_name + ".missing";
        StepUntilDecoded(player, 0.1f);

        Assert.False(player.IsLoaded);
        Assert.True(log.Contains("GIF player -> could not read", LogLevel.Error));
    }

    [Theory]
    [InlineData("/etc/hostname")]
    [InlineData("../../../../../../etc/hostname")]
    public void Files_outside_the_assets_and_data_folders_are_refused(string fileName)
    {
        using LogCapture log = Log.Capture();
        var (player, _) = Make(autoPlay: true);
        player.FileName = fileName;
        // Decoding is not waited for here: the refusal has to show within two frames.
        m_world.Step(0.1f, 2);

        Assert.False(player.IsLoaded);
        Assert.True(log.Contains("GIF player -> refused to read", LogLevel.Error));
    }

    public void Dispose()
    {
        m_world.Dispose();
        File.Delete(m_file);
    }
}
