/*
 * Small jointed assemblies are built in a physics stage, stepped, and judged by where their bodies
 * end up, whether they sleep and what they touch. Chain builds the hanging pair for the hinge
 * tests and DrivenBone the pinned, spring-driven body for the sleep tests; the rest build their
 * own. Joints are changed or destroyed while the simulation is running, so the tests also cover
 * how a live joint takes a new setting. Expected positions follow from box sizes and anchors, with
 * tolerances for the solver and for swinging.
 */
namespace Spearpath.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>A chain of two links under a fixed hook: link 1 hangs from the world, link 2 from link 1.</summary>
    private static (SceneObject Upper, SceneObject Lower) Chain(PhysicsStage stage)
    {
        // Anchors are in the body's own space. Link 1 is centred at 5 and one unit high, so its
        // anchor at 0.5 puts the hook at 5.5; link 2, centred at 4, has its anchor at 4.5, the
        // lower end of link 1.
        var upper = stage.Box("Link 1", new Vector3(0, 5f, 0), new Vector3(0.2f, 1f, 0.2f));
        upper.Tag = "Chain";
        var hook = upper.AddComponent<HingeJoint>();
        hook.Anchor = new Vector3(0, 0.5f, 0);
        hook.Axis = Vector3.UnitX;
        var lower = stage.Box("Link 2", new Vector3(0, 4f, 0), new Vector3(0.5f, 1f, 0.5f));
        var link = lower.AddComponent<HingeJoint>();
        link.ConnectedBody = upper.GetComponent<RigidBody>();
        link.Anchor = new Vector3(0, 0.5f, 0);
        return (upper, lower);
    }

    [Fact]
    public void A_chained_weight_hangs_and_falls_when_its_hinge_is_destroyed()
    {
        using var stage = new PhysicsStage();
        var (upper, lower) = Chain(stage);
        // A push along Z swings the chain about the hook's X axis, so the joints are tested under
        // load and not just at rest.
        lower.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, 3f), ForceMode.VelocityChange);

        stage.StepSeconds(4f);
        // The hook holds the top of link 1 where it was; the links swing but stay hung.
        var top = upper.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 5.5f, 0), top) < 0.05f, $"hook point at {top}");
        // Link 2 hangs at 4 when still; the range leaves room for the swing but not for a broken
        // hinge.
        Assert.InRange(lower.Transform.Position.Y, 3.3f, 4.6f);
        float upperY = upper.Transform.Position.Y, lowerY = lower.Transform.Position.Y;

        // The hook alone is destroyed. The hinge between the links stays, so both have to fall.
        SceneObject.Destroy(upper.GetComponent<HingeJoint>());
        stage.StepSeconds(1f);

        // A free fall of one second drops about 4.9 units; the swing of the pair takes a little of it.
        Assert.True(upper.Transform.Position.Y < upperY - 3f, $"link 1 at {upper.Transform.Position}");
        Assert.True(lower.Transform.Position.Y < lowerY - 3f, $"link 2 at {lower.Transform.Position}");
    }

    [Fact]
    public void A_sleeping_chain_wakes_and_falls_when_released()
    {
        using var stage = new PhysicsStage();
        var (upper, lower) = Chain(stage);
        var body = lower.GetComponent<RigidBody>()!;
        // Sleep must come by itself within 1000 steps, since the point is to release a chain that
        // nothing is simulating any more.
        Assert.True(stage.Host.StepUntil(() => body.IsSleeping, 1000));
        float y = lower.Transform.Position.Y;

        SceneObject.Destroy(lower.GetComponent<HingeJoint>());
        stage.StepSeconds(0.5f);

        // Half a second of free fall is about 1.2 units (½ × 9.81 × 0.5²), so a drop of more than
        // 1 means the link woke at once. Link 1 still hangs from its hook at 5.
        Assert.True(lower.Transform.Position.Y < y - 1f);
        Assert.Equal(5f, upper.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void Sleep_puts_a_jointed_chain_to_sleep_at_once_and_a_push_wakes_it()
    {
        using var stage = new PhysicsStage();
        var (upper, lower) = Chain(stage);
        stage.StepSeconds(0.2f);
        var a = upper.GetComponent<RigidBody>()!;
        var b = lower.GetComponent<RigidBody>()!;
        // Sleep is called on link 2 alone, and link 1 must be asleep too before any further step.
        b.Sleep();
        Assert.True(a.IsSleeping && b.IsSleeping);
        stage.StepSeconds(0.5f);
        Assert.True(a.IsSleeping && b.IsSleeping, "the chain woke by itself");

        float z = lower.Transform.Position.Z;
        // At 2 units a second the link could travel 0.4 in this time; 0.05 is enough to show that
        // the push was not lost on a sleeping body.
        b.AddForce(new Vector3(0, 0, 2f), ForceMode.VelocityChange);
        stage.StepSeconds(0.2f);
        Assert.True(lower.Transform.Position.Z > z + 0.05f);
    }

    /// <summary>
    /// The unlocked run is the control: the same push must carry the thigh off, which shows that in
    /// the locked run it is the locks that hold it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_configurable_joint_with_locked_axes_holds_its_bone_while_the_next_is_pushed(bool locked)
    {
        using var stage = new PhysicsStage();
        var thigh = stage.Box("Thigh", new Vector3(0, 2f, 0), new Vector3(0.3f, 1f, 0.3f));
        var shin = stage.Box("Shin", new Vector3(0, 1f, 0), new Vector3(0.25f, 1f, 0.25f));
        foreach (var o in new[] { thigh, shin }) o.GetComponent<RigidBody>()!.UseGravity = false;
        var knee = shin.AddComponent<CharacterJoint>();
        knee.ConnectedBody = thigh.GetComponent<RigidBody>();
        knee.Anchor = new Vector3(0, 0.5f, 0);
        var pin = thigh.AddComponent<ConfigurableJoint>();
        pin.ConfiguredInWorldSpace = true;
        pin.Anchor = new Vector3(0, 0.5f, 0);
        // The joint is stepped once with its axes still free, so the locks below are put on a
        // joint already in the simulation.
        stage.Step();

        // As the hit reaction does: lock every linear axis, one at a time, every frame.
        for (int frame = 0; frame < 60; frame++)
        {
            if (locked)
            {
                pin.XMotion = JointMotion.Locked;
                pin.YMotion = JointMotion.Locked;
                pin.ZMotion = JointMotion.Locked;
            }
            // The push lasts ten frames; the other fifty show whether the pin holds afterwards,
            // with the locks set again every frame. Setting them again must not move the held
            // point, or the drift would add up.
            if (frame < 10) shin.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, -4f), ForceMode.VelocityChange);
            stage.Step();
        }

        var hip = thigh.Transform.TransformPoint(new Vector3(0, 0.5f, 0));
        // The thigh is centred at 2 and one unit high, so its top starts at 2.5.
        float drift = Vector3.Distance(new Vector3(0, 2.5f, 0), hip);
        // Without this check the locked run could pass merely because the push did nothing.
        Assert.True(shin.Transform.Position.Z < -0.3f || drift > 1f, $"the push moved the leg: shin at {shin.Transform.Position}, drift {drift}");
        if (locked) Assert.True(drift < 0.05f, $"the pinned thigh's top drifted {drift}");
        else Assert.True(drift > 1f, $"a free joint holds nothing: drift {drift}");
    }

    [Fact]
    public void Freeing_the_locked_axes_lets_the_bone_go()
    {
        using var stage = new PhysicsStage();
        var bone = stage.Box("Bone", new Vector3(0, 3f, 0), new Vector3(0.3f, 1f, 0.3f));
        var pin = bone.AddComponent<ConfigurableJoint>();
        // The axes are locked before the anchor is set, and the joint must hold with the anchor
        // given last.
        pin.XMotion = pin.YMotion = pin.ZMotion = JointMotion.Locked;
        pin.Anchor = new Vector3(0, 0.5f, 0);
        stage.StepSeconds(2f);
        Assert.Equal(3f, bone.Transform.Position.Y, 0.1f);

        pin.XMotion = pin.YMotion = pin.ZMotion = JointMotion.Free;
        stage.StepSeconds(1f);

        // There is no floor here. One second of free fall is about 4.9 units, which takes the bone
        // from 3 to well below 0.
        Assert.True(bone.Transform.Position.Y < 0f);
    }

    [Fact]
    public void A_configurable_joint_drive_turns_the_body_towards_the_target_rotation()
    {
        using var stage = new PhysicsStage();
        var bone = stage.Box("Forearm", new Vector3(0, 3f, 0), new Vector3(0.2f, 1f, 0.2f));
        bone.GetComponent<RigidBody>()!.UseGravity = false;
        var joint = bone.AddComponent<ConfigurableJoint>();
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        joint.DriveSpring = 200f;
        joint.DriveDamper = 20f;
        stage.Step();

        // The body is driven to its start rotation turned by the inverse of the target.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        joint.TargetRotation = Quaternion.Inverse(turn);
        stage.StepSeconds(3f);

        // Angles are in degrees. The bone starts unturned, so ending at the quarter turn itself,
        // and not at its inverse, proves the direction of the target.
        Assert.True(MathUtil.Angle(turn, bone.Transform.Rotation) < 3f, $"rotation {bone.Transform.EulerAngles}");
        Assert.Equal(3f, bone.Transform.Position.Y, 0.05f);
    }

    /// <summary>
    /// The target is left as it is, so the body starts where the drive wants it. The step before
    /// returning means callers change a joint that has already been simulated.
    /// </summary>
    private static (SceneObject Bone, ConfigurableJoint Joint) DrivenBone(PhysicsStage stage)
    {
        var bone = stage.Box("Banner", new Vector3(0, 3f, 0), new Vector3(0.2f, 1f, 0.2f));
        bone.GetComponent<RigidBody>()!.UseGravity = false;
        var joint = bone.AddComponent<ConfigurableJoint>();
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        joint.DriveSpring = 200f;
        joint.DriveDamper = 20f;
        stage.Step();
        return (bone, joint);
    }

    [Fact]
    public void A_body_a_drive_holds_on_target_goes_to_sleep()
    {
        using var stage = new PhysicsStage();
        var (bone, _) = DrivenBone(stage);
        // A spring that kept pushing by tiny amounts would hold the body awake past the 300 steps.
        Assert.True(stage.Host.StepUntil(() => bone.GetComponent<RigidBody>()!.IsSleeping, 300), "the drive kept it awake");
    }

    [Fact]
    public void A_sleeping_driven_body_stays_asleep_off_target_until_the_target_turns()
    {
        using var stage = new PhysicsStage();
        var (bone, joint) = DrivenBone(stage);
        var body = bone.GetComponent<RigidBody>()!;
        var start = bone.Transform.Rotation;
        // Put to sleep half-way to a new target, as a limb that came to rest short of where it is driven.
        joint.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        stage.Step();
        // The target is 0.3 radians, about 17 degrees, away and one step is too short to get
        // there, so the body sleeps with the spring still stretched.
        body.Sleep();
        stage.StepSeconds(1f);
        Assert.True(body.IsSleeping);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // No force or wake call is made; setting a new target is what has to wake the body.
        joint.TargetRotation = Quaternion.Inverse(turn);
        stage.StepSeconds(3f);
        Assert.True(MathUtil.Angle(turn * start, bone.Transform.Rotation) < 3f, $"rotation {bone.Transform.EulerAngles}");
    }

    [Fact]
    public void A_drive_on_a_thin_pole_twisted_and_swung_at_once_settles_instead_of_blowing_up()
    {
        // A banner pole: light to spin about its length, a hundred times heavier to swing. A drive
        // that judged the whole spin by one axis' inertia pushed the twist a hundredfold too far.
        using var stage = new PhysicsStage();
        var chest = stage.Box("Chest", new Vector3(0, 3f, 0), new Vector3(0.4f, 0.3f, 0.25f));
        var chestBody = chest.GetComponent<RigidBody>()!;
        chestBody.UseGravity = false;
        chestBody.Mass = 8f;
        // For a solid box the inertias go as 0.9² + 0.05² across the length and 0.05² + 0.05²
        // about it, 0.8125 against 0.005, a ratio of about 160. As a trigger the pole does not
        // push against the chest, so the joint alone acts between them.
        var pole = stage.Box("Pole", new Vector3(0, 3.6f, 0), new Vector3(0.05f, 0.9f, 0.05f), trigger: true);
        var poleBody = pole.GetComponent<RigidBody>()!;
        poleBody.Mass = 0.6f;
        poleBody.UseGravity = false;
        var joint = pole.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = chestBody;
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        joint.DriveSpring = 40f;
        joint.DriveDamper = 4f;
        stage.Step();

        // The fast twist about the thin axis and the slower swing come together, so a drive has to
        // handle both inertias in the same step.
        poleBody.AngularVelocity = new Vector3(3f, 25f, 0f);
        chestBody.AngularVelocity = new Vector3(0f, 0f, 2f);
        stage.StepSeconds(3f);

        // The pair turns on together (nothing slows it), the pole at rest against the chest.
        var relative = poleBody.AngularVelocity - chestBody.AngularVelocity;
        Assert.True(relative.Length() < 0.5f, $"pole spins {relative} against the chest");
        // Nothing pins the chest to the world, so a drive that fed energy into the pair would also
        // throw it from its place.
        Assert.True(Vector3.Distance(chest.Transform.Position, new Vector3(0, 3f, 0)) < 0.5f, $"chest at {chest.Transform.Position}");
        float lean = MathUtil.Angle(chest.Transform.Rotation, pole.Transform.Rotation);
        Assert.True(lean < 5f, $"pole leans {lean}° from the chest it follows");
    }

    [Fact]
    public void Jointed_bodies_do_not_collide_with_each_other_unless_asked()
    {
        using var stage = new PhysicsStage();
        var a = stage.Box("A", new Vector3(0, 3f, 0));
        var b = stage.Box("B", new Vector3(0, 3.6f, 0));
        foreach (var o in new[] { a, b }) o.GetComponent<RigidBody>()!.UseGravity = false;
        var joint = b.AddComponent<CharacterJoint>();
        joint.ConnectedBody = a.GetComponent<RigidBody>();
        var logA = a.AddComponent<ContactLog>();

        // Without gravity the boxes stay close enough to touch, as the second half shows, so an
        // empty log here means that the joint holds the contact back.
        stage.Step(20);
        Assert.Empty(logA.Collisions);

        // The switch is made on a live joint and has to take effect without building it again.
        joint.EnableCollision = true;
        stage.Step(20);
        Assert.NotEmpty(logA.Collisions);
    }
}
