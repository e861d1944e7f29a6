using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Zorv.EndToEnd.Tests.Window;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Net;
using Zorv.Engine.Platform;
using Zorv.Tracking;
using ZORV;
using ZORV.UI;

namespace Zorv.EndToEnd.Tests.Content;

/// <summary>
/// The desk's jump views show a print with parts of its neighbours around it, so the tracker
/// follows several posters at once. In the real window, as a user would: the poster jumped to
/// keeps the capture button, the hint, its content and its persistent display; neighbours at the
/// edge show their own content and pop nothing; a button's click leaves the buttons there; going
/// offline builds nothing that is not in view. Screenshots go to content-screenshots/.
/// </summary>
[Collection(RaylibCollection.NAME)]
public sealed class SeveralPostersWindowTests : IAsyncLifetime
{
    // Long enough for every neighbour at the edge to be found and lost a few times over.
    private static readonly TimeSpan s_watch = TimeSpan.FromSeconds(2.5);
    private AppOnDesk m_app;
    private readonly ConcurrentQueue<string> m_lines = new();

    public async Task InitializeAsync()
    {
        Log.LineLogged += Remember;
        m_app = await AppOnDesk.StartAsync();
    }

    public async Task DisposeAsync()
    {
        Log.LineLogged -= Remember;
        await m_app.DisposeAsync();
    }

    private void Remember(LogEntry entry) => m_lines.Enqueue(entry.Message);

    /// <summary>Runs until the condition holds; on giving up, the whole log of the run goes beside the screenshots.</summary>
    private void WaitFor(Func<bool> condition, string what, double seconds = 30)
    {
        try
        {
            m_app.RunUntil(condition, what, seconds);
        }
        catch (Xunit.Sdk.XunitException)
        {
            SaveLog(what);
            throw;
        }
    }

    private void SaveLog(string what) =>
        File.WriteAllLines(Path.Combine(AppOnDesk.Screenshots, "log-" + string.Concat(what.Where(char.IsLetterOrDigit)) + ".txt"), m_lines);

    private bool Logged(string text) => m_lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>What the poster's key does: the camera jumps in front of it.</summary>
    private void Jump(string poster) =>
        m_app.Desk.Controller.Pose = m_app.Desk.Controller.PoseInFrontOf(m_app.PosterIndex(poster));

    private bool CaptureShown => m_app.InWorld(() => m_app.Screen.m_recordButton.SceneObject.ActiveInHierarchy);

    private bool HintShown => m_app.InWorld(() => m_app.Screen.m_activeIndicator.SceneObject.ActiveInHierarchy);

    private int Popups => m_app.InWorld(() => m_app.World.FindObjectsOfType<PopupBase>().Count(p => !p.IsClosing));

    private bool MoviePlaying => m_app.InWorld(() => FullScreenMoviePlayer.Current(m_app.World) != null);

    private bool ImageShown(int augmentationId) => m_app.InWorld(() => m_app.World.FindObjectsOfType<AugmentationImage>()
        .Any(i => i.AugmentationData?.ID == augmentationId && i.SceneObject.ActiveInHierarchy && i.ImageRenderer.Material.MainTexture != null));

    private bool VideoPlaying(int augmentationId) => m_app.InWorld(() => m_app.World.FindObjectsOfType<AugmentationVideo>()
        .Any(v => v.AugmentationData?.ID == augmentationId && v.SceneObject.ActiveInHierarchy && v.VideoRenderer.Enabled));

    private float VideoVolume(int augmentationId) => m_app.InWorld(() => m_app.World.FindObjectsOfType<AugmentationVideo>()
        .Where(v => v.AugmentationData?.ID == augmentationId).Select(v => v.VideoPlayer.Volume).DefaultIfEmpty(-1f).First());

    private AugmentationButton Button(int id) => m_app.InWorld(() =>
        m_app.World.FindObjectsOfType<AugmentationButton>().FirstOrDefault(b => b.ButtonData?.ID == id && b.SceneObject.ActiveInHierarchy));

