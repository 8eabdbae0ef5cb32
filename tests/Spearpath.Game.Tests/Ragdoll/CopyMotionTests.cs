/*
 * Checks that CopyMotion turns an animated limb's local rotation into the target of a physical
 * bone's joint, measured from the rotation the limb had on the first frame.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

public sealed class CopyMotionTests : IDisposable
{
    private readonly GameTestHost _game = new();
    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_joint_target_is_the_limbs_turn_since_the_first_frame_undone()
    {
        var limb = SceneObject.Create("Animated Arm").Transform;
        // A start other than identity, so a target computed from the limb's plain rotation would
        // fail.
        var initial = MathUtil.FromEuler(10f, 30f, -5f);
        limb.LocalRotation = initial;
        var bone = SceneObject.Create("Physical Arm");
        bone.AddComponent<RigidBody>();
        var joint = bone.AddComponent<ConfigurableJoint>();
        var follower = bone.AddComponent<CopyMotion>();
        follower.m_targetLimb = limb;
        // Has to run before the limb turns, because this frame fixes the starting rotation.
        _game.Step();

        // Unmoved: no turn to make.
        Assert.True(MathUtil.Angle(Quaternion.Identity, joint.TargetRotation) < 0.01f);

        // Turned 90° about x in its own frame: the target is −90° about x.
        limb.LocalRotation = initial * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        _game.Step();
        // With the limb at initial · R, the inverse of that times initial leaves the inverse of R:
        // −90° about x.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        Assert.True(MathUtil.Angle(expected, joint.TargetRotation) < 0.01f, $"target {joint.TargetRotation}");
        Assert.True(MathUtil.Angle(joint.TargetRotation, follower.CopyRotation()) < 0.01f);
    }
}
