/*
 * Checks the conversion of a placement record, with its own axes and radians, into the engine's
 * local transforms. Image and video placements split the work: the presenter takes position,
 * rotation and a fixed scale of 0.1, while the child surface takes the record's scale. A 3D
 * placement puts everything on the presenter. The rows feed one theory that picks the matching
 * call by name, and two helpers compare with a tolerance.
 */
using System.Numerics;
using Zorv.Engine;
using ZORV;

namespace Zorv.Tests.Augmentations
{
    public sealed class AugmentationPlacementTests : IDisposable
    {
        private readonly World m_world = new World();
        private readonly Transform m_presenter;
        private readonly Transform m_child;

        public AugmentationPlacementTests()
        {
            m_presenter = new SceneObject("Presenter").Transform;
            m_child = new SceneObject("Surface", m_presenter).Transform;
        }

        public void Dispose() => m_world.Dispose();

        private static TranformData Placement(Vector3 position, Vector3 rotation, Vector3 scale) =>
            new TranformData { Position = position, Rotation = rotation, Scale = scale };

        /// <summary>
        /// Position (x, y, z) becomes (x, -z, -y) and scale (x, y, z) becomes (x, z, y) in all
        /// three kinds. Only the angles differ: an image starts from -90 about X and subtracts the
        /// record's X, so 0.5 rad (28.65 degrees) gives -118.65. A video also negates Y, turning a
        /// quarter turn into -90. A 3D model starts from (90, 180, 0), adds X and negates Z.
        /// </summary>
        public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, Vector3, Vector3> Rows => new()
        {
            // presenter, position, rotation (rad), scale -> local position, Euler angles, scaled object's scale
            { "image", new(1, 2, 3), Vector3.Zero, new(1, 2, 3), new(1, -3, -2), new(-90, 0, 0), new(1, 3, 2) },
            { "video", new(1, 2, 3), Vector3.Zero, new(1, 2, 3), new(1, -3, -2), new(-90, 0, 0), new(1, 3, 2) },
            { "3d", new(1, 2, 3), Vector3.Zero, new(1, 2, 3), new(1, -3, -2), new(90, 180, 0), new(1, 3, 2) },
            { "image", Vector3.Zero, new(0, MathF.PI / 2, 0), Vector3.One, Vector3.Zero, new(-90, 90, 0), Vector3.One },
            { "video", Vector3.Zero, new(0, MathF.PI / 2, 0), Vector3.One, Vector3.Zero, new(-90, -90, 0), Vector3.One },
            { "3d", Vector3.Zero, new(0.5f, 0, 0.25f), Vector3.One, Vector3.Zero, new(90 + 28.64789f, 180, -14.323945f), Vector3.One },
            { "image", Vector3.Zero, new(0.5f, 0, 0.25f), new(2, 5, 3), Vector3.Zero, new(-90 - 28.64789f, 0, 14.323945f), new(2, 3, 5) },
        };

        [Theory]
        [MemberData(nameof(Rows))]
        public void A_placement_record_becomes_local_transforms(string presenter, Vector3 position, Vector3 rotation, Vector3 scale,
            Vector3 expectedPosition, Vector3 expectedEuler, Vector3 expectedScale)
        {
            TranformData placement = Placement(position, rotation, scale);
            switch (presenter)
            {
                case "image": AugmentationPlacement.ApplyImage(m_presenter, m_child, placement); break;
                case "video": AugmentationPlacement.ApplyVideo(m_presenter, m_child, placement); break;
                default: AugmentationPlacement.Apply3D(m_presenter, placement); break;
            }

            AssertClose(expectedPosition, m_presenter.LocalPosition);
            AssertSameRotation(expectedEuler, m_presenter.LocalRotation);
            // A 3D model has no separate surface, so the record's scale is expected on the
            // presenter itself.
            if (presenter == "3d")
            {
                AssertClose(expectedScale, m_presenter.LocalScale);
            }
            else
            {
                AssertClose(new Vector3(0.1f), m_presenter.LocalScale);
                AssertClose(expectedScale, m_child.LocalScale);
            }
        }

        /// <summary>
        /// A null record is valid input: it counts as zero position and unit scale.
        /// </summary>
        [Fact]
        public void A_record_without_placement_sits_on_its_marker_at_unit_scale()
        {
            AugmentationPlacement.ApplyImage(m_presenter, m_child, null);

            AssertClose(Vector3.Zero, m_presenter.LocalPosition);
            AssertClose(Vector3.One, m_child.LocalScale);
        }

        private static void AssertClose(Vector3 expected, Vector3 actual)
        {
            Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
        }

        /// <summary>
        /// Compares orientations and not angles, since different Euler triples can describe the
        /// same rotation, above all with X at 90 degrees. A quaternion and its negative are also
        /// the same rotation, hence the absolute value. The limit of 0.99999 allows about half a
        /// degree.
        /// </summary>
        private static void AssertSameRotation(Vector3 expectedEuler, Quaternion actual)
        {
            Quaternion expected = Mathf.EulerToQuaternion(expectedEuler);
            Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expectedEuler}, got {Mathf.QuaternionToEuler(actual)}");
        }
    }
}
