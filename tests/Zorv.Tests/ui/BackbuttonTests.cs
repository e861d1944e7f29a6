/*
 * Checks that a Backbutton component passes the Escape key on to the application host found in the
 * world's services, and does nothing while the key is up.
 */
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Tests.Shell
{
    public class BackbuttonTests
    {
        /// <summary>
        /// Counts quit requests instead of ending the test process.
        /// </summary>
        private sealed class RecordingHost : IApplicationHost
        {
            public int Quits;
            public void Quit() => Quits++;
        }

        [Fact]
        public void Holding_the_back_key_asks_the_host_to_quit()
        {
            using var world = new World();
            var host = new RecordingHost();
            world.Services.Set<IApplicationHost>(host);
            new SceneObject("Back").AddComponent<Backbutton>();

            world.Step(1f / 60f);
            Assert.Equal(0, host.Quits);
            world.Input.PressKey(Key.Escape);
            world.Step(1f / 60f);

            // Only asks for at least one request, because the number of calls during a held key is
            // not fixed here.
            Assert.True(host.Quits > 0);
        }
    }
}
