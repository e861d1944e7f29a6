/*
 * Checks how a parsed MarkerData is tied to the Transform its content lives under, in a bare World
 * without an AR session. The fixture creates the two lists and hands them to PosterRecords, which
 * adds to them, so a test can drive the object through List, CreatedOn or ReceivedContent and then
 * read both the lists and the lookups. The World is entered before any SceneObject is made and
 * left before it is disposed.
 */
using Zorv.Engine;
using ZORV;

namespace Zorv.Tests.ar
{
    /// <summary>Where each parsed record's content lives, on its own.</summary>
    public sealed class PosterRecordsTests : IDisposable
    {
        private readonly World m_world = new World();
        private readonly IDisposable m_entered;
        private readonly List<MarkerData> m_listed = new List<MarkerData>();
        private readonly List<Transform> m_receivers = new List<Transform>();
        private readonly PosterRecords m_records;

        public PosterRecordsTests()
        {
            m_entered = m_world.Enter();
            m_records = new PosterRecords(m_listed, m_receivers);
        }

        public void Dispose()
        {
            m_entered.Dispose();
            m_world.Dispose();
        }

        /// <summary>
        /// Builds a record with one augmentation per id and leaves UDID unset, so a UDID seen later
        /// was put there by List.
        /// </summary>
        private static MarkerData Record(string name, params int[] augmentations) => new MarkerData
        {
            Name = name,
            Augmentations = augmentations.Select(id => new AugmentationData { ID = id }).ToArray(),
        };

        [Fact]
        public void Two_prints_of_one_name_each_show_their_own_record_and_the_last_parsed_wins()
        {
            Transform first = new SceneObject("uid-1").Transform, second = new SceneObject("uid-2").Transform;
            MarkerData one = Record("a", 1), two = Record("a", 2), again = Record("a", 3);
            m_records.List(one, first);
            m_records.List(two, second);
            // Listing a second record on the same target replaces what ShownOn returns for it,
            // while m_listed keeps all three records in parse order.
            m_records.List(again, first);

            Assert.Equal(new[] { one, two, again }, m_listed);
            Assert.Equal(new[] { "uid-1", "uid-2", "uid-1" }, m_listed.Select(r => r.UDID));
            Assert.Same(again, m_records.ShownOn(first));
            Assert.Same(two, m_records.ShownOn(second));
            Assert.Same(two, m_records.RecordOf(two.Augmentations[0]));
            // The lookup goes by instance, not by ID: record two holds an augmentation with ID 2,
            // yet a new object with that ID finds nothing.
            Assert.Null(m_records.RecordOf(new AugmentationData { ID = 2 }));
            Assert.True(m_records.IsContainer(second));
        }

        [Fact]
        public void An_augmentation_is_placed_in_its_record_s_container_once()
        {
            Transform target = new SceneObject("uid-1").Transform;
            MarkerData record = Record("a", 7);
            m_records.List(record, target);
            Assert.Same(target, m_records.TakePlacement(record.Augmentations[0]));
            // Taking a placement uses it up, so the second call for the same augmentation returns
            // null.
            Assert.Null(m_records.TakePlacement(record.Augmentations[0]));

            m_records.ReceivedContent(target);
            m_records.ReceivedContent(target);
            Assert.Equal(new[] { target }, m_receivers);
        }

        [Fact]
        public void A_record_listed_without_a_container_is_listed_but_shown_nowhere()
        {
            MarkerData record = Record("a", 1);
            m_records.List(record, null);
            Assert.Equal(new[] { record }, m_listed);
            Assert.Null(record.UDID);
            Assert.False(m_records.TryGetContainer(record, out _));
            Assert.Null(m_records.RecordOf(record.Augmentations[0]));
        }

        [Fact]
        public void A_name_s_target_is_forgotten_once_destroyed()
        {
            var target = new SceneObject("uid-1");
            m_records.CreatedOn("a", target.Transform);
            Assert.Same(target.Transform, m_records.TargetOfName("a"));
            Assert.Null(m_records.TargetOfName("b"));
            Assert.Null(m_records.TargetOfName(null));
            SceneObject.Destroy(target);
            // The lookup is checked only after a frame has run, so the test makes no claim about
            // the moment right after Destroy.
            m_world.Step(1f / 60f);
            Assert.Null(m_records.TargetOfName("a"));
        }
    }
}
