/*
 * Checks how a transform turns local position, Euler angles and scale into world values, alone and
 * under parents. Tests that need scene objects open a World first, because a new SceneObject takes
 * no world argument and joins the current one; the using declaration disposes that world when the
 * test ends. Expected values are worked out by hand in a left-handed, Y-up space and compared
 * through AssertNear, which comes from the static import of HierarchyTests.
 */
using System.Numerics;
using Zorv.Engine;
using static Zorv.Engine.Tests.Scene.HierarchyTests;

namespace Zorv.Engine.Tests.Scene;

public class TransformTests
{
    [Fact]
    public void Nested_child_world_position_follows_rotation_and_scale_of_every_ancestor()
    {
        using var world = new World();
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        parent.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        child.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        var grandchild = new SceneObject("Grandchild", child.Transform);
        grandchild.Transform.LocalPosition = new Vector3(0f, 1f, 0f);

        // +90° about Y turns +X into −Z (left-handed, Y up).
        AssertNear(new Vector3(1f, 2f, 1f), child.Transform.Position);
        // Child: scale y×3 → (0,3,0), turn Z 90° → (−3,0,0), offset (1,0,0) → (−2,0,0); parent: ×2 → (−4,0,0), Y 90° → (0,0,4).
        AssertNear(new Vector3(1f, 2f, 7f), grandchild.Transform.Position);
        // Here the world scale is the product of the chain, axis by axis: (2,2,2) × (1,3,1) × the
        // grandchild's own (1,1,1) = (2,6,2). The child's Z turn does not swap the factors, since
        // they are given along the grandchild's own axes.
        AssertNear(new Vector3(2f, 6f, 2f), grandchild.Transform.LossyScale);
        // A round trip through both directions must give the point back, even though the chain
        // mixes turns with a non-uniform scale.
        AssertNear(new Vector3(0.5f, -1f, 2f), grandchild.Transform.InverseTransformPoint(grandchild.Transform.TransformPoint(new Vector3(0.5f, -1f, 2f))));
        // Seen from the parent, the grandchild sits at (−2,0,0), so the parent's matrix alone must
        // reach the same world point as the full chain.
        AssertNear(grandchild.Transform.Position, parent.Transform.TransformPoint(new Vector3(-2f, 0f, 0f)));
    }

    /// <summary>
    /// In a row, the first three numbers are the angles in degrees, the next three the vector to
    /// turn, and the last three the expected result.
    /// </summary>
    [Theory]
    // X then Y: pitching down 90° then turning leaves forward pointing down.
    [InlineData(90f, 90f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    // Z is applied before Y: roll right into up, then the turn about Y keeps it up.
    [InlineData(0f, 90f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 90f, 0f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 90f, 1f, 0f, 0f, 0f, 1f, 0f)]
    public void Euler_angles_apply_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        Quaternion q = Mathf.EulerToQuaternion(new Vector3(ex, ey, ez));
        AssertNear(new Vector3(rx, ry, rz), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    /// <summary>
    /// Angles must come back in the form they were written: 350 stays 350 and does not turn into
    /// −10. The rows with X at 90 or 270 sit on the pole, where turns about Y and Z blend into one,
    /// so the split between them has to be chosen to match the input.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 120f, 200f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(0f, 270f, 15f)]
    [InlineData(89f, 10f, 5f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 0f, 0f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        using var world = new World();
        var obj = new SceneObject("Obj");
        obj.Transform.LocalEulerAngles = new Vector3(x, y, z);

        Vector3 back = obj.Transform.LocalEulerAngles;

        // Compare as rotations: the same rotation may have another angle triple only near ±90° of X.
        Quaternion again = Mathf.EulerToQuaternion(back);
        // A quaternion and its negative describe the same rotation, hence the absolute value of
        // the dot product.
        Assert.True(MathF.Abs(Quaternion.Dot(again, obj.Transform.LocalRotation)) > 0.99999f, $"{back}");
        AssertNear(new Vector3(x, y, z), back, 0.05f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_parent_keeps_world_or_local_values(bool worldPositionStays)
    {
        using var world = new World();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.EulerAngles = new Vector3(0f, 0f, 90f);
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        var obj = new SceneObject("Obj");
        obj.Transform.Position = new Vector3(1f, 2f, 3f);
        obj.Transform.EulerAngles = new Vector3(0f, 30f, 0f);

        obj.Transform.SetParent(parent.Transform, worldPositionStays);

        if (worldPositionStays)
        {
            // To stay in place under a parent that is moved, turned and doubled, the object's
            // local values must change: local position becomes (1, 4.5, 1.5), and local scale 0.5
            // cancels the parent's 2.
            AssertNear(new Vector3(1f, 2f, 3f), obj.Transform.Position);
            AssertNear(Vector3.One, obj.Transform.LossyScale);
            AssertNear(new Vector3(0f, 30f, 0f), obj.Transform.EulerAngles, 1e-3f);
        }
        else
        {
            AssertNear(new Vector3(1f, 2f, 3f), obj.Transform.LocalPosition);
            // (1,2,3) × 2 → (2,4,6), Z 90° → (−4,2,6), + (10,0,0).
            AssertNear(new Vector3(6f, 2f, 6f), obj.Transform.Position);
        }
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var world = new World();
        var obj = new SceneObject("Eye");
        obj.Transform.Position = new Vector3(1f, 1f, 1f);
        // The direction is (0,0,−5), normalised to (0,0,−1). It is level, so up must remain
        // exactly world Y.
        obj.Transform.LookAt(new Vector3(1f, 1f, -4f));

        AssertNear(new Vector3(0f, 0f, -1f), obj.Transform.Forward);
        AssertNear(Vector3.UnitY, obj.Transform.Up);
    }
}
