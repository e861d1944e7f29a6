/*
 * Pins which component a PersistentSingleton type answers with: one created on demand, the first
 * registered, or the one in the asking thread's world. The tests share the private Probe type but
 * build their own worlds, because what Instance returns depends on the world alive at that moment.
 * Worlds follow one another, except in the last test, where two live at once on separate threads.
 */
using Zorv.Engine;

namespace Zorv.Tests.App
{
    [Collection("Shell")]
    public class PersistentSingletonTests
    {
        private sealed class Probe : PersistentSingleton<Probe> { }

        [Fact]
        public void Asking_with_none_in_the_scene_creates_one_named_after_the_type()
        {
            using var world = new World();

            Probe probe = Probe.Instance;

            Assert.Equal(nameof(Probe), probe.SceneObject.Name);
            Assert.True(probe.SceneObject.IsMarkedDontDestroyOnLoad);
            Assert.Same(probe, Probe.Instance);
        }

        [Fact]
        public void The_first_registered_answers_and_a_second_lives_on_unused()
        {
            using var world = new World();
            Probe first = new SceneObject("First").AddComponent<Probe>();
            Probe second = new SceneObject("Second").AddComponent<Probe>();

            Assert.Same(first, Probe.Instance);
            Assert.False(second.SceneObject.IsDestroyed);
        }

        [Fact]
        public void An_instance_of_a_disposed_world_is_not_handed_to_the_next()
        {
            Probe old;
            using (var world = new World()) old = Probe.Instance;

            using var next = new World();
            Assert.NotSame(old, Probe.Instance);
        }

        [Fact]
        public async Task Worlds_asking_at_once_on_their_own_threads_each_get_their_own()
        {
            // Tests run worlds side by side; a manager of another world hands requests to the wrong server.
            var start = new Barrier(2);
            // LongRunning hints that the loop should get a thread of its own, since it blocks on
            // the barrier and then spins.
            Task<int> Asker() => Task.Factory.StartNew(() =>
            {
                using var world = new World();
                Probe own = new SceneObject("Own").AddComponent<Probe>();
                // Neither loop starts until both worlds hold their probe, so the reads overlap.
                start.SignalAndWait();
                int wrong = 0;
                for (int i = 0; i < 200_000; i++)
                {
                    // Misses are counted, so a failure shows how often each thread got another
                    // probe.
                    if (!ReferenceEquals(Probe.Instance, own)) wrong++;
                }
                return wrong;
            }, TaskCreationOptions.LongRunning);

            int[] wrong = await Task.WhenAll(Asker(), Asker());

            Assert.Equal(new[] { 0, 0 }, wrong);
        }
    }
}
