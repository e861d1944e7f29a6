/*
 * Tests how a video augmentation is fetched, stored, placed, played and reported, using the AR rig
 * with a scripted server and a fake video backend. Video registers the server's answer and builds
 * the record, MarkerWith wraps it in a marker, and Recognise then makes the app create the
 * presenter that PresenterOf finds. From there the tests drive playback by reporting prepared,
 * time or error on the backend's last session and stepping the shell so the presenter reacts.
 * Stored files are checked on disk through the same DataManager path the app uses.
 */
using System.Net;
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.Platform;
using Zorv.Engine.Tests.Media;
using Zorv.Tests.ar;
using ZORV;

namespace Zorv.Tests.augmentations
{
    /// <summary>
    /// Sharing the "Shell" collection keeps xUnit from running these tests at the same time as
    /// others in it. They depend on process-wide state such as DataManager.Instance and the log
    /// capture.
    /// </summary>
    [Collection("Shell")]
    public sealed class AugmentationVideoTests : IDisposable
    {
        /// <summary>
        /// The default body the server gives for a video. Tests compare the stored file with it
        /// byte for byte, while playback depends only on what the fake session reports.
        /// </summary>
        private static readonly byte[] s_videoBytes = { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4 };
        private readonly ArRig m_rig = new ArRig();
        private readonly FakeVideoBackend m_videos = new FakeVideoBackend();

        public AugmentationVideoTests()
        {
            // The fake has to be in place before the first Recognise, because recognition may
            // already open a session.
            m_rig.World.Services.Set<IVideoBackend>(m_videos);
        }

        public void Dispose() => m_rig.Dispose();

        private static string VideoUrl(int id) => ArRig.MEDIA + "video-" + id + ".mp4";

        /// <summary>
        /// A null body means the default bytes, while an empty array is sent as it is, so a test
        /// can have a successful answer with nothing in it. The answer is registered for streamed
        /// videos too, which lets Downloads prove that nobody asked for it.
        /// </summary>
        private AugmentationData Video(int id, bool streaming = false, bool loop = false, bool transparent = false, bool fullScreen = false,
            TranformData placement = null, byte[] body = null, HttpStatusCode status = HttpStatusCode.OK)
        {
            m_rig.Server.Answer(VideoUrl(id), body ?? s_videoBytes, status);
            return new AugmentationData
            {
                ID = id,
                Type = "Vídeo",
                URL = VideoUrl(id),
                Parameters = new AugmentationParametersData
                {
                    StreamingVideo = streaming, LoopVideo = loop, TransparentVideo = transparent, FullScreenVideo = fullScreen,
                },
                TransformData = placement ?? new TranformData { Scale = new Vector3(7, 1, 4) },
            };
        }

        /// <summary>
        /// The marker's name is built from its id, and tests that report it found must pass the
        /// same text, for example "zorv-video-4" for id 4.
        /// </summary>
        private static MarkerData MarkerWith(AugmentationData video, int id = 1) =>
            WithAugmentations(ArRig.Marker("zorv-video-" + id, id), video);

        private static MarkerData WithAugmentations(MarkerData marker, params AugmentationData[] augmentations)
        {
            marker.Augmentations = augmentations;
            return marker;
        }

        /// <summary>
        /// The file name comes from the video's ID and not from its URL. Some tests write here
        /// before recognition, so they rely on GetPathForMarker giving a folder that exists.
        /// </summary>
        private string StoredPath(MarkerData marker, AugmentationData video) =>
            Path.Combine(DataManager.Instance.GetPathForMarker(marker), video.ID + ".mp4");

        // The AR manager works on the records it parsed from the server's answer, not on ours.
        private AugmentationVideo[] Presenters(AugmentationData video) =>
            m_rig.World.FindObjectsOfType<AugmentationVideo>(includeInactive: true).Where(p => p.AugmentationData?.ID == video.ID).ToArray();

        /// <summary>
        /// Single fails on none and on several, so this suits tests that recognise the video once.
        /// After two recognitions use Presenters, which matches by ID and returns both.
        /// </summary>
        private AugmentationVideo PresenterOf(AugmentationData video) => Presenters(video).Single();

