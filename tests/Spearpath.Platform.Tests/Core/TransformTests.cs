/*
 * Tests the pose arithmetic of Transform and the Euler helpers of MathUtil on objects that are
 * built directly, with no engine running. Most hierarchy tests start from Pair, a child under a
 * parent that is moved, turned and scaled, so an error in any one of the three shows in the
 * child's world values. Results are compared within small tolerances, because they pass through
 * float rotations.
 */
namespace Spearpath.Platform.Tests.Core;

public sealed class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent stands at (10, 0, 5), turned 90° about y and scaled by 2; the child sits at (0,
    /// 1, 1) in its space.
    /// </summary>
    private static (SceneObject Parent, SceneObject Child) Pair()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 5);
        parent.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);
        return (parent, child);
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var (_, child) = Pair();
        // Local (0,1,1) scaled by 2 is (0,2,2); turning 90° about y sends +z to +x.
        Near(new Vector3(12, 2, 5), child.Transform.Position);
        // The child has no rotation of its own, so its forward is the parent's +z turned to +x,
        // and it keeps length one despite the scale of 2.
        Near(Vector3.UnitX, child.Transform.Forward);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -7f, 11f)]
    [InlineData(-100f, 0.5f, 42f)]
    public void World_and_local_points_round_trip(float x, float y, float z)
    {
        var (_, child) = Pair();
        child.Transform.LocalRotation = MathUtil.FromEuler(30, 45, 10);
        var p = new Vector3(x, y, z);
        // World to local and back must give the same point; the wider tolerance allows for float
        // error on coordinates as large as 100.
        Near(p, child.Transform.TransformPoint(child.Transform.InverseTransformPoint(p)), 1e-3f);
        // Setting a world position has to undo the parent's offset, turn and scale to find the
        // local one, which the read below then reverses.
        child.Transform.Position = p;
        Near(p, child.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var (parent, child) = Pair();
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(-3, 4, 0);
        other.Transform.Rotation = MathUtil.FromEuler(0, -45, 0);

        var worldBefore = child.Transform.Position;
        var rotBefore = child.Transform.Rotation;
        // The world pose stays put, so the local values must be recomputed for the new parent.
        child.Transform.SetParent(other.Transform, keepWorldPose: true);
        Near(worldBefore, child.Transform.Position, 1e-3f);
        Assert.True(MathUtil.Angle(rotBefore, child.Transform.Rotation) < 0.01f);

        // Read after the move, so this is the offset from Other; the next call carries it
        // unchanged to the first parent, which puts the child somewhere else in the world.
        var local = child.Transform.LocalPosition;
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(local, child.Transform.LocalPosition);
        Near(parent.Transform.TransformPoint(local), child.Transform.Position, 1e-3f);

        // With no parent, local and world pose become the same thing, so the child stays where it
        // stood under the first parent.
        child.Transform.SetParent(null, keepWorldPose: true);
        Near(parent.Transform.TransformPoint(local), child.Transform.Position, 1e-3f);
        Assert.Null(child.Transform.Parent);
        // Both sides of the link are checked: leaving must also remove the child from the parent's
        // list.
        Assert.Empty(parent.Transform.Children);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children()
    {
        var (parent, child) = Pair();
        var before = child.Transform.Position;
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(before + new Vector3(0, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var (parent, child) = Pair();
        // Putting the parent under its own child would close a loop, and a walk up the parents
        // would never end.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(-20f, 270f, 5f)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // Rotations are compared and not the angles, since different angles can describe one
        // rotation: -20° and 340° about x are the same turn.
        Assert.True(MathUtil.Angle(q, back) < 0.01f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // Roll 90 then yaw 90: up (0,1,0) goes to (-1,0,0) by the roll, then to (0,0,1) by the yaw.
        var q = MathUtil.FromEuler(0, 90, 90);
        // The order shows in the result: with the yaw first, up would stay (0, 1, 0) and the roll
        // would end at (-1, 0, 0).
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target_with_up_kept_up()
    {
        var o = new SceneObject("Looker");
        o.Transform.Position = new Vector3(1, 1, 1);
        // From (1, 1, 1) the offset is (0, 0, 10), which gives +z once normalised; the second
        // target is at (-10, 0, 0), giving -x.
        o.Transform.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-9, 1, 1));
        Near(-Vector3.UnitX, o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        // Right is up × forward, and +y × -x gives +z.
        Near(Vector3.UnitZ, o.Transform.Right);
    }
}
