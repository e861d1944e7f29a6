/*
 * Exercises the full-screen movie player against a fake video backend, so that a test decides when
 * a video is prepared, ends or fails. The constructor registers the backend with a fresh world
 * before any movie is played, and a test then reads the session the player opened from the
 * backend's Last. A session's report is followed by a world step before its effect is checked,
 * while closing by button and replacing a movie are checked at once. The last theory plays nothing
 * and checks the size calculation alone.
 */
using System.Numerics;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

namespace Zorv.Engine.Tests.Media;

public sealed class FullScreenMoviePlayerTests : IDisposable
{
    private readonly World m_world = new();
    private readonly FakeVideoBackend m_backend = new();

    public FullScreenMoviePlayerTests()
    {
        m_world.Services.Set<IVideoBackend>(m_backend);
        // A portrait screen, so that a landscape movie fitted into it is limited by the width; the
        // expected picture size in the first test rests on that.
        m_world.Screen.SetSize(540, 960);
    }

    /// <summary>Reads the back key in its update, as the interface manager does.</summary>
    private sealed class BackKeyReader : Component
    {
        public int Seen;

        protected override void Update()
        {
            if (World.Input.BackKeyDown)
                Seen++;
        }
    }

    /// <summary>
    /// Runs one whole frame with the key held: it is pressed after BeginFrame and released only
    /// after the step, so the components updated in that step can find it down.
    /// </summary>
    private void PressBack()
    {
        m_world.Input.BeginFrame();
        m_world.Input.PressKey(Key.Escape);
        m_world.Step(0.016f);
        m_world.Input.ReleaseKey(Key.Escape);
    }