        /// <summary>
        /// Matches the method and the exact URL, so reports and other requests to the same server
        /// do not count.
        /// </summary>
        private int Downloads(int id) => m_rig.Server.Requests.Count(r => r.Method == "GET" && r.Url == VideoUrl(id));

        public enum Source { Streamed, Stored, Downloaded, Missing, Empty }

        /// <summary>
        /// Missing answers 404 and Empty answers 200 with no bytes. Both are asked for once, and
        /// both must end with no file stored and nothing placed.
        /// </summary>
        [Theory]
        [InlineData(Source.Streamed, true, false, 0, true)]
        [InlineData(Source.Stored, false, true, 0, true)]
        [InlineData(Source.Downloaded, false, true, 1, true)]
        [InlineData(Source.Missing, false, false, 1, false)]
        [InlineData(Source.Empty, false, false, 1, false)]
        public void Where_the_video_comes_from_decides_what_is_played_stored_and_placed(Source source, bool playsUrl, bool storedAfter, int downloads, bool placed)
        {
            using LogCapture log = Log.Capture();
            AugmentationData video = Video(1, streaming: source == Source.Streamed, loop: true,
                body: source == Source.Empty ? Array.Empty<byte>() : null,
                status: source == Source.Missing ? HttpStatusCode.NotFound : HttpStatusCode.OK);
            MarkerData marker = MarkerWith(video);
            string stored = StoredPath(marker, video);
            // The file must be there before recognition, since that is when the app chooses
            // between the stored copy and a download.
            if (source == Source.Stored) File.WriteAllBytes(stored, s_videoBytes);

            Transform target = m_rig.Recognise(marker);

            AugmentationVideo presenter = PresenterOf(video);
            Assert.Equal(downloads, Downloads(1));
            Assert.Equal(storedAfter, File.Exists(stored));
            // The placed content is a child of the target named after the video's ID, so Find
            // returning null means it was not placed.
            Assert.Equal(placed, target.Find("1") != null);
            Assert.False(m_rig.LoadingShown);
            // Even a placed video stays hidden here, because the session has not reported a frame
            // yet.
            Assert.False(presenter.VideoRenderer.Enabled);
            Assert.Contains($"<color=magenta> Augmentation video -> Set augmentation data with path: {stored}</color>", log.Messages);
            if (placed)
            {
                Assert.Equal(playsUrl ? VideoUrl(1) : stored, presenter.VideoPlayer.Url);
                Assert.Equal(presenter.VideoPlayer.Url, m_videos.Last.Url);
                Assert.True(m_videos.Last.Looping);
                Assert.Equal(s_videoBytes, source == Source.Streamed ? s_videoBytes : File.ReadAllBytes(stored));
            }
            else
            {
                // A failed download must stop before the backend is asked to open anything.
                Assert.Empty(m_videos.Sessions);
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("<color=magenta> Augmentation video -> Error downloading video "));
            }
            // Streaming leaves the marker's folder without any file, not just without this
            // video's.
            if (source == Source.Streamed)
                Assert.Empty(Directory.GetFiles(DataManager.Instance.GetPathForMarker(marker)));
        }

