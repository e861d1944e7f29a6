/*
 * Checks two answers about a marker and a container: whether the content will float once the print
 * is lost, and whether it floats now. They depend on the marker's persistence, the display's
 * Closed flag, the container the records hold for the marker, and the posters tracked at the
 * moment. Each row of cases builds all of these afresh.
 */
using Zorv.Engine;
using ZORV;

namespace Zorv.Tests.ar
{
    /// <summary>When a lost print's content floats, on its own.</summary>
    public sealed class PersistentDisplayTests : IDisposable
    {
        private readonly World m_world = new World();
        private readonly IDisposable m_entered;

        public PersistentDisplayTests() => m_entered = m_world.Enter();

        public void Dispose()
        {
            m_entered.Dispose();
            m_world.Dispose();
        }

        // The marker's persistence, whether the display was closed, whether the marker's content is
        // shown in the container asked about (else in another), whether the print is still tracked:
        // then whether it floats when lost and whether it floats now.
        public static TheoryData<string, bool, bool, bool, bool, bool, bool> Cases => new()
        {
            { "persistent, lost", true, false, true, false, true, true },
            { "persistent, still tracked", true, false, true, true, true, false },
            { "persistent, closed", true, true, true, false, false, false },
            { "persistent, but shown on another print", true, false, false, false, false, false },
            { "not persistent", false, false, true, false, false, false },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Only_the_container_s_own_persistent_marker_floats_and_only_until_closed(
            string what, bool persistent, bool closed, bool inThisContainer, bool tracked, bool floatsWhenLost, bool shown)
        {
            var records = new PosterRecords(new List<MarkerData>(), new List<Transform>());
            var trackedPosters = new TrackedPosters();
            var display = new PersistentDisplay(records, trackedPosters) { Closed = closed };
            Transform container = new SceneObject("uid-p").Transform, other = new SceneObject("uid-o").Transform;
            var marker = new MarkerData { Name = "p", Parameters = new MarkerParametersData { PersistentTrack = persistent } };
            // The marker is listed in one of two containers while the questions below always name
            // the first; listed in the other, it must not float here.
            records.List(marker, inThisContainer ? container : other);
            // Tracking changes only the second answer: a persistent marker still in view will
            // float when lost, but does not float yet.
            if (tracked) trackedPosters.Found(container);

            // Compared inside Assert.True because that takes a message, which names the failing
            // row.
            Assert.True(floatsWhenLost == display.FloatsWhenLost(marker, container), what + ": floats when lost");
            Assert.True(shown == display.Shown(marker, container), what + ": floats now");
        }

        [Fact]
        public void No_marker_floats_nothing()
        {
            var display = new PersistentDisplay(new PosterRecords(new List<MarkerData>(), new List<Transform>()), new TrackedPosters());
            Assert.False(display.FloatsWhenLost(null, new SceneObject("c").Transform));
            // With no marker the container may be null as well; the answer is false, not an
            // exception.
            Assert.False(display.Shown(null, null));
        }
    }
}
