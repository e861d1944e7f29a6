/*
 * Runs built-in prints, whose content ships with the scene, next to cloud posters, whose records
 * are downloaded. OfflineRig sets up three entries: two with their own content and one that starts
 * empty and is filled from the server. A test reports prints as found or lost through the rig,
 * lets frames or downloads run where needed, and then reads the entries, the camera screen's
 * scanning indicator, the log and the current marker. The second class builds its own rig, because
 * one of its images must fail to load during set-up.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Tracking;
using ZORV;

namespace Zorv.Tests.ar.offline
{
    /// <summary>
    /// Classes in one xUnit collection do not run in parallel with each other, which matters here
    /// because log capture and the rig's world would otherwise overlap between tests.
    /// </summary>
    [Collection("Shell")]
    public sealed class ArManagerLocalTests : IDisposable
    {
        private readonly OfflineRig m_rig = new OfflineRig();

        public void Dispose() => m_rig.Dispose();

        /// <summary>
        /// An entry without an instance counts as not shown. ActiveInHierarchy also takes the
        /// parents into account, so content that is switched on under a hidden target is reported
        /// as hidden.
        /// </summary>
        private bool Shown(string name)
        {
            Transform instance = m_rig.Entry(name).AugmentationInstance;
            return instance != null && instance.SceneObject.ActiveInHierarchy;
        }

        /// <summary>
        /// Expects a verb and a target name split by one space, such as "lost builtin-a". An
        /// unknown verb throws, so a typo in the table fails the test instead of being skipped.
        /// </summary>
        private void Step(string step)
        {
            string[] parts = step.Split(' ');
            if (parts[0] == "found") m_rig.Found(parts[1]);
            else if (parts[0] == "lost") m_rig.Lost(parts[1]);
            else throw new ArgumentException(step);
        }

        [Fact]
        public void Set_up_makes_one_hidden_target_per_entry_under_the_container_with_its_own_content_made_once()
        {
            Assert.Same(m_rig.Ar.Ar, m_rig.Local.ArManager);
            Assert.Equal(new[] { OfflineRig.OWN_A, OfflineRig.OWN_B, OfflineRig.CLOUD }, m_rig.Local.Entries.Select(e => e.TargetName));
            // Compares the whole list of loads, so a target loaded twice or in another order than
            // the entries fails here too.
            Assert.Equal(new[] { OfflineRig.OWN_A, OfflineRig.OWN_B, OfflineRig.CLOUD }, m_rig.Engine.Loads);
            foreach (LocalAugmentation entry in m_rig.Local.Entries)
            {
                Assert.Equal(entry.TargetName, entry.MarkerTransform.SceneObject.Name);
                Assert.Same(m_rig.Local.m_augmentationsContentContainer, entry.MarkerTransform.Parent);
            }
            Assert.Equal(OfflineRig.CONTENT, m_rig.Entry(OfflineRig.OWN_A).AugmentationInstance.SceneObject.Name);
            // ActiveSelf is read on the content itself, so the test fails if the content is only
            // hidden through its parent.
            Assert.False(m_rig.Entry(OfflineRig.OWN_A).AugmentationInstance.SceneObject.ActiveSelf);
            // The cloud entry has no instance after set-up; one appears only after a found has
            // fetched its record.
            Assert.Null(m_rig.Entry(OfflineRig.CLOUD).AugmentationInstance);
        }

        // Steps, then which built-in contents show and whether the AR camera screen is scanning.
        public static TheoryData<string, string[], string[]> Sequences => new()
        {
            { "own content shown", new[] { "found builtin-a" }, new[] { "builtin-a" } },
            { "hidden on loss", new[] { "found builtin-a", "lost builtin-a" }, Array.Empty<string>() },
            { "shown again", new[] { "found builtin-a", "lost builtin-a", "found builtin-a" }, new[] { "builtin-a" } },
            { "two in turn", new[] { "found builtin-a", "lost builtin-a", "found builtin-b" }, new[] { "builtin-b" } },
            // Two prints in view: each keeps its own content.
            { "two in view", new[] { "found builtin-a", "found builtin-b" }, new[] { "builtin-a", "builtin-b" } },
            { "back to the first", new[] { "found builtin-a", "lost builtin-a", "found builtin-b", "lost builtin-b", "found builtin-a" }, new[] { "builtin-a" } },
            // A print that leaves while the current one stays takes only its own content along.
            { "lost of a non-current entry", new[] { "found builtin-a", "found builtin-b", "lost builtin-a" }, new[] { "builtin-b" } },
            { "lost of the current entry", new[] { "found builtin-a", "found builtin-b", "lost builtin-b" }, new[] { "builtin-a" } },
        };

        [Theory]
        [MemberData(nameof(Sequences))]
        public void Found_and_lost_show_the_current_entry_only(string what, string[] steps, string[] shown)
        {
            // Taken before the steps run, so the check at the end can tell the same instance from
            // a replacement made along the way.
            Transform first = m_rig.Entry(OfflineRig.OWN_A).AugmentationInstance;
            foreach (string step in steps)
                Step(step);

            // Compares the full set of visible built-in contents, so one left on by mistake fails
            // just like a missing one. The expected names are sorted because SequenceEqual is
            // order-sensitive and the filtered array runs from OWN_A to OWN_B.
            Assert.True(shown.OrderBy(s => s).SequenceEqual(new[] { OfflineRig.OWN_A, OfflineRig.OWN_B }.Where(Shown)), what);
            // Never made again.
            Assert.Same(first, m_rig.Entry(OfflineRig.OWN_A).AugmentationInstance);
            // Passing true includes inactive objects, so a hidden duplicate of the content would
            // be counted as well.
            Assert.Single(m_rig.Entry(OfflineRig.OWN_A).MarkerTransform.SceneObject.GetComponentsInChildren<Transform>(true), t => t.SceneObject.Name == OfflineRig.CONTENT);
        }

        /// <summary>Stands for a cloud poster's presenter: writes down the events it hears.</summary>
        private sealed class Listener : Component, IAREvents, IARLocalEvents
        {
            public List<string> Heard { get; } = new();
            /// <summary>
            /// The session and creation events stay out of Heard, which lets the test compare the
            /// exact sequence of found and lost events.
            /// </summary>
            public void ARSessionStarted() { }
            public void ARSessionEnded() { }
            public void CloudTargetCreated(AREventData arData) { }
            /// <summary>
            /// The quotes make an empty target name visible in the recorded text.
            /// </summary>
            public void CloudTargetFound(AREventData arData) => Heard.Add("cloud found '" + arData.targetName + "'");
            public void CloudTargetLost(bool persistentTrack) => Heard.Add("cloud lost " + persistentTrack);
            public void LocalTargetFound(ARLocalEventData arData) => Heard.Add("built-in found");
            public void LocalTargetLost(bool persistentTrack) => Heard.Add("built-in lost");
        }

        [Fact]
        public void A_found_and_a_loss_reach_the_camera_screen_as_a_built_in_found_and_a_scanning_loss()
        {
            Transform indicator = m_rig.Ar.Screen.m_activeIndicator;
            Assert.True(indicator.SceneObject.ActiveSelf);
            Listener listener = new SceneObject("listener").AddComponent<Listener>();
            m_rig.Ar.Ar.RegisterIAREventHandler(listener);
            using LogCapture log = Log.Capture();
            m_rig.Found(OfflineRig.OWN_A);
            Assert.False(indicator.SceneObject.ActiveSelf);
            // A built-in print is no cloud poster: nothing hears a cloud found with an empty name.
            Assert.Equal(new[] { "built-in found" }, listener.Heard);
            m_rig.Lost(OfflineRig.OWN_A);
            Assert.True(indicator.SceneObject.ActiveSelf);
            // The loss of a built-in print arrives through CloudTargetLost with persistentTrack
            // false, not through LocalTargetLost. A handler that waits only for the local event
            // would miss it.
            Assert.Equal(new[] { "built-in found", "cloud lost False" }, listener.Heard);
            Assert.Contains("<color=#1188cc> AR Manager Local -> OnTrackingFound: builtin-a </color>", log.Messages);
            Assert.Contains("<color=#1188cc> AR Manager Local -> OnTrackingFound -> Marker found in local list </color>", log.Messages);
            Assert.Contains("<color=#1188cc> AR Manager Local -> OnTrackingLost: builtin-a </color>", log.Messages);
        }

        [Fact]
        public void A_name_not_in_the_list_hides_only_the_current_instance_and_tells_nobody()
        {
            m_rig.Found(OfflineRig.OWN_A);
            Transform indicator = m_rig.Ar.Screen.m_activeIndicator;
            // Calls the local manager directly, since the tracker has no target of this name to
            // report.
            m_rig.Local.OnTrackingFound("stranger");
            Assert.False(Shown(OfflineRig.OWN_A));
            // The current entry stays set although its content is now hidden, and the indicator
            // stays off because no loss was announced.
            Assert.Same(m_rig.Entry(OfflineRig.OWN_A), m_rig.Local.CurrentAugmentation);
            Assert.False(indicator.SceneObject.ActiveSelf);
        }

        /// <summary>
        /// The marker carries the cloud entry's name, so the server answers the same address that
        /// the entry asks for when it is found. Until this is called, that request ends in an
        /// error.
        /// </summary>
        private MarkerData ServeCloudMarker(int pictureId)
        {
            MarkerData marker = ArRig.Marker(OfflineRig.CLOUD, 70);
            marker.Augmentations = new[] { m_rig.Ar.Image(pictureId) };
            m_rig.Ar.Serve(marker);
            return marker;
        }

        [Fact]
        public void A_cloud_loaded_entry_found_twice_before_its_record_asks_twice_and_keeps_the_last_placement()
        {
            ServeCloudMarker(71);
            // The record is held back until the second found: a quick answer would arrive between the two.
            m_rig.Ar.Server.Hold(m_rig.Ar.MarkerUrl(OfflineRig.CLOUD));
            m_rig.Found(OfflineRig.CLOUD);
            m_rig.Lost(OfflineRig.CLOUD);
            m_rig.Found(OfflineRig.CLOUD);
            m_rig.Ar.Server.Release(m_rig.Ar.MarkerUrl(OfflineRig.CLOUD));
            m_rig.Ar.Settle();

            // The entry still has no content at the second found, so it sends a second request
            // instead of waiting for the first.
            Assert.Equal(2, m_rig.Ar.Server.Requests.Count(r => r.Url == m_rig.Ar.MarkerUrl(OfflineRig.CLOUD)));
            LocalAugmentation entry = m_rig.Entry(OfflineRig.CLOUD);
            AugmentationImage[] placed = entry.MarkerTransform.SceneObject.GetComponentsInChildren<AugmentationImage>(true);
            // Both answers are placed under the target, and the entry's instance points to the
            // later one; the earlier image is not removed.
            Assert.Equal(2, placed.Length);
            Assert.Same(placed[1].Transform, entry.AugmentationInstance);
            Assert.Same(entry.MarkerTransform, entry.AugmentationInstance.Parent);

            // Once it has content, a found asks nothing more and goes through the AR manager.
            using LogCapture log = Log.Capture();
            // With an instance in place, the request count must stay at 2 through another loss and
            // found, even with a built-in print found in between.
            m_rig.Lost(OfflineRig.CLOUD);
            m_rig.Found(OfflineRig.OWN_A);
            m_rig.Found(OfflineRig.CLOUD);
            m_rig.Ar.Settle();
            Assert.Equal(2, m_rig.Ar.Server.Requests.Count(r => r.Url == m_rig.Ar.MarkerUrl(OfflineRig.CLOUD)));
            Assert.Contains(log.Messages, m => m.Contains("AR Manager-> Found Marker with NAME: " + OfflineRig.CLOUD));
        }

        [Fact]
        public void A_download_error_is_logged_places_nothing_and_the_next_found_asks_again()
        {
            using LogCapture log = Log.Capture();
            // Nothing has been served for this name yet, so the download fails.
            m_rig.Found(OfflineRig.CLOUD);
            m_rig.Ar.Settle();
            Assert.Contains(log.Messages, m => m.StartsWith("Error: ") && m.EndsWith(", when downloading marker data from endpoint " + m_rig.Ar.MarkerUrl(OfflineRig.CLOUD)));
            Assert.Null(m_rig.Entry(OfflineRig.CLOUD).AugmentationInstance);

            ServeCloudMarker(72);
            // The loss comes first so that the next found is a new sighting, which is what
            // triggers the retry.
            m_rig.Lost(OfflineRig.CLOUD);
            m_rig.Found(OfflineRig.CLOUD);
            m_rig.Ar.Settle();
            Assert.NotNull(m_rig.Entry(OfflineRig.CLOUD).AugmentationInstance);
        }

        [Fact]
        public void A_built_in_print_aimed_at_keeps_the_screen_from_a_cloud_poster_at_the_edge()
        {
            // The built-in print in the middle of the picture, facing the camera.
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            // Reports the pose straight to the engine because the position decides the outcome
            // here: the print must lie on the camera's axis, half a unit away.
            m_rig.Engine.Reports.Found(m_rig.Engine.IdsByName[OfflineRig.OWN_A], new TargetPose(new Vector3(0f, 0f, 0.5f), facing, 0.21f, new Vector2[4], 0, 0));
            m_rig.Ar.Shell.Step();
            // A 3D poster towards the edge, recognised and tracked beside it.
            m_rig.Ar.Server.Answer(ArRig.MEDIA + "model.bundle", new byte[] { 4, 2 });
            MarkerData model = ArRig.Marker("model", 11);
            model.Augmentations = new[] { new AugmentationData { ID = 111, Type = "3D", URL = ArRig.MEDIA + "model.bundle" } };
            Transform target = m_rig.Ar.Recognise(model);
            // At x 0.2 and depth 0.5 the poster sits 0.4 units sideways per unit of depth, against
            // 0 for the built-in print, so it is in view but not aimed at.
            target.Position = new Vector3(0.2f, 0.05f, 0.5f);
            m_rig.Ar.Found(target, "model");
            m_rig.Ar.Settle();
            // Steps 0.1 s beyond the dwell time, so a focus change that was going to happen would
            // have happened before the checks.
            m_rig.Ar.Shell.StepSeconds(ArFocus.DWELL_SECONDS + 0.1f);

            Assert.Empty(m_rig.Ar.World.FindObjectsOfType<ZORV.UI.PopupBase>());
            Assert.True(Shown(OfflineRig.OWN_A));
            Assert.True(target.SceneObject.ActiveSelf);
            // The poster is tracked and its target is active, yet it is not the current marker,
            // and that also holds back its 3D notice.
            Assert.Null(m_rig.Ar.Ar.CurrentMarker);

            // The built-in print leaves: the 3D poster is aimed at now, and its notice comes.
            m_rig.Lost(OfflineRig.OWN_A);
            // Another full dwell is stepped after the loss before the poster is expected to be
            // current and its notice to be up.
            m_rig.Ar.Shell.StepSeconds(ArFocus.DWELL_SECONDS + 0.1f);
            Assert.Single(m_rig.Ar.World.FindObjectsOfType<ZORV.UI.PopupBase>());
            Assert.Equal("model", m_rig.Ar.Ar.CurrentMarker?.Name);
        }

        [Fact]
        public void A_cloud_marker_and_built_in_prints_in_view_together_each_keep_their_content()
        {
            m_rig.Found(OfflineRig.OWN_A);
            MarkerData cloud = ArRig.Marker("cloud", 3);
            cloud.Augmentations = new[] { m_rig.Ar.Image(31, mp3: "cloud.mp3") };
            Transform target = m_rig.Ar.Recognise(cloud);
            m_rig.Ar.Found(target, "cloud");
            m_rig.Ar.Settle();
            Assert.True(Shown(OfflineRig.OWN_A));
            Assert.True(target.SceneObject.ActiveSelf);
            // The sound comes from the cloud poster's image. It must keep playing when the second
            // built-in print is found below, and CurrentMarker must stay on the cloud poster.
            Assert.True(m_rig.Ar.Ar.AudioSource.IsPlaying);

            m_rig.Found(OfflineRig.OWN_B);
            Assert.True(Shown(OfflineRig.OWN_B));
            Assert.True(target.SceneObject.ActiveSelf);
            Assert.True(m_rig.Ar.Ar.AudioSource.IsPlaying);
            Assert.Equal(cloud.Name, m_rig.Ar.Ar.CurrentMarker?.Name);

            // The cloud print leaves: the built-in prints still in view keep the screen out of scanning.
            m_rig.Ar.Lost(target);
            // Losing the cloud poster hides its target but leaves the built-in content alone, and
            // the indicator stays off while those prints are in view.
            Assert.False(target.SceneObject.ActiveSelf);
            Assert.True(Shown(OfflineRig.OWN_B));
            Assert.False(m_rig.Ar.Screen.m_activeIndicator.SceneObject.ActiveSelf);
        }
    }

    [Collection("Shell")]
    public sealed class ArManagerLocalBadImageTests
    {
        [Fact]
        public void A_built_in_image_the_tracker_cannot_load_is_logged_once_and_the_others_work()
        {
            using LogCapture log = Log.Capture();
            // Log capture starts before the rig is built, so a load failure reported during
            // construction is caught. Using declarations are disposed in reverse order, so the rig
            // goes first and the capture outlives it.
            using var rig = new OfflineRig(undecodable: OfflineRig.OWN_B);
            // Runs 30 extra steps so that a failure logged again on later frames would break the
            // single-message check.
            rig.Ar.Shell.Step(30);

            Assert.Single(log.Messages, m => m.StartsWith("Target controller -> Target " + OfflineRig.OWN_B + " failed to load"));
            // The failed image gets no tracker id, while the other built-in target can still be
            // found and shows its content.
            Assert.False(rig.Engine.IdsByName.ContainsKey(OfflineRig.OWN_B));
            rig.Found(OfflineRig.OWN_A);
            Assert.True(rig.Entry(OfflineRig.OWN_A).AugmentationInstance.SceneObject.ActiveInHierarchy);
        }
    }
}