        [Fact]
        public void A_second_recognition_plays_the_file_the_first_stored_without_downloading()
        {
            AugmentationData first = Video(2);
            Transform firstTarget = m_rig.Recognise(MarkerWith(first, 2), uid: "uid-a");
            Assert.Equal(1, Downloads(2));

            AugmentationData again = Video(2);
            // The same marker and video under another uid make a second target. The stored path is
            // the same for both, so the count of downloads stays at 1.
            Transform secondTarget = m_rig.Recognise(MarkerWith(again, 2), uid: "uid-b");

            Assert.Equal(1, Downloads(2));
            Assert.NotNull(secondTarget.Find("2"));
            // Both presenters carry ID 2, so looking up the second record also returns the
            // presenter made for the first.
            AugmentationVideo[] both = Presenters(again);
            Assert.Equal(2, both.Length);
            Assert.Equal(both[0].VideoPlayer.Url, both[1].VideoPlayer.Url);
            Assert.NotNull(firstTarget.Find("2"));
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void The_presenter_is_laid_out_before_the_ar_manager_places_it(bool downloaded)
        {
            // The three axes get different values so that a swap or a sign change shows. The
            // rotation is in radians, a quarter turn about Y.
            var placement = new TranformData { Position = new Vector3(1, 2, 3), Rotation = new Vector3(0, MathF.PI / 2, 0), Scale = new Vector3(1, 2, 3) };
            AugmentationData video = Video(3, streaming: !downloaded, placement: placement);

            Transform target = m_rig.Recognise(MarkerWith(video, 3));

            AugmentationVideo presenter = PresenterOf(video);
            Assert.Same(target.Find("3"), presenter.Transform.Parent);
            // The position (1, 2, 3) keeps its x, while y and z change places and sign, giving (1,
            // -3, -2).
            Assert.Equal(new Vector3(1, -3, -2), presenter.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.1f), presenter.Transform.LocalScale);
            Vector3 euler = presenter.Transform.LocalEulerAngles;
            // The angles read back are in degrees and compared to one decimal place, as they have
            // been through a rotation and are not exact.
            Assert.Equal(270f, euler.X, 1);
            Assert.Equal(270f, euler.Y, 1);
            // The record's scale goes on the player's transform with y and z exchanged, (1, 2, 3)
            // to (1, 3, 2), while the presenter itself keeps 0.1.
            Assert.Equal(new Vector3(1, 3, 2), presenter.VideoPlayer.Transform.LocalScale);
        }

        [Fact]
        public void The_surface_shows_from_the_first_frame_and_a_disabled_presenter_hides_and_pauses_until_enabled()
        {
            AugmentationData video = Video(4, streaming: true, loop: true);
            Transform target = m_rig.Recognise(MarkerWith(video, 4));
            m_rig.Found(target, "zorv-video-4");
            AugmentationVideo presenter = PresenterOf(video);
            FakeVideoSession session = m_videos.Last;
            // Being found is not enough to show the surface: until a frame exists there is no
            // picture to draw.
            Assert.False(presenter.VideoRenderer.Enabled);

            session.ReportPrepared(64, 32, 20);
            // A report on the session reaches the presenter only as the shell steps, so the
            // asserts have to wait for it.
            m_rig.Shell.Step(2);
            Assert.True(presenter.VideoRenderer.Enabled);
            Assert.True(session.Playing);
            Assert.Same(presenter.VideoPlayer.Texture, presenter.VideoRenderer.Material.MainTexture);

            m_rig.Lost(target);
            Assert.False(presenter.VideoRenderer.Enabled);
            Assert.False(session.Playing);

            m_rig.Found(target, "zorv-video-4");
            Assert.True(presenter.VideoRenderer.Enabled);
            Assert.True(session.Playing);
            // Still one session after lost and found, so the video was paused and resumed and not
            // opened again.
            Assert.Single(m_videos.Sessions);
        }

        [Fact]
        public void A_transparent_video_draws_with_the_alpha_material_and_keeps_the_one_it_replaced()
        {
            AugmentationData video = Video(5, streaming: true, transparent: true);
            m_rig.Recognise(MarkerWith(video, 5));

            AugmentationVideo presenter = PresenterOf(video);
            Assert.Same(presenter.m_videoAlphaMaterial, presenter.VideoRenderer.Material);
            Assert.Equal(AugmentationVideoTemplate.ALPHA_SHADER, presenter.VideoRenderer.Material.ShaderName);
            Assert.Null(FullScreenMoviePlayer.Current(m_rig.World));
        }

