/*
 * Drives a video element of the interface through a fake video backend, whose latest session lets
 * a test report preparation, the end of the video or an error by hand. NewPlayer builds the
 * element on a canvas, and LoadVideo opens a session for a URL. After a report the world is
 * stepped so that the element can react. The tests follow a video from loading through preparation
 * to looped playback, and check when an error hands over to the full screen player.
 */
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.Tests.Media;
using Zorv.Engine.UI;

namespace Zorv.Tests.augmentations;

public sealed class UIVideoPlayerTests : IDisposable
{
    private readonly World m_world = new();
    private readonly FakeVideoBackend m_backend = new();

    public UIVideoPlayerTests()
    {
        // Set before a player exists, so LoadVideo opens its session on the fake and Last gives
        // the test that session.
        m_world.Services.Set<IVideoBackend>(m_backend);
        m_world.Screen.SetSize(540, 960);
    }

    private static UIVideoPlayer NewPlayer()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var element = new SceneObject("Video", typeof(RectTransform));
        element.Transform.SetParent(canvas.Transform, false);
        return UIVideoPlayerKit.AddTo((RectTransform)element.Transform);
    }

    [Fact]
    public void A_loaded_video_shows_its_frames_in_the_raw_image_and_loops_until_paused()
    {
        using LogCapture log = Log.Capture();
        UIVideoPlayer ui = NewPlayer();
        m_world.Step(0.016f);
        Assert.False(ui.isLoaded);

        ui.LoadVideo("/data/Zorv/recording.mp4");
        FakeVideoSession session = m_backend.Last;
        Assert.Equal("/data/Zorv/recording.mp4", session.Url);
        Assert.True(session.Looping);
        // Loading already turns looping on, but playback waits until the backend reports the video
        // as prepared.
        Assert.False(session.Playing);
        Assert.Equal("/data/Zorv/recording.mp4", ui.VideoURL);

        // The three frames after the report give the element time to put the texture into the
        // image and start playing.
        session.ReportPrepared(64, 36, 5);
        m_world.Step(0.016f, 3);

        RawImage image = ui.GetComponent<RawImage>();
        VideoPlayer player = ui.GetComponent<VideoPlayer>();
        Assert.True(ui.isLoaded);
        Assert.Same(player.Texture, image.Texture);
        Assert.True(session.Playing);
        Assert.True(player.SkipOnDrop);
        string[] expected =
        {
            "UIVideoPlayer -> load video with URL /data/Zorv/recording.mp4",
            "UIVideoPlayer -> AssignUIVideoTexture ",
            "UIVideoPlayer -> AssignUIVideoTexture -> video texture: ",
            "UIVideoPlayer -> AssignUIVideoTexture -> video prepared: ",
            "UIVideoPlayer -> PLAYING THE VIDEO",
        };
        // Each line only has to occur somewhere in the log; the order is not checked here.
        foreach (string line in expected)
            Assert.Contains(line, log.Messages);
        Assert.Contains(log.Messages, m => m.StartsWith("UIVideoPlayer -> PrepareDone: "));

        // Reports that the video reached its end and began again, after which the player must
        // still count as playing.
        session.ReportEnd(looped: true);
        m_world.Step(0.016f);
        Assert.True(player.IsPlaying);

        ui.PauseVideo();
        Assert.False(session.Playing);
        ui.PlayVideo();
        Assert.True(session.Playing);
        Assert.True(log.Contains("UIVideoPlayer -> try to PAUSE VIDEO"));
    }

    [Fact]
    public void An_error_after_preparation_opens_the_full_screen_player_on_the_same_url_once()
    {
        using LogCapture log = Log.Capture();
        UIVideoPlayer ui = NewPlayer();
        ui.LoadVideo("first.mp4");
        m_backend.Last.ReportPrepared();
        m_world.Step(0.016f, 3);
        // A second load on the same player. The error that follows must be handled once and for
        // the newer URL, which the single warning and the path clip.mp4 confirm.
        ui.LoadVideo("clip.mp4");
        m_backend.Last.ReportPrepared();
        m_world.Step(0.016f, 3);

        m_backend.Last.ReportError("decoder gave up");
        m_world.Step(0.016f);

        FullScreenMoviePlayer movie = FullScreenMoviePlayer.Current(m_world);
        Assert.NotNull(movie);
        Assert.Equal("clip.mp4", movie.Path);
        Assert.Equal(FullScreenMovieControlMode.CancelOnInput, movie.ControlMode);
        Assert.Equal(FullScreenMovieScalingMode.AspectFit, movie.ScalingMode);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "UIVideoPlayer -> Play Movie Error: decoder gave up");
    }

    [Fact]
    public void A_video_that_never_prepares_shows_nothing_and_an_error_then_opens_no_fallback()
    {
        UIVideoPlayer ui = NewPlayer();
        ui.LoadVideo("missing.mp4");
        // The error comes without any ReportPrepared before it. That is the difference from the
        // test above, where the same kind of report opens the full screen player.
        m_backend.Last.ReportError("not found");
        m_world.Step(0.016f, 3);

        Assert.False(ui.isLoaded);
        Assert.Null(ui.GetComponent<RawImage>().Texture);
        Assert.Null(FullScreenMoviePlayer.Current(m_world));
    }

    public void Dispose() => m_world.Dispose();
}
