/*
 * Checks how a presenter saves and restores its local transform together with those of its listed
 * children. The constructor builds a presenter with two children, Place gives a transform
 * recognisable values, and each test then saves, moves and restores. The bool passed to either
 * call decides whether the children take part.
 */
using System.Numerics;
using Zorv.Engine;

namespace Zorv.Tests.Augmentations
{
    public sealed class AugmentationObjectTests : IDisposable
    {
        private readonly World m_world = new World();
        private readonly AugmentationObject m_presenter;
        private readonly Transform m_first;
        private readonly Transform m_second;

        /// <summary>
        /// Field initialisers run before this body, so the world exists before the first scene
        /// object is created. The children are added to ChildTransforms as well as parented,
        /// because that list is what the presenter saves and restores.
        /// </summary>
        public AugmentationObjectTests()
        {
            var root = new SceneObject("Presenter");
            m_presenter = root.AddComponent<AugmentationObject>();
            m_first = new SceneObject("First", root.Transform).Transform;
            m_second = new SceneObject("Second", root.Transform).Transform;
            m_presenter.ChildTransforms.Add(m_first);
            m_presenter.ChildTransforms.Add(m_second);
        }

        public void Dispose() => m_world.Dispose();

        /// <summary>
        /// Derives all values from v so that each placement is distinct: 1 gives position (1, 2,
        /// 3), a Y angle of 10 and scale 4.
        /// </summary>
        private static void Place(Transform t, float v)
        {
            t.LocalPosition = new Vector3(v, v + 1, v + 2);
            t.LocalEulerAngles = new Vector3(0, v * 10, 0);
            t.LocalScale = new Vector3(v + 3);
        }

        [Fact]
        public void Restoring_puts_back_the_presenter_and_optionally_its_children()
        {
            Place(m_presenter.Transform, 1);
            Place(m_first, 2);
            Place(m_second, 3);
            m_presenter.SaveTransformation(true);
            Place(m_presenter.Transform, 7);
            Place(m_first, 8);
            Place(m_second, 9);

            // With false only the presenter goes back, so the first child still has the position
            // from Place(m_first, 8).
            m_presenter.RestoreTransformation(false);
            Assert.Equal(new Vector3(1, 2, 3), m_presenter.Transform.LocalPosition);
            Assert.Equal(new Vector3(4), m_presenter.Transform.LocalScale);
            Assert.Equal(new Vector3(8, 9, 10), m_first.LocalPosition);

            m_presenter.RestoreTransformation(true);
            Assert.Equal(new Vector3(2, 3, 4), m_first.LocalPosition);
            Assert.Equal(new Vector3(3, 4, 5), m_second.LocalPosition);
        }

        [Fact]
        public void Saving_without_children_keeps_the_earlier_child_snapshot()
        {
            Place(m_first, 2);
            m_presenter.SaveTransformation(true);
            Place(m_first, 5);
            // The child stands at 5 here, but saving with false must not record that. The restore
            // below therefore gives (2, 3, 4), from the earlier save, and not (5, 6, 7).
            m_presenter.SaveTransformation(false);
            Place(m_first, 9);

            m_presenter.RestoreTransformation(true);

            Assert.Equal(new Vector3(2, 3, 4), m_first.LocalPosition);
        }

        [Fact]
        public void Children_gone_from_the_list_are_skipped_and_a_restore_before_any_save_zeroes()
        {
            m_presenter.SaveTransformation(true);
            // Two child snapshots now face a list of one, and the restore has to get through
            // without indexing past its end.
            m_presenter.ChildTransforms.RemoveAt(1);
            m_presenter.RestoreTransformation(true);

            var fresh = new SceneObject("Fresh").AddComponent<AugmentationObject>();
            // Nothing was saved, so the snapshot holds zeroes and even the scale becomes zero.
            // Callers need to save before they restore.
            fresh.RestoreTransformation(true);
            Assert.Equal(Vector3.Zero, fresh.Transform.LocalScale);
            Assert.Equal(Vector3.Zero, fresh.Transform.LocalPosition);
        }
    }
}