        [Fact]
        public void A_full_screen_video_goes_to_the_movie_player_and_ignores_transparency_and_looping()
        {
            using LogCapture log = Log.Capture();
            // All three flags are set together to show that full screen wins over the other two.
            AugmentationData video = Video(6, fullScreen: true, transparent: true, loop: true);
            MarkerData marker = MarkerWith(video, 6);

            Transform target = m_rig.Recognise(marker);
            // The movie takes the screen once the print is in view and aimed at for a moment.
            Assert.Null(FullScreenMoviePlayer.Current(m_rig.World));
            m_rig.Found(target, marker.Name);
            // A tenth of a second beyond the dwell time, so the focus threshold has surely passed.
            m_rig.Shell.StepSeconds(ArFocus.DWELL_SECONDS + 0.1f);

            AugmentationVideo presenter = PresenterOf(video);
            FullScreenMoviePlayer movie = FullScreenMoviePlayer.Current(m_rig.World);
            Assert.NotNull(movie);
            Assert.Equal(StoredPath(marker, video), movie.Path);
            Assert.Equal(FullScreenMovieControlMode.Minimal, movie.ControlMode);
            Assert.Contains("$$$$$$$$$$$$$$$$$$$$$$$$$$$ VIDEO FULL SCREEN !!!!!!", log.Messages);
            // A null shader name shows that the alpha material was not applied, although the
            // record asks for transparency.
            Assert.Null(presenter.VideoRenderer.Material.ShaderName);
            Assert.False(presenter.VideoPlayer.IsLooping);
            Assert.Equal(StoredPath(marker, video), presenter.VideoPlayer.Url);
            // The presenter's own player holds the same file as the movie player, so it must be
            // silent or the sound would be heard twice.
            Assert.False(presenter.VideoPlayer.AudioEnabled);
            Assert.Equal(new Vector3(0.1f), presenter.Transform.LocalScale);
            Assert.NotNull(target.Find("6"));
        }

        /// <summary>
        /// The seconds are cut and not rounded: 12.9 gives 12 and 0.99 gives 0. With null the
        /// session is never prepared, and the loss must still report 0.
        /// </summary>
        [Theory]
        [InlineData(12.9, 12)]
        [InlineData(0.99, 0)]
        [InlineData(null, 0)]
        public void Every_loss_reports_the_whole_seconds_played(double? seconds, int expected)
        {
            AugmentationData video = Video(7, streaming: true);
            Transform target = m_rig.Recognise(MarkerWith(video, 7));
            if (seconds is double played)
            {
                m_videos.Last.ReportPrepared();
                m_rig.Shell.Step();
                // The time is set after the prepared report has been stepped through, and it stays
                // the same, so both losses carry the same value.
                m_videos.Last.Time = played;
            }

            m_rig.Lost(target);
            m_rig.Found(target, "zorv-video-7");
            // The second loss needs a found before it. Two losses must give two reports, which
            // shows that a report is sent per loss and not once per video.
            m_rig.Lost(target);
            m_rig.Settle();

            ZorvEvent[] watched = m_rig.Reports().Where(e => e.Event == "segundos_assistidos").ToArray();
            Assert.Equal(2, watched.Length);
            Assert.All(watched, e => Assert.Equal((expected, 7, "Test phone"), (e.EventIntValue, e.MarkerID, e.DeviceModel)));
        }

        [Fact]
        public void A_loss_with_no_current_marker_reports_marker_0_and_the_presenter_hears_only_the_loss()
        {
            using LogCapture log = Log.Capture();
            AugmentationData video = Video(8, streaming: true);
            Transform target = m_rig.Recognise(MarkerWith(video, 8));
            Assert.Contains("<color=magenta> Augmentation video -> Awake </color>", log.Messages);

            // An offline marker's found clears the current marker (and hides the cloud content, which the kit shows again).
            m_rig.Ar.LocalMarkerFound(null);
            // The offline found hid the cloud content, so it is made active again for the
            // presenter to hear the loss that follows.
            target.SceneObject.SetActive(true);
            m_rig.Ar.LocalMarkerLost();
            m_rig.Settle();

            ZorvEvent watched = Assert.Single(m_rig.Reports(), e => e.Event == "segundos_assistidos");
            // The video belongs to marker 8, but the report takes the current marker, and with
            // none set it sends 0.
            Assert.Equal(0, watched.MarkerID);
            // The built-in print's found is no cloud found: the cloud presenter does not take it for its own.
            Assert.DoesNotContain("<color=magenta> Augmentation Video -> AugmentationVideo -> Target found </color>", log.Messages);
            Assert.Contains("<color=magenta> Augmentation Video -> AugmentationVideo -> Target lost </color>", log.Messages);
        }

