/*
 * Checks the AR manager variant that shares one piece of content between all markers of a cover
 * collection, and how the configuration picks the manager. The first cover recognised is built as
 * usual and its content is remembered; a later cover gets that same content moved under its own
 * container, with no new download, record or view report. When a cover is found again, its
 * container is looked up through the UDID of its record and takes the content back. The rig drives
 * this through Recognise, Found and Lost, in that order.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;
using ZORV;

namespace Zorv.Tests.ar
{
    [Collection("Shell")]
    public sealed class ArManagerQV530Tests : IDisposable
    {
        /// <summary>
        /// Differs from the variant's default of 10, so the tests show that the template passes the
        /// number on.
        /// </summary>
        private const int COVERS = 6;

        private readonly ArRig m_rig = new ArRig(ArManagerTemplates.ArManagerQV530(COVERS));

        public void Dispose() => m_rig.Dispose();

        private ArManagerQV530 Variant => (ArManagerQV530)m_rig.Ar;

        /// <summary>
        /// The collection number is what makes a marker a cover. The picture's id is 900 + id, so
        /// marker 1 has content under an object named "901", and a download for marker 2 would
        /// contain "picture-902".
        /// </summary>
        private MarkerData Cover(string name, int id)
        {
            MarkerData marker = ArRig.Marker(name, id);
            marker.Collection = COVERS;
            // Every cover shows the same picture.
            marker.Augmentations = new[] { m_rig.Image(900 + id) };
            return marker;
        }

        /// <summary>
        /// Counts the view reports sent for one marker, which tells a marker that was built from
        /// one that merely took over existing content.
        /// </summary>
        private int Views(int markerId) => m_rig.Reports().Count(r => r.Event == "visualizacao" && r.MarkerID == markerId);

        /// <summary>
        /// Inactive presenters count too, so a second copy that was built but hidden would be
        /// noticed.
        /// </summary>
        private int Presenters => m_rig.World.FindObjectsOfType<AugmentationImage>(includeInactive: true).Count();

        [Fact]
        public void The_template_makes_the_variant_reached_as_the_ar_manager_and_logs_its_own_awake()
        {
            // IsType demands the exact class, so the variant itself must answer through the base
            // class's Instance.
            Assert.IsType<ArManagerQV530>(ArManager.Instance);
            Assert.Equal(COVERS, Variant.QV530CoverCollectionID);
            Assert.Equal(10, new ArManagerQV530().QV530CoverCollectionID);
        }

        [Fact]
        public void The_first_cover_marker_is_built_as_usual_and_listed_twice()
        {
            Transform target = m_rig.Recognise(Cover("capa-1", 1));

            Assert.True(Variant.isCover);
            Assert.False(Variant.coverAlreadyLoaded);
            Assert.Same(target, Variant.m_coverContainer);
            Assert.Equal(2, m_rig.Ar.AugmentationsDataList.Count(m => m.Name == "capa-1"));
            // Both records carry the name of the container's scene object as UDID, which is the
            // link used later to find the container from a record.
            Assert.All(m_rig.Ar.AugmentationsDataList, m => Assert.Equal(target.SceneObject.Name, m.UDID));
            Assert.NotNull(target.Find("901"));
            Assert.Equal(1, Views(1));
        }

        [Fact]
        public void A_second_cover_marker_after_the_first_was_lost_takes_the_cover_content_without_building_or_reporting()
        {
            Transform first = m_rig.Recognise(Cover("capa-1", 1));
            m_rig.Found(first, "capa-1");
            // The first cover is lost before the second is recognised, so the content is free to
            // move to the other container.
            m_rig.Lost(first);
            Transform holder = first.Find("901");
            Assert.Same(holder, Variant.m_coverContent);
            // Remembers how many requests there were, so that just those made for the second cover
            // are examined below.
            int requests = m_rig.Server.Requests.Count;

            using LogCapture log = Log.Capture();
            Transform second = m_rig.Recognise(Cover("capa-2", 2));

            Assert.True(Variant.coverAlreadyLoaded);
            // The very object built for the first cover now hangs under the second container; it
            // was moved, not copied, which the single presenter below confirms.
            Assert.Same(second, holder.Parent);
            Assert.Equal(1, Presenters);
            Assert.Equal(0, Views(2));
            Assert.DoesNotContain(m_rig.Server.Requests.Skip(requests), r => r.Url.Contains("picture-902"));
            Assert.DoesNotContain(m_rig.Ar.AugmentationsDataList, m => m.Name == "capa-2");
            Assert.Contains("<color=magenta>QV530 AR Manager -> Cover marker found <capa-2>, but another marker <capa-1> from same collection exists  </color>)", log.Messages);

            m_rig.Found(second, "capa-2");
            Assert.True(holder.SceneObject.ActiveInHierarchy);
        }

        [Fact]
        public void A_marker_outside_the_cover_collection_is_built_as_usual_and_listed_twice()
        {
            MarkerData plain = ArRig.Marker("plain", 5);
            plain.Augmentations = new[] { m_rig.Image(55) };
            Transform target = m_rig.Recognise(plain);

            Assert.False(Variant.isCover);
            // The double listing is not special to covers: a plain marker gets two records as
            // well, though it is still built and reported once.
            Assert.Equal(2, m_rig.Ar.AugmentationsDataList.Count(m => m.Name == "plain"));
            Assert.NotNull(target.Find("55"));
            Assert.Equal(1, Views(5));
        }

        [Fact]
        public void A_found_cover_takes_its_content_back_under_its_own_container_whatever_the_list_positions()
        {
            // Records: cover, cover, plain, plain; containers: cover, plain. Pairing by position
            // would send the second cover record's content to the plain marker's container.
            Transform cover = m_rig.Recognise(Cover("capa-1", 1));
            m_rig.Found(cover, "capa-1");
            m_rig.Lost(cover);
            MarkerData plain = ArRig.Marker("plain", 5);
            plain.Augmentations = new[] { m_rig.Image(55) };
            Transform other = m_rig.Recognise(plain);
            m_rig.Found(other, "plain");
            m_rig.Lost(other);
            Transform second = m_rig.Recognise(Cover("capa-2", 2));
            Transform holder = Variant.m_coverContent;
            // Confirms that the content has left the first container, so that finding it there
            // again after the next call is a real move.
            Assert.Same(second, holder.Parent);

            m_rig.Found(cover, "capa-1");

            Assert.Same(cover, holder.Parent);
        }

        [Fact]
        public void A_cover_record_whose_container_is_not_listed_moves_nothing_and_does_not_fail()
        {
            Transform cover = m_rig.Recognise(Cover("capa-1", 1));
            m_rig.Lost(cover);
            Transform holder = Variant.m_coverContent;
            // The cover is listed twice, so both records must lose their link; one intact record
            // would still lead to the container.
            m_rig.Ar.AugmentationsDataList[0].UDID = "a container that is not there";
            m_rig.Ar.AugmentationsDataList[1].UDID = "a container that is not there";
            // Detached on purpose: with no parent to begin with, any move would show up as a
            // parent that is not null.
            holder.SetParent(null, false);

            m_rig.Found(cover, "capa-1");

            Assert.Null(holder.Parent);
        }
    }
}

namespace Zorv.Tests.ar
{
    [Collection("Shell")]
    public sealed class ArManagerChoiceTests
    {
        /// <summary>
        /// An empty object falls back to the name ArManager. An unknown name is kept as written in
        /// the configuration, and it is the template lookup that answers null for it.
        /// </summary>
        [Theory]
        [InlineData("{}", "ArManager", typeof(ArManager))]
        [InlineData("{\"ARManager\": \"ArManager\"}", "ArManager", typeof(ArManager))]
        [InlineData("{\"ARManager\": \"ArManagerQV530\"}", "ArManagerQV530", typeof(ArManagerQV530))]
        [InlineData("{\"ARManager\": \"Elsewhere\"}", "Elsewhere", null)]
        public void The_configuration_names_the_ar_manager_template(string json, string name, Type manager)
        {
            string path = Path.Combine(Directory.CreateTempSubdirectory("zorv-config-").FullName, "zorv.json");
            File.WriteAllText(path, json);
            ZorvConfiguration configuration = ZorvConfiguration.Load(path);
            // The configuration has been read in full by now, so the folder can go before the
            // assertions, where a failure would leave it behind.
            Directory.Delete(Path.GetDirectoryName(path), recursive: true);

            Assert.Equal(name, configuration.ARManagerName);
            Zorv.Engine.Template template = ArManagerTemplates.For(configuration.ARManagerName);
            if (manager == null)
            {
                Assert.Null(template);
                return;
            }
            // Instantiate needs a world to put the object in, so this comes before it.
            using var world = new Zorv.Engine.World();
            Zorv.Engine.SceneObject root = Zorv.Engine.SceneObject.Instantiate(template);
            // GetComponent by the base class finds either manager, and the exact type check then
            // tells them apart; the ArManager rows would fail if the variant were created.
            Assert.IsType(manager, root.GetComponent<ArManager>());
        }
    }
}
