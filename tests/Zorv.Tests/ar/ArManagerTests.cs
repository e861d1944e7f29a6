/*
 * Runs ArManager in a rig with a shell, a world, a server and a device, and follows markers from
 * recognition to the screen. On the usual path a target becomes the container, TargetCreated
 * requests its record, the parsed answer builds buttons and presenters under the target, and found
 * and lost calls then show, hide or float it. Tests call Settle to let pending work finish, and
 * hold it back where the order of arrival is the point. Views are read back through Reports, and
 * sound through the manager's AudioSource.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Tests.ar
{
    /// <summary>
    /// Classes in one xUnit collection run one after another, so this one does not overlap others
    /// marked Shell.
    /// </summary>
    [Collection("Shell")]
    public sealed class ArManagerTests : IDisposable
    {
        private readonly ArRig m_rig = new ArRig();

        public void Dispose() => m_rig.Dispose();

        /// <summary>
        /// The object that holds an augmentation's presenter is named after its ID; null means that
        /// nothing was placed for it.
        /// </summary>
        private static Transform Holder(Transform target, int id) => target.Find(id.ToString());

        [Fact]
        public void A_recognised_marker_gets_its_buttons_and_presenters_under_its_target_and_one_view()
        {
            MarkerData marker = ArRig.Marker("zorv-galeria", 5);
            // No presenter is built for the second type, so 106 must be passed over without
            // stopping 105 or leaving the loading overlay up.
            marker.Augmentations = new[] { m_rig.Image(105), new AugmentationData { ID = 106, Type = "holograma" } };
            marker.Buttons = new[] { m_rig.Button(201, "https://example.com", 0, 0) };
            using LogCapture log = Log.Capture();

            // The test makes no Found call here: the recognised record is enough to make the
            // marker current and count its one view.
            Transform target = m_rig.Recognise(marker);

            MarkerData current = m_rig.Ar.CurrentMarker;
            Assert.Equal(5, current.ID);
            Assert.Equal(target.SceneObject.Name, current.UDID);
            Assert.NotNull(target.SceneObject.GetComponentInChildren<AugmentationButton>());
            Transform holder = Holder(target, 105);
            AugmentationImage image = holder.GetChild(0).SceneObject.GetComponent<AugmentationImage>();
            // The holder sits on the target; the presenter keeps its own layout under it.
            Assert.Equal(Vector3.Zero, holder.LocalPosition);
            Assert.Equal(new Vector3(0.1f), image.Transform.LocalScale);
            Assert.NotNull(image.ImageRenderer.Material.MainTexture);
            Assert.Null(Holder(target, 106));
            Assert.False(m_rig.LoadingShown);
            Assert.True(m_rig.Screen.AllowScreenShot);
            ZorvEvent view = Assert.Single(m_rig.Reports());
            Assert.Equal(("visualizacao", 5, "Test phone", "0,0"), (view.Event, view.MarkerID, view.DeviceModel, view.GeoLocalization));
            Assert.Contains("<color=green>Marker 1 buttons </color>", log.Messages);
        }

        [Fact]
        public void A_second_placement_keeps_a_tracked_container_up_and_an_untracked_one_hidden()
        {
            MarkerData tracked = ArRig.Marker("two", 1);
            tracked.Augmentations = new[] { m_rig.Image(11), m_rig.Image(12) };
            Transform target = m_rig.Target("uid-two");
            m_rig.Serve(tracked);
            // Done step by step rather than through Recognise, so that the target is already
            // reported found before the record and its two images are settled.
            m_rig.Ar.SetContainer(target);
            m_rig.Ar.TargetCreated("two", "uid-two");
            m_rig.Found(target, "two");
            m_rig.Settle();

            Assert.True(target.SceneObject.ActiveSelf);
            Assert.NotNull(Holder(target, 11));
            Assert.NotNull(Holder(target, 12));

            MarkerData untracked = ArRig.Marker("later", 2);
            untracked.Augmentations = new[] { m_rig.Image(21), m_rig.Image(22) };
            Transform other = m_rig.Recognise(untracked);

            // Nothing has reported this target found, so placing its two images must leave it
            // hidden until the call below.
            Assert.False(other.SceneObject.ActiveSelf);
            m_rig.Found(other, "later");
            Assert.True(other.SceneObject.ActiveSelf);
        }

        [Fact]
        public void A_record_after_its_first_found_counts_its_view_once_and_the_next_found_starts_its_sound()
        {
            MarkerData first = ArRig.Marker("first", 1);
            m_rig.Recognise(first);
            MarkerData late = ArRig.Marker("late", 2);
            late.Augmentations = new[] { m_rig.Image(21, mp3: "late.mp3") };
            Transform target = m_rig.Target("uid-late");
            m_rig.Ar.SetContainer(target);
            m_rig.Found(target, "late");

            // Found before its record: no view, neither for this marker nor for the one current before.
            Assert.Equal(new[] { 1 }, m_rig.Reports().Select(r => r.MarkerID));
            Assert.Equal(1, m_rig.Ar.CurrentMarker.ID);

            m_rig.Serve(late);
            // The target is still tracked when its record comes, so the view that the early found
            // could not count is counted now.
            m_rig.Ar.TargetCreated("late", "uid-late");
            m_rig.Settle();
            Assert.Equal(new[] { 1, 2 }, m_rig.Reports().Select(r => r.MarkerID));
            // Stopped by hand, so that sound playing at the end can only come from what follows
            // the second found.
            m_rig.Ar.AudioSource.Stop();

            m_rig.Lost(target);
            m_rig.Found(target, "late");
            m_rig.Settle();

            Assert.Equal(new[] { 1, 2, 2 }, m_rig.Reports().Select(r => r.MarkerID));
            Assert.True(m_rig.Ar.AudioSource.IsPlaying);
            Assert.True(m_rig.Ar.AudioSource.Loop);
        }

        [Fact]
        public void Two_records_of_one_name_are_both_selected_and_the_later_stays_current()
        {
            MarkerData once = ArRig.Marker("twice", 7);
            Transform target = m_rig.Recognise(once);
            // Parsed directly, which adds a second record of the same name without a second
            // target.
            m_rig.Ar.ParseMarkerData(ContentJson.Write(ArRig.Marker("twice", 7)));
            MarkerData second = m_rig.Ar.CurrentMarker;
            // Another marker becomes current, so the found call has to switch back for the
            // assertion to hold.
            m_rig.Ar.ParseMarkerData(ContentJson.Write(ArRig.Marker("other", 8)));
            using LogCapture log = Log.Capture();

            m_rig.Found(target, "twice");

            // Both records match the name and are selected in turn, which gives two log lines; the
            // one parsed later is selected last and stays.
            Assert.Same(second, m_rig.Ar.CurrentMarker);
            Assert.Equal(2, log.Messages.Count(m => m.Contains("AR Manager-> Found Marker with UDID")));
        }

        [Fact]
        public void A_container_of_the_same_name_changes_nothing_even_during_a_persistent_display()
        {
            MarkerData persistent = ArRig.Marker("stay", 9, persistent: true);
            persistent.Augmentations = new[] { m_rig.Image(91, mp3: "stay.mp3") };
            Transform target = m_rig.Recognise(persistent);
            m_rig.Found(target, "stay");
            m_rig.Settle();
            m_rig.Lost(target);

            // A different object that merely carries the old name. Taking it as a new container
            // would put away the display that floats and stop its sound.
            m_rig.Ar.SetContainer(m_rig.Target(target.SceneObject.Name));

            Assert.Same(target, m_rig.Ar.AugmentationsContentContainer);
            Assert.True(target.SceneObject.ActiveSelf);
            Assert.True(m_rig.Ar.AudioSource.IsPlaying);

            // Another print takes over only once the user has aimed at it for a moment.
            Transform another = m_rig.Target("uid-another");
            m_rig.Ar.SetContainer(another);
            Assert.True(target.SceneObject.ActiveSelf);
            m_rig.Ar.OnTrackingFound("another");
            // The dwell in frames at 60 a second, rounded down, with ten more to spare.
            m_rig.Shell.Step((int)(ArFocus.DWELL_SECONDS * 60) + 10);
            Assert.False(target.SceneObject.ActiveSelf);
            Assert.False(m_rig.Ar.AudioSource.IsPlaying);
            Assert.Same(another, m_rig.Ar.AugmentationsContentContainer);
        }

        [Fact]
        public void A_lost_persistent_marker_floats_facing_the_camera_and_a_closed_display_stays_closed()
        {
            MarkerData persistent = ArRig.Marker("stay", 9, persistent: true);
            persistent.Augmentations = new[] { m_rig.Image(91) };
            Transform target = m_rig.Recognise(persistent);
            m_rig.Found(target, "stay");

            m_rig.Lost(target);

            Assert.True(target.SceneObject.ActiveSelf);
            Camera camera = m_rig.World.MainCamera;
            Vector3 centre = camera.WorldToScreenPoint(target.Position);
            Vector3 left = camera.WorldToScreenPoint(target.TransformPoint(new Vector3(-0.5f, 0, 0)));
            Vector3 right = camera.WorldToScreenPoint(target.TransformPoint(new Vector3(0.5f, 0, 0)));
            // The middle of the 540 by 960 screen; rounding takes out the small error of the
            // projection.
            Assert.Equal(new Vector2(270, 480), new Vector2(MathF.Round(centre.X), MathF.Round(centre.Y)));
            // From -0.5 to 0.5 is the full width of the print, which spans about 0.6 of the
            // screen, or 324 of 540 pixels.
            Assert.InRange((right.X - left.X) / 540f, 0.59f, 0.61f);
            // The print's face looks at the camera and its top points up the screen.
            Assert.True(Vector3.Dot(target.Up, -Vector3.UnitZ) > 0.999f);
            // Screen y grows downwards, so the top of the print has the smaller value.
            Assert.True(camera.WorldToScreenPoint(target.TransformPoint(new Vector3(0, 0, 0.5f))).Y < centre.Y);

            // Found again: the kit poses the target, the content follows the marker.
            m_rig.Found(target, "stay");
            Assert.True(target.SceneObject.ActiveSelf);

            // This loss floats the display again and the close puts it away; the second loss must
            // not count as a fresh one and bring it back.
            m_rig.Lost(target);
            m_rig.Ar.ClosePersistentTracking();
            // Pausing the kit reports the target lost once more.
            m_rig.Lost(target);
            Assert.False(target.SceneObject.ActiveSelf);
        }

        [Fact]
        public void A_button_tap_during_a_persistent_display_leaves_it_where_it_floats()
        {
            MarkerData persistent = ArRig.Marker("stay", 9, persistent: true);
            Transform target = m_rig.Recognise(persistent);
            m_rig.Found(target, "stay");
            m_rig.Lost(target);
            Vector3 floating = target.Position;

            // The call names no target, and a loss without one must neither hide the display nor
            // place it anew.
            m_rig.Ar.OnTrackingLost(null);

            Assert.True(target.SceneObject.ActiveSelf);
            Assert.Equal(floating, target.Position);
        }

        [Fact]
        public void An_offline_marker_found_beside_a_cloud_print_in_view_changes_nothing_and_after_it_puts_the_cloud_marker_away()
        {
            MarkerData cloud = ArRig.Marker("cloud", 3, persistent: true);
            cloud.Augmentations = new[] { m_rig.Image(31, mp3: "cloud.mp3") };
            Transform target = m_rig.Recognise(cloud);
            m_rig.Found(target, "cloud");
            m_rig.Settle();
            Assert.True(m_rig.Ar.AudioSource.IsPlaying);
            MarkerData seenByHandlers = null;
            var probe = new SceneObject("Probe").AddComponent<FoundProbe>();
            // The handler reads CurrentMarker while it is being called: during the call it is the
            // local marker with ID 50, and afterwards it is null again, as the last assertions
            // show.
            probe.OnFound = () => seenByHandlers = ArManager.Instance.CurrentMarker;
            // Registered after the cloud marker was found, so its count of cloud finds starts at
            // zero and has to stay there when a local marker is announced.
            m_rig.Ar.RegisterIAREventHandler(probe);

            m_rig.Ar.LocalMarkerFound(new MarkerData { ID = 50, Name = "built-in" });
            // Still null means that the handler was not called: a local marker is not announced
            // while a cloud print is in view.
            Assert.Null(seenByHandlers);
            Assert.Equal(cloud.Name, m_rig.Ar.CurrentMarker.Name);
            Assert.True(target.SceneObject.ActiveSelf);
            Assert.True(m_rig.Ar.AudioSource.IsPlaying);

            // Its persistent display closed, the cloud marker is gone from the screen: one kind at a time again.
            m_rig.Lost(target);
            m_rig.Screen.ClosePersistentTracking();
            m_rig.Shell.Step();
            m_rig.Ar.LocalMarkerFound(new MarkerData { ID = 50, Name = "built-in" });
            Assert.Equal(50, seenByHandlers.ID);
            Assert.Equal(0, probe.CloudFounds);
            Assert.Null(m_rig.Ar.CurrentMarker);
            Assert.False(target.SceneObject.ActiveSelf);
            Assert.False(m_rig.Ar.AudioSource.IsPlaying);
        }

        [Fact]
        public void A_record_that_arrives_after_another_target_took_over_builds_on_its_own_target()
        {
            MarkerData slow = ArRig.Marker("slow", 1);
            slow.Augmentations = new[] { m_rig.Image(11) };
            // Neither record is waited for before the second target becomes the container, so the
            // first one is settled under a container that is not its own.
            Transform slowTarget = m_rig.Recognise(slow, settle: false);
            Transform fastTarget = m_rig.Recognise(ArRig.Marker("fast", 2), settle: false);
            m_rig.Settle();

            MarkerData parsed = m_rig.Ar.AugmentationsDataList.Single(m => m.Name == "slow");
            // The record is tied to the UDID given when it was requested, not to the container
            // current when it is parsed.
            Assert.Equal(slowTarget.SceneObject.Name, parsed.UDID);
            Assert.NotNull(Holder(slowTarget, 11));
            Assert.Null(Holder(fastTarget, 11));
        }

        /// <summary>
        /// Marker name, answer body and expected log text. A null body means that the server is
        /// given no answer for the marker, which yields the 404; the test fills in {url}, because
        /// the address comes from the rig.
        /// </summary>
        public static TheoryData<string, string, string> BadRecords => new()
        {
            { "missing", null, "AR Manager -> Marker data error: Error HTTP/1.1 404 Not Found downloading data from endpoint {url}" },
            { "empty", "", "AR Manager -> Marker data error: Error empty answer downloading data from endpoint {url}" },
            { "unreadable", "{\"id\": \"five\"", "Error converting string data from marker endpoint: {\"id\": \"five\"" },
            { "nothing", "null", "Error converting string data from marker endpoint: null" },
        };

        [Theory]
        [MemberData(nameof(BadRecords))]
        public void A_record_that_cannot_be_had_builds_nothing_and_leaves_no_overlay(string name, string body, string logged)
        {
            if (body != null) m_rig.Server.Answer(m_rig.MarkerUrl(name), body);
            using LogCapture log = Log.Capture();

            m_rig.Ar.SetContainer(m_rig.Target("uid-" + name));
            m_rig.Ar.TargetCreated(name, "uid-" + name);
            m_rig.Settle();

            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Trim() == logged.Replace("{url}", m_rig.MarkerUrl(name)).Trim());
            Assert.Empty(m_rig.Ar.AugmentationsDataList);
            Assert.Null(m_rig.Ar.CurrentMarker);
            Assert.False(m_rig.LoadingShown);
            Assert.Empty(m_rig.Reports());
        }

        [Fact]
        public void An_empty_record_text_shows_the_not_found_alert()
        {
            using LogCapture log = Log.Capture();

            // Given straight to the parser. An empty answer from the server logs a different
            // error, as the table above shows, so this path needs a test of its own.
            m_rig.Ar.ParseMarkerData("");

            Assert.Contains("Data from endpoint error: market data null or empty", log.Messages);
            Assert.Contains(log.Messages, m => m.Contains(ArManager.MARKER_NOT_FOUND_ALERT));
        }

        [Theory]
        [InlineData("3D")]
        [InlineData("holograma")]
        [InlineData(null)]
        public void The_overlay_goes_when_no_presenter_will_hand_its_object_over(string onlyType)
        {
            MarkerData marker = ArRig.Marker("quiet", 4);
            if (onlyType != null) marker.Augmentations = new[] { new AugmentationData { ID = 41, Type = onlyType, URL = ArRig.MEDIA + "none" } };
            // There is no wait after this call, so the overlay must be gone by the time the parse
            // returns. A null type leaves the marker with no augmentations set at all.
            m_rig.Ar.ParseMarkerData(ContentJson.Write(marker));

            Assert.False(m_rig.LoadingShown);
        }

        [Fact]
        public void A_record_with_fifty_buttons_and_twenty_augmentations_draws_them_all_and_each_button_takes_its_tap()
        {
            // Button i takes column i % 5 and row i / 5, a whole-number division, both shifted to
            // centre the grid on the print. For i = 24 that is column 4 and row 4, giving the
            // offsets (4 - 2) * 1.2 = 2.4 and (4 - 4.5) * 0.8 = -0.4.
            MarkerData crowded = ArRig.Marker("crowded", 30);
            // Ten rows of five small buttons, side by side over the print.
            crowded.Buttons = Enumerable.Range(0, 50).Select(i => m_rig.Button(1000 + i, "https://example.com/" + i, (i % 5 - 2) * 1.2f, (i / 5 - 4.5f) * 0.8f)).ToArray();
            foreach (ButtonsData button in crowded.Buttons) button.TransformData.Scale = new Vector3(1f, 1f, 0.6f);
            crowded.Augmentations = Enumerable.Range(0, 20).Select(i => m_rig.Image(300 + i)).ToArray();
            Transform target = m_rig.Recognise(crowded);
            m_rig.Found(target, "crowded");
            m_rig.Settle();

            AugmentationButton[] buttons = target.SceneObject.GetComponentsInChildren<AugmentationButton>();
            Assert.Equal(50, buttons.Length);
            Assert.All(buttons, b => Assert.NotNull(b.ImageRenderer.Material.MainTexture));
            // A missing holder, a missing presenter or an image without a texture is simply not
            // counted, so it shows up as a total below 20 rather than as a null reference.
            Assert.Equal(20, Enumerable.Range(300, 20).Count(id => Holder(target, id)?.GetChild(0).SceneObject.GetComponent<AugmentationImage>()?.ImageRenderer.Material.MainTexture != null));
            // The first, a middle and the last button, each tapped at the point where the camera
            // projects it.
            foreach (int i in new[] { 0, 24, 49 })
            {
                AugmentationButton button = buttons.Single(b => b.ButtonData.ID == 1000 + i);
                Vector3 p = m_rig.World.MainCamera.WorldToScreenPoint(button.ImageRenderer.Transform.Position);
                m_rig.Shell.Tap(new Vector2(p.X, p.Y));
                m_rig.Settle();
                Assert.Equal("https://example.com/" + i, m_rig.Device.OpenedUrls.Last());
            }
            // Three taps and three pages, so no tap also reached a neighbouring button.
            Assert.Equal(3, m_rig.Device.OpenedUrls.Count);
        }

        /// <summary>
        /// Listens for cloud and local events alike. Both kinds of find run OnFound, but a cloud
        /// find alone raises the count, so a test can tell which kind arrived.
        /// </summary>
        private sealed class FoundProbe : Component, IAREvents, IARLocalEvents
        {
            public Action OnFound;
            public int CloudFounds;
            public void ARSessionStarted() { }
            public void ARSessionEnded() { }
            public void CloudTargetCreated(AREventData arData) { }
            public void CloudTargetFound(AREventData arData)
            {
                CloudFounds++;
                OnFound?.Invoke();
            }
            public void CloudTargetLost(bool persistentTrack) { }
            public void LocalTargetFound(ARLocalEventData arData) => OnFound?.Invoke();
            public void LocalTargetLost(bool persistentTrack) { }
        }
    }
}