        [Fact]
        public void A_stored_video_that_fails_to_play_is_deleted_and_fetched_again_on_the_next_view()
        {
            AugmentationData video = Video(9);
            MarkerData marker = MarkerWith(video, 9);
            string stored = StoredPath(marker, video);
            // These bytes differ from the served ones, so the later comparison can tell a fresh
            // download from the old file.
            File.WriteAllBytes(stored, new byte[] { 1, 2, 3 });
            Transform target = m_rig.Recognise(marker);
            AugmentationVideo presenter = PresenterOf(video);

            m_videos.Last.ReportError("it could not be opened or decoded");
            m_rig.Shell.Step();
            Assert.False(File.Exists(stored));
            Assert.False(presenter.VideoRenderer.Enabled);
            // The error deletes the file and hides the surface but fetches nothing by itself. The
            // download waits for the next found.
            Assert.Equal(0, Downloads(9));

            m_rig.Found(target, marker.Name);
            m_rig.Settle();

            Assert.Equal(1, Downloads(9));
            Assert.Equal(s_videoBytes, File.ReadAllBytes(stored));
            // The new file is played in a second session, so Last now refers to that one and must
            // not be disposed along with the failed one.
            Assert.Equal(2, m_videos.Sessions.Count);
            Assert.Equal(stored, m_videos.Last.Url);
            Assert.False(m_videos.Last.Disposed);
        }

        [Theory]
        [InlineData("file:///etc/passwd")]
        [InlineData("/home/someone/private.mp4")]
        [InlineData("v4l2:///dev/video0")]
        public void A_streamed_video_is_only_read_from_the_web(string url)
        {
            using LogCapture log = Log.Capture();
            AugmentationData video = Video(11, streaming: true);
            // The address is replaced after Video has built the record, leaving the rest as in an
            // ordinary streamed video.
            video.URL = url;

            Transform target = m_rig.Recognise(MarkerWith(video, 11));

            // No session at all means the address was refused before the backend could see it.
            // Nothing is placed and the loading sign is gone.
            Assert.Empty(m_videos.Sessions);
            Assert.Null(target.Find("11"));
            Assert.False(m_rig.LoadingShown);
            Assert.Contains(log.Messages, m => m.Contains($"cannot stream '{url}'"));
        }

        [Fact]
        public void A_streamed_video_that_fails_hides_its_surface_and_deletes_nothing()
        {
            AugmentationData video = Video(10, streaming: true);
            MarkerData marker = MarkerWith(video, 10);
            m_rig.Recognise(marker);

            m_videos.Last.ReportPrepared();
            m_rig.Shell.Step();
            // The error comes after the video was prepared, so the presenter has to turn off a
            // surface that was ready to show. There is no stored copy to fall back on here.
            m_videos.Last.ReportError("the server went away");
            m_rig.Shell.Step();

            Assert.False(PresenterOf(video).VideoRenderer.Enabled);
            Assert.False(m_rig.LoadingShown);
        }

        [Fact]
        public void A_streamed_video_that_fails_plays_the_copy_a_favourite_stored_and_keeps_it()
        {
            AugmentationData video = Video(10, streaming: true);
            MarkerData marker = MarkerWith(video, 10);
            string stored = StoredPath(marker, video);
            File.WriteAllBytes(stored, s_videoBytes);
            m_rig.Recognise(marker);
            // A stored copy does not change the first choice: the streamed address is tried before
            // the file.
            Assert.Equal(video.URL, PresenterOf(video).LocalVideoPath);

            m_videos.Last.ReportError("the server went away");
            m_rig.Shell.Step();

            // Here the stream failed and not the file, so the copy must stay, unlike a stored
            // video that fails while it is itself being played.
            Assert.True(File.Exists(stored));
            Assert.Equal(stored, PresenterOf(video).LocalVideoPath);
            // Last is now the session opened for the stored copy, and its prepared report is what
            // brings the surface back.
            m_videos.Last.ReportPrepared();
            m_rig.Shell.Step();
            Assert.True(PresenterOf(video).VideoRenderer.Enabled);
        }
    }
}
