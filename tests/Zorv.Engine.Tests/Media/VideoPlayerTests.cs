/*
 * Exercises the video player component against a fake backend whose sessions report preparation,
 * frames, ends and errors when a test tells them to. A test builds a player, sets its Url and
 * takes the opened session from the backend's Last, which has to be read before another url opens
 * a newer one. Reports reach the player's events and state at the next world step, whereas setting
 * the Url, playing, pausing and switching the object on or off act on the session at once.
 */
using Zorv.Engine.Media;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly World m_world = new();
    private readonly FakeVideoBackend m_backend = new();

    public VideoPlayerTests()
    {
        // Registered before a player exists, as setting a Url may open a session immediately.
        m_world.Services.Set<IVideoBackend>(m_backend);
    }

    /// <summary>
    /// The object is switched on or off before the player is added, and PlayOnAwake is set before
    /// the caller gives a Url. Until there is a Url no session opens, so setting the flag after
    /// AddComponent is early enough.
    /// </summary>
    private static VideoPlayer NewPlayer(bool active = true, bool playOnAwake = true)
    {
        var go = new SceneObject("Video");
        // Gives the player a material to put its texture on, which the first test checks.
        go.AddComponent<MeshRenderer>();
        go.SetActive(active);
        VideoPlayer player = go.AddComponent<VideoPlayer>();
        player.PlayOnAwake = playOnAwake;
        return player;
    }

    [Fact]
    public void Play_on_awake_opens_the_url_once_active_and_prepared_is_reported_on_the_main_thread()
    {
        VideoPlayer player = NewPlayer(active: false);
        int prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        player.Url = "/videos/a.mp4";
        // A Url on an inactive object opens nothing yet; activating the object does.
        Assert.Empty(m_backend.Sessions);

        player.SceneObject.SetActive(true);
        FakeVideoSession session = m_backend.Last;
        Assert.Equal("/videos/a.mp4", session.Url);
        Assert.True(session.Playing);

        session.ReportPrepared(32, 18, 12.5);
        // The report alone raises no event; it waits for the step below, which runs on the test's
        // thread.
        Assert.Equal(0, prepared);
        m_world.Step(0.016f);

        Assert.Equal(1, prepared);
        Assert.True(player.IsPrepared);
        Assert.Equal((32, 18, 12.5), (player.Width, player.Height, player.Length));
        MeshRenderer renderer = player.GetComponent<MeshRenderer>();
        Assert.Same(player.Texture, renderer.Material.MainTexture);
        // Activation and preparation together must have used one session, not opened a second.
        Assert.Single(m_backend.Sessions);
    }

    [Fact]
    public void A_frame_is_copied_and_applied_only_when_a_new_one_arrived()
    {
        VideoPlayer player = NewPlayer();
        player.Url = "a.mp4";
        FakeVideoSession session = m_backend.Last;
        session.ReportPrepared();
        m_world.Step(0.016f);
        // Preparation already brought the first frame, so FramesShown is 1 from here on, and three
        // steps without a new frame must change neither the count nor the version.
        int version = player.Texture.Version;

        m_world.Step(0.016f, 3);
        Assert.Equal(version, player.Texture.Version);
        Assert.Equal(1, player.FramesShown);

        session.NewFrame();
        m_world.Step(0.016f);
        Assert.Equal(version + 1, player.Texture.Version);
        Assert.Equal(2, player.FramesShown);
    }

    [Fact]
    public void Without_play_on_awake_prepare_opens_without_playing_and_play_starts_it()
    {
        VideoPlayer player = NewPlayer(playOnAwake: false);
        player.Url = "a.mp4";
        // With PlayOnAwake off, the Url is only remembered until Prepare or Play asks for the
        // video.
        Assert.Empty(m_backend.Sessions);

        player.Prepare();
        FakeVideoSession session = m_backend.Last;
        Assert.False(session.Playing);
        Assert.False(player.IsPlaying);

        player.Play();
        Assert.True(session.Playing);
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Disabling_pauses_and_enabling_resumes_but_a_paused_player_stays_paused()
    {
        VideoPlayer player = NewPlayer();
        player.Url = "a.mp4";
        FakeVideoSession session = m_backend.Last;

        player.SceneObject.SetActive(false);
        Assert.False(session.Playing);
        Assert.False(player.IsPlaying);
        player.SceneObject.SetActive(true);
        Assert.True(session.Playing);
        Assert.True(player.IsPlaying);

        // An explicit pause has to outlast switching the object off and on; above, the player
        // resumed because it was playing when it was disabled.
        player.Pause();
        player.SceneObject.SetActive(false);
        player.SceneObject.SetActive(true);
        Assert.False(session.Playing);
        // Disabling pauses the session but does not close it, so one session serves the whole
        // sequence.
        Assert.Single(m_backend.Sessions);
    }

    [Fact]
    public void A_new_url_closes_the_old_video_whose_late_reports_are_ignored()
    {
        VideoPlayer player = NewPlayer();
        int prepared = 0, errors = 0;
        player.PrepareCompleted += _ => prepared++;
        player.ErrorReceived += (_, _) => errors++;
        player.Url = "a.mp4";
        FakeVideoSession first = m_backend.Last;

        player.Url = "b.mp4";
        // The old session still reports after it was replaced. The counters cover both videos, so
        // 0 and 0 show that neither event was raised on behalf of the old one.
        first.ReportPrepared();
        first.ReportError("late");
        m_world.Step(0.016f);

        Assert.True(first.Disposed);
        Assert.Equal("b.mp4", m_backend.Last.Url);
        Assert.Equal((0, 0), (prepared, errors));
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void An_error_is_logged_raised_and_closes_the_video_and_destroying_the_player_closes_it_too()
    {
        using LogCapture log = Log.Capture();
        VideoPlayer player = NewPlayer();
        string error = null;
        player.ErrorReceived += (_, message) => error = message;
        player.Url = "broken.mp4";
        FakeVideoSession broken = m_backend.Last;

        broken.ReportError("it could not be opened or decoded");
        m_world.Step(0.016f);

        Assert.Equal("it could not be opened or decoded", error);
        Assert.True(broken.Disposed);
        Assert.False(player.IsPlaying);
        Assert.True(log.Contains("Video player -> cannot play broken.mp4: it could not be opened or decoded"));

        // A failed player accepts a new Url and opens a new session, which DestroyImmediate must
        // then close without waiting for a step.
        player.Url = "good.mp4";
        FakeVideoSession good = m_backend.Last;
        SceneObject.DestroyImmediate(player.SceneObject);
        Assert.True(good.Disposed);
    }

    [Fact]
    public void The_end_of_a_video_that_does_not_loop_ends_playing_and_a_looping_one_goes_on()
    {
        VideoPlayer once = NewPlayer();
        VideoPlayer looping = NewPlayer();
        // Set before the Url, so the session is already looping when it is first looked at.
        looping.IsLooping = true;
        int ends = 0;
        once.LoopPointReached += _ => ends++;
        once.Url = "a.mp4";
        // Last is read right after each Url is set, which pairs each player with its own session.
        FakeVideoSession onceSession = m_backend.Last;
        looping.Url = "b.mp4";
        FakeVideoSession loopingSession = m_backend.Last;
        Assert.True(loopingSession.Looping);

        // Both sessions reach their end in the same step; the looped flag goes with whether the
        // player keeps playing.
        onceSession.ReportEnd(looped: false);
        loopingSession.ReportEnd(looped: true);
        m_world.Step(0.016f);

        Assert.Equal(1, ends);
        Assert.False(once.IsPlaying);
        Assert.True(looping.IsPlaying);
    }

    [Fact]
    public void Without_a_video_backend_the_player_warns_once_and_stays_unprepared()
    {
        // A world without a backend is needed here, since the shared one was given its backend in
        // the constructor.
        using var world = new World();
        using LogCapture log = Log.Capture();
        VideoPlayer player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.Url = "a.mp4";
        player.Play();
        world.Step(0.016f);

        Assert.False(player.IsPrepared);
        // Setting the Url, Play and the step each give the player an occasion to warn, and Single
        // allows one message in all.
        Assert.Single(log.Messages, m => m.Contains("no video decoder"));
    }

    public void Dispose() => m_world.Dispose();
}
