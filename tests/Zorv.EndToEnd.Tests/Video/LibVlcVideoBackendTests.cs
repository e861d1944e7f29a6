/*
 * Plays clips through VideoPlayer on a LibVlcVideoBackend and checks what a player shows, reports
 * and releases. Each test creates players, sets a Url and then lets VideoPump run the world,
 * either until a condition holds or for a fixed time, because decoding goes on beside the frames.
 * Events, Time, FramesShown and the bytes of the texture tell how playback went. The backend's
 * OpenSessions tells whether the decoders are gone, and is only worth reading after something else
 * has shown that playback began or failed.
 */
using Zorv.Engine;
using Zorv.Engine.Desktop.Video;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.EndToEnd.Tests.Video;

/// <summary>The engine's video player on the system libvlc, with real clips made by ffmpeg.</summary>
[Collection(Window.RaylibCollection.NAME)]
public sealed class LibVlcVideoBackendTests : IClassFixture<TestVideos>, IDisposable
{
    /// <summary>
    /// One fixture serves all the tests of the class, so they must leave its clips unchanged.
    /// </summary>
    private readonly TestVideos m_videos;
    private readonly World m_world = new();
    /// <summary>
    /// New for each test, like the world, so OpenSessions counts this test's players alone.
    /// </summary>
    private readonly LibVlcVideoBackend m_backend = new(timeline: null);

    public LibVlcVideoBackendTests(TestVideos videos)
    {
        m_videos = videos;
        // Registered before a test creates its first player.
        m_world.Services.Set<IVideoBackend>(m_backend);
    }

