/*
 * Tests the queue between loading a stored target and telling the AR manager about it. Loaded puts
 * a target in the queue, and HandOverSeen passes on those in view and takes them out. The set
 * m_inView plays the tracker: adding a controller to it makes its print seen.
 */
using Zorv.Engine;
using Zorv.Tracking.Bridge;

namespace Zorv.Tests.ar
{
    /// <summary>Stored favourites' targets are handed to the AR manager as the cloud hands them, once each is seen.</summary>
    public sealed class OfflineTargetHandOverTests : IDisposable
    {
        private readonly World m_world = new World();
        private readonly IDisposable m_entered;
        private readonly RecordingArManager m_ar = new RecordingArManager();
        private readonly HashSet<TargetController> m_inView = new HashSet<TargetController>();

        /// <summary>
        /// The tests create scene objects without naming a world, so one is entered first and left
        /// again before it is disposed.
        /// </summary>
        public OfflineTargetHandOverTests() => m_entered = m_world.Enter();

        public void Dispose()
        {
            m_entered.Dispose();
            m_world.Dispose();
        }

        private TargetController Loaded(OfflineTargetHandOver handOver, string name, string uid)
        {
            TargetController controller = new SceneObject(uid).AddComponent<TargetController>();
            handOver.Loaded(name, uid, controller);
            return controller;
        }

        [Fact]
        public void A_target_is_handed_over_once_and_only_once_its_print_is_seen()
        {
            var handOver = new OfflineTargetHandOver();
            TargetController cinema = Loaded(handOver, "zorv-cinema", "offline-1");
            Loaded(handOver, "zorv-galeria", "offline-2");

            handOver.HandOverSeen(m_inView.Contains, m_ar);
            Assert.Empty(m_ar.Calls);

            m_inView.Add(cinema);
            handOver.HandOverSeen(m_inView.Contains, m_ar);
            // The print is still in view at this second call, yet the target must not be reported
            // again.
            handOver.HandOverSeen(m_inView.Contains, m_ar);
            Assert.Equal(new[] { "SetContainer offline-1", "TargetCreated zorv-cinema offline-1" }, m_ar.Calls);
            // The other target was never seen, so it keeps waiting.
            Assert.Equal(1, handOver.Waiting);
        }

        [Fact]
        public void Without_a_tracker_or_a_receiver_targets_wait_and_a_destroyed_one_is_dropped()
        {
            var handOver = new OfflineTargetHandOver();
            TargetController seen = Loaded(handOver, "zorv-cinema", "offline-1");
            TargetController gone = Loaded(handOver, "zorv-galeria", "offline-2");
            m_inView.Add(seen);
            SceneObject.Destroy(gone.SceneObject);
            // The step lets the destruction take effect before the queue is looked at.
            m_world.Step(1f / 60f);

            // A missing view test or receiver must leave a seen target in the queue, or it would
            // be lost before anyone could be told.
            handOver.HandOverSeen(null, m_ar);
            handOver.HandOverSeen(m_inView.Contains, null);
            Assert.Empty(m_ar.Calls);
            // Two were loaded: the destroyed one is gone and the seen one is still held.
            Assert.Equal(1, handOver.Waiting);

            handOver.HandOverSeen(m_inView.Contains, m_ar);
            Assert.Equal(new[] { "SetContainer offline-1", "TargetCreated zorv-cinema offline-1" }, m_ar.Calls);
        }
    }
}
