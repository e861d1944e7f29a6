/*
 * Exercises ArEventAudience, which climbs from an object to the poster container above it and
 * decides from that who hears an event. A poster is known here in one of three ways, as the focus,
 * as tracked or through a parsed record, and the test sets up one of each beside an object under
 * no poster. OfFocus and ContentOf return filters that are then run over the same four objects.
 */
using Zorv.Engine;
using ZORV;

namespace Zorv.Tests.ar
{
    /// <summary>Who hears an event about a poster, on its own: its own content, and the interface when it is the focus.</summary>
    public sealed class ArEventAudienceTests : IDisposable
    {
        private readonly World m_world = new World();
        private readonly IDisposable m_entered;

        public ArEventAudienceTests() => m_entered = m_world.Enter();

        public void Dispose()
        {
            m_entered.Dispose();
            m_world.Dispose();
        }

        [Fact]
        public void Content_hears_about_its_own_poster_and_the_interface_about_the_focus_only()
        {
            var records = new PosterRecords(new List<MarkerData>(), new List<Transform>());
            var tracked = new TrackedPosters();
            Transform focus = new SceneObject("uid-focus").Transform, neighbour = new SceneObject("uid-neighbour").Transform;
            Transform parsedOnly = new SceneObject("uid-parsed").Transform;
            var audience = new ArEventAudience(records, tracked, () => focus);
            tracked.Found(neighbour);
            records.List(new MarkerData { Name = "p" }, parsedOnly);

            SceneObject screen = new SceneObject("screen");
            // The extra holder puts the video two levels below the poster, so looking at the
            // direct parent would not find it.
            SceneObject onFocus = new SceneObject("video", new SceneObject("holder", focus).Transform);
            SceneObject onNeighbour = new SceneObject("video", neighbour);
            SceneObject onParsed = new SceneObject("video", parsedOnly);

            Assert.Null(audience.ContainerAbove(screen));
            Assert.Same(focus, audience.ContainerAbove(onFocus));
            Assert.Same(neighbour, audience.ContainerAbove(onNeighbour));
            Assert.Same(parsedOnly, audience.ContainerAbove(onParsed));
            Assert.True(audience.IsInterface(screen));

            Func<SceneObject, bool> aboutFocus = audience.OfFocus(focus), aboutNeighbour = audience.ContentOf(neighbour);
            // The focus filter lets the interface through along with the focus's own content; the
            // neighbour's filter passes its own content and nothing else of the four.
            Assert.Equal(new[] { true, true, false, false }, new[] { screen, onFocus, onNeighbour, onParsed }.Select(aboutFocus));
            Assert.Equal(new[] { false, false, true, false }, new[] { screen, onFocus, onNeighbour, onParsed }.Select(aboutNeighbour));
        }
    }
}