    /// <summary>
    /// Sets the Url last, once mode and looping are in place. The tests do not call Play
    /// afterwards: they expect playback to begin by itself.
    /// </summary>
    private VideoPlayer NewPlayer(string file, bool looping = false)
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.TextureOnly;
        player.IsLooping = looping;
        player.Url = m_videos.Path(file);
        return player;
    }

    [Fact]
    public void A_clip_prepares_with_its_size_and_length_then_gives_changing_frames_and_a_running_time()
    {
        bool prepared = false;
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.TextureOnly;
        // Takes the flag from the player, so the wait ends only if IsPrepared is already true when
        // the event is raised.
        player.PrepareCompleted += p => prepared = p.IsPrepared;
        player.Url = m_videos.Path(TestVideos.CLIP);

        VideoPump.Until(m_world, () => prepared, "the clip to prepare");
        Assert.Equal((320, 240), (player.Width, player.Height));
        Assert.NotNull(player.Texture);
        Assert.Equal((320, 240), (player.Texture.Width, player.Texture.Height));

        // Copied, because a buffer that is refilled in place would later be compared with itself.
        byte[] first = (byte[])player.Texture.Buffer.Clone();
        VideoPump.Until(m_world, () => player.Time > 0.6, "the time to pass 0.6 s");
        Assert.True(player.FramesShown > 5, $"only {player.FramesShown} frames reached the texture");
        Assert.NotEqual(first, player.Texture.Buffer);
        // Compared after rounding to one decimal: 1.96 s passes as 2.0, 1.94 s does not.
        Assert.Equal(2.0, player.Length, 1);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_one_that_does_not_loop_stops_at_its_end()
    {
        VideoPlayer looping = NewPlayer(TestVideos.CLIP, looping: true);
        VideoPlayer once = NewPlayer(TestVideos.CLIP);
        int loops = 0, ends = 0;
        looping.LoopPointReached += _ => loops++;
        // The event also marks the end of a clip that does not loop, where it must come once.
        once.LoopPointReached += _ => ends++;

        VideoPump.Until(m_world, () => loops >= 1 && ends >= 1, "both clips to reach their end");
        // Counting from here shows that pictures still arrive after the loop, not merely that the
        // event was raised.
        long shownAtLoop = looping.FramesShown;
        VideoPump.Until(m_world, () => looping.FramesShown > shownAtLoop + 5, "frames after the loop");

        Assert.True(looping.IsPlaying);
        // The clip lasts 2 s, so a time below 1.5 s after its end means that the clock went back
        // too.
        Assert.True(looping.Time < 1.5, $"the looping clip is at {looping.Time} s after starting over");
        Assert.False(once.IsPlaying);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Pause_holds_the_picture_and_the_time_and_a_disabled_player_resumes_where_it_stopped()
    {
        VideoPlayer player = NewPlayer(TestVideos.CLIP, looping: true);
        VideoPump.Until(m_world, () => player.Time > 0.3, "playback");

        player.Pause();
        // Lets a frame already on its way arrive before the values to hold are taken; otherwise it
        // would look like playback during the pause.
        VideoPump.For(m_world, TimeSpan.FromMilliseconds(200));
        double held = player.Time;
        long shown = player.FramesShown;
        VideoPump.For(m_world, TimeSpan.FromMilliseconds(400));
        Assert.Equal(held, player.Time, 2);
        Assert.Equal(shown, player.FramesShown);

        player.Play();
        // The time returns to the start at 2 s, so the marks waited for must stay below the clip's
        // length.
        VideoPump.Until(m_world, () => player.Time > held + 0.2, "playback to resume");

        player.SceneObject.SetActive(false);
        VideoPump.For(m_world, TimeSpan.FromMilliseconds(200));
        double stopped = player.Time;
        VideoPump.For(m_world, TimeSpan.FromMilliseconds(400));
        Assert.Equal(stopped, player.Time, 2);
        player.SceneObject.SetActive(true);
        VideoPump.Until(m_world, () => player.Time > stopped + 0.2, "playback after enabling");
        // The wait above gives the lower bound, this the upper: after a stop at 0.8 s, a time
        // between 1.0 and 1.8 s is accepted.
        Assert.True(player.Time < stopped + 1.0, $"resumed at {player.Time} s after stopping at {stopped} s");
    }

    [Fact]
    public void A_seek_while_paused_shows_the_picture_at_the_new_place_and_stays_paused()
    {
        VideoPlayer player = NewPlayer(TestVideos.CLIP);
        VideoPump.Until(m_world, () => player.Time > 0.3, "playback");
        player.Pause();
        VideoPump.For(m_world, TimeSpan.FromMilliseconds(200));
        byte[] before = (byte[])player.Texture.Buffer.Clone();

        player.Time = 1.5;
        // Waits for different bytes and not for the time, which could show the new value before
        // the new picture is there.
        VideoPump.Until(m_world, () => !player.Texture.Buffer.AsSpan().SequenceEqual(before), "the picture at 1.5 s");
        // Gives the seek time to settle, so that the second copy is the final picture; the next
        // pause then shows that it no longer changes.
        VideoPump.For(m_world, TimeSpan.FromMilliseconds(300));
        byte[] after = (byte[])player.Texture.Buffer.Clone();
        VideoPump.For(m_world, TimeSpan.FromMilliseconds(400));

        Assert.Equal(1.5, player.Time, 1);
        Assert.False(player.IsPlaying);
        Assert.Equal(after, player.Texture.Buffer);
    }

    [Theory]
    [InlineData(TestVideos.BIG, 1280, 720)]          // scaled to 1280 pixels on its long side
    [InlineData(TestVideos.ODD_HEIGHT, 320, 180)]    // the decoder's padding below the picture cut off
    public void A_video_reaches_memory_at_its_visible_size_within_1280_pixels(string file, int width, int height)
    {
        VideoPlayer player = NewPlayer(file);

        VideoPump.Until(m_world, () => player.IsPrepared, $"{file} to prepare");

        // Measures the texture, which is what takes up memory, and not the size the player
        // reports.
        Assert.Equal((width, height), (player.Texture.Width, player.Texture.Height));
    }

    [Theory]
    [InlineData("missing.mp4")]
    [InlineData(TestVideos.NOT_A_VIDEO)]
    [InlineData(TestVideos.TRUNCATED)]
    [InlineData(TestVideos.EMPTY)]
    public void A_file_that_cannot_play_reports_an_error_and_releases_the_decoder(string file)
    {
        using LogCapture log = Log.Capture();
        string error = null;
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.TextureOnly;
        // Attached before the Url is set, so that an early error is not missed.
        player.ErrorReceived += (_, message) => error = message;
        player.Url = m_videos.Path(file);

        VideoPump.Until(m_world, () => error != null, "an error");
        // Waited for after the error, since the count is also zero before a decoder has been
        // opened.
        VideoPump.Until(m_world, () => m_backend.OpenSessions == 0, "the decoder to be released");

        Assert.False(player.IsPrepared);
        Assert.False(player.IsPlaying);
        Assert.Contains(log.Messages, m => m.Contains("Video player -> cannot play") && m.Contains(file));
    }

    [Fact]
    public void A_video_streamed_over_http_is_read_with_byte_ranges_and_loops()
    {
        using var server = new RangeFileServer(m_videos.Directory);
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.TextureOnly;
        player.IsLooping = true;
        int loops = 0;
        player.LoopPointReached += _ => loops++;
        player.Url = server.Url(TestVideos.CLIP);

        // A finished loop means that the stream was read to its end and begun again; the frame
        // count shows that pictures came along with it.
        VideoPump.Until(m_world, () => loops >= 1 && player.FramesShown > 60, "the streamed clip to loop");

        Assert.Equal((320, 240), (player.Width, player.Height));
        Assert.NotEmpty(server.Ranges);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("stops mid-stream")]
    [InlineData("other scheme")]
    public void A_stream_that_cannot_be_played_reports_an_error_without_holding_up_the_frame(string fault)
    {
        using var server = new RangeFileServer(m_videos.Directory);
        string error = null;
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.RenderMode = VideoRenderMode.TextureOnly;
        player.ErrorReceived += (_, message) => error = message;
        // Looping, so a stream cut short is asked for again, from a server that is gone.
        player.IsLooping = true;
        switch (fault)
        {
            case "404":
                player.Url = server.Url("no-such-video.mp4");
                break;
            case "stops mid-stream":
                // Cuts the stream after a third of the clip: of 300000 bytes, 100000 would be
                // sent. Set before the Url, so it holds from the first request.
                server.StopAfterBytes = new FileInfo(m_videos.Path(TestVideos.CLIP)).Length / 3;
                player.Url = server.Url(TestVideos.CLIP);
                break;
            default:
                // The clip itself exists and plays by its plain path, so the error must come from
                // the scheme.
                player.Url = "file://" + m_videos.Path(TestVideos.CLIP);
                break;
        }

        VideoPump.Until(m_world, () => error != null, "the stream to fail");
        VideoPump.Until(m_world, () => m_backend.OpenSessions == 0, "the decoder to be released");

        Assert.False(player.IsPlaying);
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void Stopping_and_destroying_players_release_every_decoder()
    {
        VideoPlayer first = NewPlayer(TestVideos.CLIP, looping: true);
        VideoPlayer second = NewPlayer(TestVideos.CLIP, looping: true);
        // Both must be prepared first, or a count of zero could mean that nothing had been opened
        // yet.
        VideoPump.Until(m_world, () => first.IsPrepared && second.IsPrepared, "both to prepare");

        first.Stop();
        SceneObject.DestroyImmediate(second.SceneObject);

        VideoPump.Until(m_world, () => m_backend.OpenSessions == 0, "the decoders to be released");
        // Stopping gives up the decoder but keeps the player's texture.
        Assert.NotNull(first.Texture);
    }

    /// <summary>
    /// Runs after each test, failed ones included, and so ends players that a test left playing.
    /// </summary>
    public void Dispose()
    {
        m_backend.Dispose();
        m_world.Dispose();
    }
}