    /// <summary>
    /// Single fails the test when the name is missing or used twice, so a wrong button is never
    /// clicked by chance.
    /// </summary>
    private static Button ButtonNamed(FullScreenMoviePlayer movie, string name) =>
        movie.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == name);

    [Fact]
    public void The_movie_covers_everything_shows_its_frames_fitted_and_the_back_key_closes_it_alone()
    {
        // Plays the part of the screens behind the movie: it would count the key press if the
        // movie let it through.
        BackKeyReader screens = new SceneObject("Screens").AddComponent<BackKeyReader>();
        FullScreenMoviePlayer movie = FullScreenMoviePlayer.Play("/data/movie.mp4", Color.Black,
            FullScreenMovieControlMode.Minimal, FullScreenMovieScalingMode.AspectFit, m_world);
        FakeVideoSession session = m_backend.Last;
        Assert.Equal("/data/movie.mp4", session.Url);
        Assert.True(session.Playing);
        Assert.Equal(FullScreenMoviePlayer.SORTING_ORDER, movie.GetComponent<Canvas>().SortingOrder);

        session.ReportPrepared(320, 180, 8);
        m_world.Step(0.016f, 2);
        Assert.Same(movie.Video.Texture, movie.Picture.Texture);
        Vector2 canvas = ((RectTransform)movie.Transform).Rect.Size;
        Vector2 picture = ((RectTransform)movie.Picture.Transform).SizeDelta;
        Assert.Equal(canvas.X, picture.X, 1);
        // Fitted to the width, a 320 by 180 video is 180 / 320 = 0.5625 of it high, so a canvas
        // 540 wide would give 303.75.
        Assert.Equal(canvas.X * 180f / 320f, picture.Y, 1);

        bool closed = false;
        movie.Closed += () => closed = true;
        PressBack();

        Assert.True(closed);
        Assert.Null(FullScreenMoviePlayer.Current(m_world));
        Assert.True(session.Disposed);
        // The reader belongs to the same frame as the key press that closed the movie, and must
        // still not have seen it.
        Assert.Equal(0, screens.Seen);
        m_world.Step(0.016f);
        Assert.True(movie.SceneObject.IsDestroyed);
        // With the movie gone the same press reaches the reader, which shows that the 0 above came
        // from the movie and not from a reader that never runs.
        PressBack();
        Assert.Equal(1, screens.Seen);
    }

    [Fact]
    public void The_controls_pause_resume_and_close()
    {
        FullScreenMoviePlayer movie = FullScreenMoviePlayer.Play("m.mp4", Color.Black,
            FullScreenMovieControlMode.Minimal, FullScreenMovieScalingMode.AspectFit, m_world);
        FakeVideoSession session = m_backend.Last;
        session.ReportPrepared();
        m_world.Step(0.016f);

        ButtonNamed(movie, "PlayPause").OnClick.Invoke();
        m_world.Step(0.016f);
        Assert.False(session.Playing);
        Assert.Contains(movie.SceneObject.GetComponentsInChildren<Text>(), t => t.Value == FullScreenMoviePlayer.PLAY_TEXT);
        ButtonNamed(movie, "PlayPause").OnClick.Invoke();
        // No step comes before this check, so the click has to reach the session directly.
        Assert.True(session.Playing);

        ButtonNamed(movie, "Close").OnClick.Invoke();
        Assert.False(movie.IsOpen);
        Assert.True(session.Disposed);
    }

    /// <summary>
    /// Three ways to end a movie share one outcome: the player is closed and its session disposed,
    /// with a log line added for the error.
    /// </summary>
    [Theory]
    [InlineData("end")]
    [InlineData("error")]
    [InlineData("tap")]
    public void The_movie_also_ends_by_itself_on_its_end_on_an_error_and_on_a_tap_when_asked(string how)
    {
        using LogCapture log = Log.Capture();
        FullScreenMoviePlayer movie = FullScreenMoviePlayer.Play("m.mp4", Color.Black,
            FullScreenMovieControlMode.CancelOnInput, FullScreenMovieScalingMode.AspectFit, m_world);
        FakeVideoSession session = m_backend.Last;
        // In this mode there is no button to click, so the tap below goes to the player itself.
        Assert.Empty(movie.SceneObject.GetComponentsInChildren<Button>());

        switch (how)
        {
            case "end": session.ReportEnd(looped: false); break;
            case "error": session.ReportError("no such file"); break;
            case "tap": movie.OnPointerClick(new PointerEventData(m_world.EventSystem)); break;
        }
        m_world.Step(0.016f);

        Assert.False(movie.IsOpen);
        Assert.True(session.Disposed);
        if (how == "error")
            Assert.True(log.Contains("Full-screen movie -> cannot play m.mp4: no such file"));
    }

    [Fact]
    public void A_second_movie_replaces_the_first()
    {
        FullScreenMoviePlayer first = FullScreenMoviePlayer.Play("a.mp4", Color.Black,
            FullScreenMovieControlMode.Minimal, FullScreenMovieScalingMode.AspectFit, m_world);
        FullScreenMoviePlayer second = FullScreenMoviePlayer.Play("b.mp4", Color.Black,
            FullScreenMovieControlMode.Minimal, FullScreenMovieScalingMode.AspectFit, m_world);

        Assert.False(first.IsOpen);
        Assert.Same(second, FullScreenMoviePlayer.Current(m_world));
        // Two movies were started, yet the backend must count one, so replacing a movie also has
        // to let go of its video.
        Assert.Equal(1, m_backend.OpenCount);
    }

    /// <summary>
    /// For a 1280 by 720 video in 1080 by 1920 the two scales are 0.84375 and 2.667. AspectFit
    /// takes the smaller, giving 720 * 0.84375 = 607.5 high; AspectFill takes the larger, giving
    /// 3413.33 wide and running over the sides; Fill stretches each side by itself. A 288 by 512
    /// video has the scale 3.75 both ways and fits exactly.
    /// </summary>
    [Theory]
    [InlineData(FullScreenMovieScalingMode.AspectFit, 1080, 1920, 1280, 720, 1080, 607.5)]
    [InlineData(FullScreenMovieScalingMode.AspectFit, 1080, 1920, 288, 512, 1080, 1920)]
    [InlineData(FullScreenMovieScalingMode.AspectFill, 1080, 1920, 1280, 720, 3413.33, 1920)]
    [InlineData(FullScreenMovieScalingMode.Fill, 1080, 1920, 1280, 720, 1080, 1920)]
    public void Fitting_keeps_the_aspect_unless_told_to_fill(FullScreenMovieScalingMode mode, float ww, float wh, float vw, float vh, float ew, float eh)
    {
        Vector2 size = FullScreenMoviePlayer.FitSize(new Vector2(ww, wh), new Vector2(vw, vh), mode);

        // One decimal place is compared, as 1280 * 1920 / 720 has no exact decimal value.
        Assert.Equal(ew, size.X, 1);
        Assert.Equal(eh, size.Y, 1);
    }

    public void Dispose() => m_world.Dispose();
}