    /// <summary>Runs the window for <paramref name="span"/> of wall time, failing as soon as <paramref name="holds"/> does not.</summary>
    private void Holds(Func<bool> holds, string what, TimeSpan span, string shot)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            if (!holds())
            {
                SaveLog(what);
                m_app.Shot(shot.Replace(".png", "-failed.png"));
                throw new Xunit.Sdk.XunitException($"{what} stopped holding after {clock.Elapsed.TotalSeconds:F1} s. The app's last lines:\n" + string.Join("\n", m_lines.TakeLast(40)));
            }
            m_app.RunFrames(1);
        }
        m_app.Shot(shot);
    }

    [DisplayFact]
    public void Item1_back_on_the_cinema_poster_its_video_keeps_the_capture_button_and_the_hint_goes()
    {
        // The fault shows when the print left behind is reported lost after the cinema print is
        // found again; the jumps are repeated until the tracker has reported them in that order.
        for (int attempt = 1; attempt <= 5; attempt++)
        {
            int mark = m_lines.Count;
            Jump("zorv-galeria-png");
            WaitFor(() => ImageShown(105), "poster 5's picture");
            Jump("zorv-cinema");
            WaitFor(() => VideoPlaying(101) && LoggedSince(mark, "Target controller -> Target lost: zorv-galeria-png") >= 0, "the cinema video, poster 5 gone");

            Holds(() => VideoPlaying(101) && CaptureShown && !HintShown, "the cinema video with the capture button and no hint", TimeSpan.FromSeconds(1), "item1-cinema-capture.png");
            int found = LoggedSince(mark, "Target controller -> Target found: zorv-cinema");
            if (found >= 0 && found < LoggedSince(mark, "Target controller -> Target lost: zorv-galeria-png")) return;
        }
    }

    /// <summary>The index of the first log line from <paramref name="mark"/> on that holds the text, or -1.</summary>
    private int LoggedSince(int mark, string text) =>
        Array.FindIndex(m_lines.ToArray(), mark, l => l.Contains(text, StringComparison.Ordinal));

    [DisplayFact]
    public void Item2_key_9_s_persistent_content_stays_while_neighbours_come_and_go()
    {
        Jump("zorv-persistente");
        // The capture button follows the focus a frame or two after the content shows: wait for the
        // whole state, then watch it hold.
        Func<bool> persistentShown = () => Button(205) != null && VideoPlaying(109) && VideoVolume(109) == 1f && CaptureShown && !HintShown && !MoviePlaying && Popups == 0;
        WaitFor(persistentShown, "poster 9's video and button, with the capture button");

        // Poster 4, whose video is a full-screen movie, lies at the top edge of this view.
        Holds(persistentShown, "poster 9's content with nothing over it", s_watch, "item2-persistent-stays.png");
    }

    [DisplayFact]
    public void Item3_poster_10_stays_without_capture_when_a_neighbour_comes_into_the_picture()
    {
        // The neighbour is recognised first, so that the tracker can find it again at the edge.
        Jump("zorv-persistente");
        WaitFor(() => Button(205) != null, "poster 9's button");
        m_app.LookAway();
        CloseFloatingDisplay();
        Jump("zorv-sem-captura");
        // The capture button follows the focus a frame or two after the picture shows.
        WaitFor(() => ImageShown(110) && !CaptureShown, "poster 10's picture, without the capture button (poster 10 allows no screenshot)");

        // Slide a third of the way towards poster 9: it comes into the picture beside poster 10.
        int ten = m_app.PosterIndex("zorv-sem-captura"), nine = m_app.PosterIndex("zorv-persistente");
        DeskCameraPose at10 = m_app.Desk.Controller.PoseInFrontOf(ten), at9 = m_app.Desk.Controller.PoseInFrontOf(nine);
        m_app.Desk.Controller.Pose = at10 with { Position = Vector3.Lerp(at10.Position, at9.Position, 0.35f) };
        WaitFor(() => Button(205) != null, "poster 9 found beside poster 10");

        // Poster 9's video plays on its print, silent: poster 10 is the one aimed at.
        Holds(() => ImageShown(110) && !CaptureShown && VideoVolume(109) == 0f, "poster 10 without the capture button, poster 9 silent", s_watch, "item3-ten-beside-nine.png");
    }

    [DisplayFact]
    public void Item4_neighbours_at_the_edge_pop_no_notice_and_start_no_movie()
    {
        // Poster 11 lies just below poster 5, poster 4 above poster 10.
        Jump("zorv-galeria-png");
        WaitFor(() => ImageShown(105), "poster 5's picture");
        Holds(() => Popups == 0 && !MoviePlaying, "poster 5 with no notice", s_watch, "item4-five-no-notice.png");

        Jump("zorv-persistente");
        WaitFor(() => Button(205) != null, "poster 9's button");
        int ten = m_app.PosterIndex("zorv-sem-captura"), nine = m_app.PosterIndex("zorv-persistente");
        DeskCameraPose start = m_app.Desk.Controller.PoseInFrontOf(nine), to = m_app.Desk.Controller.PoseInFrontOf(ten);
        var clock = Stopwatch.StartNew();
        // Slide from 9 to 10 over a second and a half, as the D key does.
        while (clock.Elapsed.TotalSeconds < 1.5)
        {
            m_app.Desk.Controller.Pose = start with { Position = Vector3.Lerp(start.Position, to.Position, (float)(clock.Elapsed.TotalSeconds / 1.5)) };
            m_app.RunFrames(1);
            Assert.False(MoviePlaying, "a neighbour's full-screen movie started while sliding");
        }
        m_app.Desk.Controller.Pose = to;
        WaitFor(() => ImageShown(110), "poster 10's picture");
        Holds(() => Popups == 0 && !MoviePlaying, "poster 10 with no movie and no notice", s_watch, "item4-ten-no-movie.png");
    }

    [DisplayFact]
    public void Item5_a_button_click_leaves_the_buttons_there_and_tappable()
    {
        Jump("zorv-contato");
        WaitFor(() => Button(201) != null && Button(201).ImageRenderer.Material.Color.A > 0.99f, "poster 8's buttons");
        m_app.DismissPopups();
        m_app.RunFrames(10);

        Vector2 Centre(int id) => m_app.OnScreen(m_app.InWorld(() => Button(id).ImageRenderer.Transform.Position));
        m_app.Click(Centre(201));
        WaitFor(() => m_app.Opener.Opened.Count == 1, "the first address opened");
        Holds(() => Button(201) != null && Button(202) != null && Button(203) != null, "poster 8's buttons", TimeSpan.FromSeconds(1), "item5-after-click.png");

        m_app.Click(Centre(202));
        WaitFor(() => m_app.Opener.Opened.Count == 2, "the second button's address");
        Assert.Equal(new[] { "https://example.com/zorv" }, m_app.Opener.Opened.Take(1));
    }

    [DisplayFact]
    public void Item6_going_offline_builds_and_reports_nothing_that_is_not_in_view()
    {
        m_app.LookAway();
        OfflineFavorites offline = m_app.InWorld(() => m_app.World.Services.Get<OfflineFavorites>());
        m_app.InWorld(() => AppManager.Instance.SetFavoriteCollection(new CollectionData { ID = 1, Name = "Cinema na Praça", Markers = new[] { 1, 2, 3, 4 } }, true));
        WaitFor(() => offline.Copies.Markers.Count == 4, "the favourite's four markers in the store", seconds: 60);
        m_app.DismissPopups();
        WaitFor(() => WebRequest.WhenIdle(m_app.World).IsCompleted, "the favourite's transfers");
        int views = ViewsOnServer();

        // The server can no longer be reached: the stored targets go into the tracker.
        m_app.InWorld(() =>
        {
            ReachabilityChecker checker = ReachabilityChecker.For(m_app.World);
            checker.VerificationUrl = "http://127.0.0.1:9/unreachable";
            checker.CheckNow();
        });
        WaitFor(() => offline.Offline && Enumerable.Range(1, 4).All(id => Logged($"Offline favorites -> target {MarkerName(id)} loaded from")), "the stored targets loaded");
        WaitFor(() => WebRequest.WhenIdle(m_app.World).IsCompleted && m_app.World.MainThread.PendingCount == 0, "the app to settle");
        m_app.DismissPopups();
        m_app.Shot("item6-offline-nothing-in-view.png");

        Assert.False(MoviePlaying, "poster 4's full-screen movie played with poster 4 nowhere in view");
        Assert.Empty(m_app.InWorld(() => m_app.World.FindObjectsOfType<AugmentationVideo>().Where(v => v.AugmentationData?.ID is >= 101 and <= 104).ToList()));
        Assert.Equal(views, ViewsOnServer());

        // A favoured poster in view is built as online.
        Jump("zorv-cinema");
        WaitFor(() => VideoPlaying(101), "the cinema video from the store");
        m_app.Shot("item6-offline-cinema.png");
        Assert.False(MoviePlaying);
    }

    private void CloseFloatingDisplay()
    {
        CustomButton close = m_app.InWorld(() => m_app.Screen.m_closePersistentTracking);
        WaitFor(() => m_app.InWorld(() => close.SceneObject.ActiveInHierarchy), "the persistent display's close button");
        Rect r = m_app.InWorld(() => close.RectTransform.GetScreenRect());
        m_app.Click(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        WaitFor(() => Button(205) == null, "the persistent display to close");
    }

    private static string MarkerName(int id) => id switch
    {
        1 => "zorv-cinema",
        2 => "zorv-transmissao",
        3 => "zorv-holograma",
        _ => "zorv-tela-cheia",
    };

    private int ViewsOnServer() => m_app.Server.Reports.List().Count(r => r.Body.Contains("\"visualizacao\""));
}
