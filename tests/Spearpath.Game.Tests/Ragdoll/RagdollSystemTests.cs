/*
 * Checks the ragdoll state machine by driving a small rig frame by frame and reading its public
 * state, its records and the counters of its events. A test usually builds a rig, sets fields or
 * calls a method on the system, writes m_ragdollState by hand to start an episode, steps the host
 * and asserts what the frames did. The full path runs from Animated through FullRagdoll,
 * WaitForStable and RadgollToAnimator back to Animated, and the hit path through HitState and
 * RecoverState. State changes take effect during steps, so the number of steps between two
 * assertions is part of what is tested.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

public sealed class RagdollSystemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case, including each
    /// row of a theory, steps a world of its own and disposes it afterwards.
    /// </summary>
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Seconds per frame. Tests use it to turn durations into frame counts and to allow a few
    /// frames of slack, so they do not depend on a particular frame rate.
    /// </summary>
    private float Dt => _game.Host.FrameDelta;

    /// <summary>
    /// The one step matters: the system builds its records by the end of the first frame, so
    /// reading m_bodyComponents, Record or m_Hips needs it. After it the rig stands in the Animated
    /// state.
    /// </summary>
    private SmallRagdollRig Rig(bool human = false)
    {
        var rig = new SmallRagdollRig(human);
        _game.Step();
        return rig;
    }

    /// <summary>A rig whose animator is off and whose bones have stopped following it, so only a push moves them.</summary>
    private SmallRagdollRig StillRig()
    {
        var rig = Rig();
        rig.Animator.Enabled = false;
        // Switching the animator off does not clear the motion its last pose gave the bones; these
        // frames let it die out, so that velocities asserted later come from the hit alone.
        _game.Step(3);
        return rig;
    }

    /// <summary>Runs a first episode to its end with the get-up forbidden, so the rig is animated again at once.</summary>
    private void RunEpisodeWithoutGetUp(SmallRagdollRig rig)
    {
        // This stays false after the helper returns, so a later episode on the same rig also ends
        // without a get-up.
        rig.System.canGetUp = false;
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);
        // StepWhile stops as soon as the state is WaitForStable. One more frame takes the rig
        // through the hand-back to Animated and resets the countdown to 1.
        _game.Step();
        Assert.Equal(RagdollState.Animated, rig.System.m_ragdollState);
    }

    /// <summary>
    /// A hit reaction on a part no record carries never ends; meanwhile the root is kinematic, and
    /// moving it every frame gives it a velocity. (A root that only turns kinematic when the ragdoll
    /// starts reads at rest in that frame: the switch stops it.)
    /// </summary>
    private void HoldRootKinematicAndMoving(SmallRagdollRig rig)
    {
        // LeftElbow matches no record, so nothing is pushed and nothing can end the reaction. The
        // state has to be set separately, because ApplyHitForce only notes the part and the force.
        rig.System.ApplyHitForce(BodyPart.LeftElbow, Vector3.Zero);
        rig.System.m_ragdollState = RagdollState.HitState;
        MoveRootAndStep(rig, 3);
        // These two checks guard the set-up: if the root were dynamic or at rest, the tests built
        // on this helper would pass or fail for another reason.
        Assert.True(rig.RootBody.IsKinematic);
        Assert.True(rig.RootBody.Velocity.Length() > 0.1f, $"root velocity {rig.RootBody.Velocity}");
    }

    /// <summary>
    /// Moves the root before each step at 0.5 metres per second, so the velocity read from the
    /// kinematic body lies well above the 0.1 its caller asks for. Stopping the calls lets the root
    /// come to rest.
    /// </summary>
    private void MoveRootAndStep(SmallRagdollRig rig, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            rig.Root.Transform.Position += new Vector3(0.5f * Dt, 0, 0);
            _game.Step();
        }
    }

    // ------------------------------------------------------------------ records and the switch

    [Fact]
    public void One_record_per_rigid_body_root_first_with_its_part_and_a_free_world_pin_on_grounded_bones()
    {
        var rig = Rig();
        var records = rig.System.m_bodyComponents;
        Assert.Equal(rig.BodiesInOrder, records.Select(r => r.Transform));
        // The entries follow the hierarchy order. The first is the root and the third the spine,
        // both without a script and so reading Hip, while the None of the foot is what its own
        // script says.
        Assert.Equal(
            [BodyPart.Hip, BodyPart.Hip, BodyPart.Hip, BodyPart.Head, BodyPart.LeftUpperLeg, BodyPart.None, BodyPart.RightUpperLeg],
            records.Select(r => r.BodyPart));
        Assert.Null(records[0].BodyScript);
        Assert.Null(records[2].BodyScript);
        Assert.Same(rig.Hips, rig.System.m_Hips);
        foreach (var r in records)
        {
            Assert.Same(r.Transform.GetComponent<RigidBody>(), r.Rigidbody);
            Assert.Same(r.Transform.GetComponent<Collider>(), r.Collider);
            // Nothing has been captured yet, so the stored pose is still the default. An all-zero
            // quaternion is not a rotation, which is why a blend has to look at HasStoredPose
            // before using it.
            Assert.Equal(default(Quaternion), r.storedRotation);
            Assert.Equal(Vector3.Zero, r.storedPosition);
            Assert.Equal(r.Transform == rig.LeftFoot, r.joint != null);
        }
        var pin = rig.Record(rig.LeftFoot).joint!;
        Assert.Same(pin, rig.LeftFoot.GetComponent<ConfigurableJoint>());
        // Without a connected body the joint ties the foot to the world, and with its three
        // motions free it holds nothing. It can therefore exist from the start and take effect
        // only when a hit locks it.
        Assert.Null(pin.ConnectedBody);
        Assert.True(pin.ConfiguredInWorldSpace);
        Assert.Equal((JointMotion.Free, JointMotion.Free, JointMotion.Free), (pin.XMotion, pin.YMotion, pin.ZMotion));
    }

    /// <summary>
    /// With active true the bones become dynamic and solid while the root becomes a kinematic
    /// trigger; with false it is the reverse. Gravity does not follow that switch: the second
    /// argument goes to both sides alike. The asserts come before a step, since an Animated frame
    /// would set the bodies again.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void SetRagdoll_turns_the_bones_and_the_root_opposite_ways(bool active, bool useGravity)
    {
        var rig = Rig();
        rig.System.SetRagdoll(active, useGravity);
        Assert.Equal(active, rig.RootBody.IsKinematic);
        Assert.Equal(active, rig.Root.GetComponent<Collider>()!.IsTrigger);
        Assert.Equal(useGravity, rig.RootBody.UseGravity);
        foreach (var bone in rig.Bones)
        {
            Assert.Equal(!active, bone.GetComponent<RigidBody>()!.IsKinematic);
            Assert.Equal(!active, bone.GetComponent<Collider>()!.IsTrigger);
            Assert.Equal(useGravity, bone.GetComponent<RigidBody>()!.UseGravity);
        }
    }

    [Fact]
    public void Animated_hands_the_bones_back_to_the_animator_in_every_frame()
    {
        // The switch is thrown the wrong way on purpose while the state is Animated. One frame
        // must undo it, so a caller who wants loose bones has to change the state and not just
        // call SetRagdoll.
        var rig = Rig();
        rig.System.SetRagdoll(true, false);
        _game.Step();
        Assert.True(rig.Hips.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(rig.Hips.GetComponent<Collider>()!.IsTrigger);
        Assert.False(rig.RootBody.IsKinematic);
        Assert.True(rig.RootBody.UseGravity);
    }

    // ------------------------------------------------------------------ settling

    [Fact]
    public void A_first_episode_settles_the_state_length_and_a_second_after_its_root_rests()
    {
        var rig = Rig();
        // The force is set only so that the end of the episode can be seen to clear it; a full
        // ragdoll is started by the state alone.
        rig.System.ApplyHitForce(BodyPart.Head, new Vector3(1, 2, 3));
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        _game.Step();

        Assert.False(rig.Animator.Enabled);
        float length = rig.Animator.GetCurrentStateInfo(0).Length;
        Assert.Equal(3f, length); // the idle clip the humanoid starts in
        Assert.Equal(length, rig.System.m_BlendAmount);
        // The root turned kinematic and stands still: the countdown is armed at once.
        Assert.True(rig.System.isRagdollstarted);
        // The wait is the length of the current animator state plus one second, here 3 + 1 = 4,
        // and the frame that arms it does not yet count it down.
        Assert.Equal(length + 1f, rig.System.currentwait, 3);
        Assert.All(rig.Bones, b => Assert.False(b.GetComponent<RigidBody>()!.IsKinematic));

        // The added 1 is the frame stepped above. The episode must last at least the 4 seconds and
        // at most three frames more, which leaves room for the arming frame and for rounding.
        int frames = 1 + SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);
        Assert.InRange(frames * Dt, length + 1f, length + 1f + 3 * Dt);
        // The event is raised in each frame of the state, not once per episode, so a handler must
        // bear being called again and again.
        Assert.Equal(frames, rig.Events.StartRagdoll);
        // The last frame only sets the state to WaitForStable. The handling of that state, with
        // its event, first runs in the next frame.
        Assert.Equal(0, rig.Events.WaitForStable);
        Assert.True(rig.System.isRagdollComplete);
        Assert.Equal(Vector3.Zero, rig.System.m_hitForce);
        Assert.Equal(RagdollState.WaitForStable, rig.System.m_ragdollState);
    }

    [Fact]
    public void A_ragdoll_whose_root_never_comes_to_rest_never_completes()
    {
        var rig = Rig();
        HoldRootKinematicAndMoving(rig);
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        // Eight seconds is twice the 4 that a resting root would need, so the state can only have
        // lasted because the countdown was never armed.
        MoveRootAndStep(rig, (int)(8f / Dt));

        Assert.Equal(RagdollState.FullRagdoll, rig.System.m_ragdollState);
        Assert.False(rig.System.isRagdollstarted);
        Assert.False(rig.System.isRagdollComplete);
        Assert.Equal((int)(8f / Dt), rig.Events.StartRagdoll);
    }

    /// <summary>
    /// The countdown goes on running after an episode: it is left at 1, and 1.2 seconds later it is
    /// about -0.2. Completion looks at that leftover value, so the next episode ends in its first
    /// frame although its moving root armed nothing.
    /// </summary>
    [Fact]
    public void A_second_episode_more_than_a_second_after_the_last_completes_in_its_first_frame_while_its_root_moves()
    {
        var rig = Rig();
        RunEpisodeWithoutGetUp(rig);
        Assert.Equal(1f, rig.System.currentwait, 2);
        _game.StepSeconds(1.2f);
        Assert.True(rig.System.currentwait < 0f);

        HoldRootKinematicAndMoving(rig);
        int before = rig.Events.StartRagdoll;
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        MoveRootAndStep(rig, 1);

        Assert.Equal(before + 1, rig.Events.StartRagdoll);
        Assert.True(rig.System.isRagdollComplete);
        Assert.False(rig.System.isRagdollstarted);
        Assert.Equal(RagdollState.WaitForStable, rig.System.m_ragdollState);
    }

    /// <summary>
    /// The counterpart of the test above: the same expired countdown, but a root at rest. Arming it
    /// comes before the check for completion, so the episode gets its full wait of state length
    /// plus one second.
    /// </summary>
    [Fact]
    public void A_second_episode_whose_root_rests_arms_the_countdown_again()
    {
        var rig = Rig();
        RunEpisodeWithoutGetUp(rig);
        _game.StepSeconds(1.2f);

        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        int frames = SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);
        Assert.InRange(frames * Dt, rig.System.m_BlendAmount + 1f, rig.System.m_BlendAmount + 1f + 3 * Dt);
    }

    // ------------------------------------------------------------------ waiting and the get-up

    [Fact]
    public void Without_the_get_up_a_settled_ragdoll_waits_frozen_and_says_so_every_frame()
    {
        var rig = Rig();
        rig.System.m_useGetUp = false;
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);

        // Ninety frames with a count that grows by one in each show that the state neither moves
        // on nor goes silent; leaving it takes a change from outside.
        for (int i = 1; i <= 90; i++)
        {
            _game.Step();
            Assert.Equal(RagdollState.WaitForStable, rig.System.m_ragdollState);
            Assert.Equal(i, rig.Events.WaitForStable);
        }
        Assert.All(rig.Bones, b =>
        {
            Assert.True(b.GetComponent<RigidBody>()!.IsKinematic);
            Assert.True(b.GetComponent<Collider>()!.IsTrigger);
        });
        Assert.False(rig.RootBody.IsKinematic);
        Assert.False(rig.Root.GetComponent<Collider>()!.IsTrigger);
        // The pose is captured only on the way into a get-up, so waiting must not leave one
        // behind.
        Assert.All(rig.System.m_bodyComponents, r => Assert.False(r.HasStoredPose));
        Assert.Equal(0, rig.Events.EndRagdoll);
    }

    [Fact]
    public void Without_permission_the_ragdoll_goes_on_uncaptured_and_ends_in_the_first_after_update()
    {
        var rig = Rig();
        rig.System.canGetUp = false;
        rig.System.ApplyHitForce(BodyPart.Head, Vector3.One);
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);

        // One frame holds both halves: the update raises the wait event and moves on to
        // RadgollToAnimator, and the after-update, finding no get-up playing, ends the episode.
        // That is why both counters read 1.
        _game.Step();
        Assert.Equal(1, rig.Events.WaitForStable);
        Assert.Equal(1, rig.Events.EndRagdoll);
        Assert.Equal(RagdollState.Animated, rig.System.m_ragdollState);
        Assert.All(rig.System.m_bodyComponents, r => Assert.False(r.HasStoredPose));
        Assert.False(rig.Animator.GetCurrentStateInfo(0).IsName("GetUpFromBack"));
        Assert.False(rig.Animator.GetCurrentStateInfo(0).IsName("GetUpFromBelly"));
        Assert.False(rig.Animator.ApplyRootMotion);
        Assert.False(rig.System.isRagdollComplete);
        Assert.False(rig.System.isRagdollstarted);
        // The reset value is 1 and not 0. The part is cleared here as well, unlike at the end of a
        // hit reaction, which keeps it.
        Assert.Equal(1f, rig.System.currentwait);
        Assert.Equal(BodyPart.None, rig.System.m_hitPart);
        Assert.Equal(Vector3.Zero, rig.System.m_hitForce);
    }

    /// <summary>
    /// The fault the design leaves open: with no pose captured the records hold a zero position and
    /// an all-zero quaternion, and blending towards them would pull every bone (the root too) towards
    /// its parent's origin, and at a fraction of 1 write a broken rotation. As for a dead enemy, the
    /// animator is off, so whatever changes in the blend frame would be the blend's doing.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Blending_without_a_captured_pose_leaves_every_bone_where_it_is(float blendTime)
    {
        var rig = Rig();
        rig.System.m_blendTime = blendTime;
        rig.System.canGetUp = false;
        // Handlers run in the order they were added, so this one comes after the rig's own, which
        // switches the animator on for the same event, and has the last word. Added before the
        // rig's, it would have no effect.
        rig.System.StartWaitForStableEvent += () => rig.Animator.Enabled = false;
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);
        // Local poses are compared because the blend writes local values. They are taken after the
        // fall, so the single frame that follows is the only thing that can change them.
        var before = rig.BodiesInOrder.Select(t => (t.LocalPosition, t.LocalRotation)).ToArray();

        _game.Step();
        Assert.Equal(1, rig.Events.EndRagdoll);
        var after = rig.BodiesInOrder;
        for (int i = 0; i < after.Length; i++)
        {
            var q = after[i].LocalRotation;
            string name = after[i].SceneObject.Name;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{name} turned to {q}");
            Assert.True(MathUtil.Angle(before[i].LocalRotation, q) < 0.5f, $"{name} turned from {before[i].LocalRotation} to {q}");
            Assert.True(Vector3.Distance(before[i].LocalPosition, after[i].LocalPosition) < 1e-3f,
                $"{name} moved from {before[i].LocalPosition} to {after[i].LocalPosition}");
        }
        Assert.True(Vector3.Distance(SmallRagdollRig.Origin, rig.Root.Transform.Position) < 0.05f);
    }

    [Fact]
    public void A_captured_pose_is_what_the_blend_holds_at_a_fraction_of_one()
    {
        var rig = Rig();
        // Despite its name the value acts as a weight and not as a duration: at 1 the captured
        // pose wins entirely over the animator, at 0 the animator wins.
        rig.System.m_blendTime = 1f;
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);
        _game.Step();
        Assert.Equal(RagdollState.RadgollToAnimator, rig.System.m_ragdollState);
        Assert.All(rig.System.m_bodyComponents, r => Assert.True(r.HasStoredPose));

        // The pose must hold in each of these frames and not just in the first, since the get-up
        // clip goes on playing underneath and would show through if the weight faded.
        for (int i = 0; i < 30; i++)
        {
            _game.Step();
            Assert.Equal(RagdollState.RadgollToAnimator, rig.System.m_ragdollState);
            foreach (var r in rig.System.m_bodyComponents)
            {
                Assert.True(Vector3.Distance(r.storedPosition, r.Transform.LocalPosition) < 1e-4f, r.Transform.SceneObject.Name);
                Assert.True(MathUtil.Angle(r.storedRotation, r.Transform.LocalRotation) < 0.1f, r.Transform.SceneObject.Name);
            }
        }
    }

    [Fact]
    public void A_fraction_of_zero_shows_the_get_up_as_the_animator_poses_it()
    {
        var rig = Rig();
        rig.System.m_blendTime = 0f;
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.FullRagdoll);
        // The first step captures the pose and asks for the get-up, the second lets the animator
        // pose the bones from that clip.
        _game.Step();
        _game.Step();
        var state = rig.Animator.GetCurrentStateInfo(0);
        Assert.True(state.IsName("GetUpFromBack") || state.IsName("GetUpFromBelly"), state.Name);
        // The hips play the clip's track: lying low over the root, not where the ragdoll left them.
        var hips = rig.Hips.LocalPosition;
        Assert.True(MathF.Abs(hips.X) < 0.01f && hips.Y < 0.3f, $"hips at {hips}");
        Assert.True(MathF.Abs(hips.Z) < 0.3f, $"hips at {hips}");
    }

    // ------------------------------------------------------------------ back or belly

    public static TheoryData<float, bool> LyingPoses()
    {
        // Six headings with two sides each give twelve cases. The headings of 35 and -140 degrees
        // catch a test of the side or the direction that only works along an axis.
        var data = new TheoryData<float, bool>();
        foreach (float heading in new[] { 0f, 90f, 180f, 270f, 35f, -140f })
        {
            data.Add(heading, true);
            data.Add(heading, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LyingPoses))]
    public void CheckifLieOnBack_tells_face_up_from_face_down_whichever_way_the_body_lies(float heading, bool faceUp)
    {
        // Turning the hips is enough, because the head hangs below them through the spine. No step
        // follows, as the animator would pose the bones again.
        var rig = Rig();
        rig.LayHips(heading, faceUp);

        Assert.Equal(faceUp, rig.System.CheckifLieOnBack());
        // On the back the heading runs from the head to the hips, face down from the hips to the head.
        var headToHips = rig.Hips.Position - rig.Head.Position;
        headToHips.Y = 0;
        var expected = Vector3.Normalize(headToHips) * (faceUp ? 1f : -1f);
        Assert.True(Vector3.Distance(expected, rig.System.RagdollDirection()) < 1e-4f, $"{rig.System.RagdollDirection()} instead of {expected}");
    }

    /// <summary>
    /// With the head right above the hips their difference has no horizontal part, and normalising
    /// it would give NaN. The zero vector stands for having no heading, and GetUp must then leave
    /// the rotation of the root alone.
    /// </summary>
    [Fact]
    public void A_body_without_a_heading_gives_no_direction_and_get_up_keeps_the_root_upright()
    {
        var rig = StillRig();
        // Standing straight up: the head is right above the hips.
        rig.Hips.LocalRotation = Quaternion.Identity;
        rig.Spine.LocalRotation = Quaternion.Identity;
        Assert.Equal(Vector3.Zero, rig.System.RagdollDirection());
        rig.System.GetUp();
        var r = rig.Root.Transform.Rotation;
        Assert.True(float.IsFinite(r.X) && float.IsFinite(r.W));
        Assert.True(MathUtil.Angle(Quaternion.Identity, r) < 0.01f);
    }

    [Theory]
    // playing, time, face up → state asked for (or kept), its time afterwards
    [InlineData("Idle", 0.3f, true, "GetUpFromBack", 0f)]
    [InlineData("Idle", 0.3f, false, "GetUpFromBelly", 0f)]
    [InlineData("GetUpFromBack", 0.3f, false, "GetUpFromBack", 0.3f)]
    [InlineData("GetUpFromBack", 0.3f, true, "GetUpFromBack", 0.3f)]
    [InlineData("GetUpFromBelly", 0.3f, true, "GetUpFromBack", 0f)]
    [InlineData("GetUpFromBelly", 0.3f, false, "GetUpFromBelly", 0f)]
    public void GetUp_asks_for_the_get_up_of_the_side_the_body_lies_on_unless_the_back_one_plays(
        string playing, float time, bool faceUp, string expected, float expectedTime)
    {
        // Play takes effect at once, so the state and time can be read without a step. The table
        // shows the asymmetry: a back get-up at 0.3 is left running at 0.3 even for a body lying
        // face down, whereas a belly get-up at 0.3 is started again from 0.
        var rig = Rig();
        rig.Animator.Play(playing, 0, time);
        rig.LayHips(90f, faceUp);

        rig.System.GetUp();
        var state = rig.Animator.GetCurrentStateInfo(0);
        Assert.True(state.IsName(expected), $"{state.Name} instead of {expected}");
        Assert.Equal(expectedTime, state.NormalizedTime, 4);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GetUp_brings_the_root_under_the_body_facing_along_it_and_leaves_the_body_where_it_lies(bool faceUp)
    {
        var rig = Rig();
        rig.LayHips(90f, faceUp);
        // Shifts the body away from the root, so that the root really has to move by 0.4 and -0.7
        // to get under it.
        rig.Hips.Position += new Vector3(0.4f, 0, -0.7f);
        // World poses, because the bones are children of the root: moving and turning it would
        // carry them along unless GetUp puts the body back afterwards.
        var poses = rig.Bones.Select(b => (b.Position, b.Rotation)).ToArray();
        var heading = rig.System.RagdollDirection();

        rig.System.GetUp();
        var root = rig.Root.Transform;
        Assert.True(Vector3.Distance(heading, root.Forward) < 1e-3f, $"root faces {root.Forward}, the body lies along {heading}");
        // The root takes only the horizontal position of the hips. Taking their height too would
        // lift it off the floor.
        Assert.Equal(SmallRagdollRig.Origin.Y, root.Position.Y, 4);
        Assert.True(new Vector2(root.Position.X - rig.Hips.Position.X, root.Position.Z - rig.Hips.Position.Z).Length() < 1e-3f);
        var bones = rig.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            Assert.True(Vector3.Distance(poses[i].Position, bones[i].Position) < 1e-3f, bones[i].SceneObject.Name);
            Assert.True(MathUtil.Angle(poses[i].Rotation, bones[i].Rotation) < 0.1f, bones[i].SceneObject.Name);
        }
    }

    // ------------------------------------------------------------------ is a state playing

    [Theory]
    // The run clip is 0.7 s long, idle 3 s: the normalised time is compared with the length in seconds.
    [InlineData("Run", 0.5f, true)]
    [InlineData("Run", 0.69f, true)]
    [InlineData("Run", 0.7f, false)]
    [InlineData("Run", 0.95f, false)]
    [InlineData("Idle", 0.99f, true)]
    [InlineData("Idle", 2.9f, true)]
    [InlineData("Idle", 3f, false)]
    [InlineData("GetUpFromBack", 1.5f, true)]
    [InlineData("GetUpFromBack", 2.2f, false)]
    public void AnimatorIsPlaying_holds_while_the_normalised_time_is_below_the_length_in_seconds(string state, float time, bool playing)
    {
        // Run at 0.7 gives false because 0.7 is not below its 0.7 seconds, although the clip has
        // not finished its first pass. Idle at 2.9 gives true, nearly three passes in, because 2.9
        // is below 3. Callers must not read the result as "the clip has not ended yet".
        var rig = Rig();
        rig.Animator.Play(state, 0, time);
        Assert.Equal(playing, rig.System.AnimatorIsPlaying());
    }

    /// <summary>
    /// The name is accepted with or without the layer in front. The last row has the right name but
    /// fails on time, since 0.8 is not below the 0.7 of the clip.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "Run", true)]
    [InlineData(0.3f, "Base Layer.Run", true)]
    [InlineData(0.3f, "Walk", false)]
    [InlineData(0.8f, "Run", false)]
    public void AnimatorIsPlaying_a_state_also_needs_its_name(float time, string name, bool playing)
    {
        var rig = Rig();
        rig.Animator.Play("Run", 0, time);
        Assert.Equal(playing, rig.System.AnimatorIsPlaying(name));
    }

    // ------------------------------------------------------------------ the hit reaction

    [Fact]
    public void ApplyHitForce_records_the_hit_and_leaves_the_state_alone_also_through_a_body_part()
    {
        var rig = Rig();
        rig.System.ApplyHitForce(BodyPart.LeftUpperLeg, new Vector3(1, 0, 0));
        Assert.Equal((BodyPart.LeftUpperLeg, new Vector3(1, 0, 0)), (rig.System.m_hitPart, rig.System.m_hitForce));

        var head = rig.Head.GetComponent<BodyScript>()!;
        head.ApplyHitForce(BodyPart.Head, new Vector3(0, 0, -2));
        Assert.Equal((BodyPart.Head, new Vector3(0, 0, -2)), (rig.System.m_hitPart, rig.System.m_hitForce));
        // The overload without a part does not reach the system: the hit recorded before is still
        // there.
        head.ApplyHitForce(new Vector3(5, 5, 5));
        Assert.Equal((BodyPart.Head, new Vector3(0, 0, -2)), (rig.System.m_hitPart, rig.System.m_hitForce));
        _game.Step();
        Assert.Equal(RagdollState.Animated, rig.System.m_ragdollState);
    }

    [Fact]
    public void A_hit_pushes_its_part_in_every_frame_pins_the_grounded_bones_and_recovers_after_the_time()
    {
        // Needs the still rig, as the exact velocities below would otherwise include what the
        // animator gave the bones.
        var rig = StillRig();
        var force = new Vector3(0, 0, -0.2f);
        var head = rig.Head.GetComponent<RigidBody>()!;
        rig.System.ApplyHitForce(BodyPart.Head, force);
        rig.System.m_ragdollState = RagdollState.HitState;

        _game.Step();
        Assert.Equal(1, rig.Events.Hit);
        Assert.True(rig.RootBody.IsKinematic);
        Assert.True(rig.Root.GetComponent<Collider>()!.IsTrigger);
        Assert.All(rig.Bones, b =>
        {
            Assert.False(b.GetComponent<RigidBody>()!.IsKinematic);
            Assert.False(b.GetComponent<RigidBody>()!.UseGravity);
        });
        // The push goes against the recorded force and shows up as a change of velocity: a force
        // of -0.2 along z gives the head +0.2 after one frame and, as it is repeated, +0.4 after
        // two.
        Assert.True(Vector3.Distance(-force, head.Velocity) < 1e-4f, $"head at {head.Velocity}");
        Assert.True(rig.Hips.GetComponent<RigidBody>()!.Velocity.Length() < 1e-3f);
        var pin = rig.Record(rig.LeftFoot).joint!;
        Assert.Equal((JointMotion.Locked, JointMotion.Locked, JointMotion.Locked), (pin.XMotion, pin.YMotion, pin.ZMotion));
        // The pin holds at the foot's first child and not at the pivot of the foot, so the order
        // of the children decides where the foot is fixed.
        Assert.Equal(rig.FootMesh.LocalPosition, pin.Anchor);
        Assert.Equal(rig.System.m_TimetoRecover, rig.System.currentTimeToRecover, 4);

        // Set going, the pinned foot can only turn about its pin.
        var pinned = rig.LeftFoot.TransformPoint(pin.Anchor);
        // At 1 metre per second a free foot would drift about 0.2 metres in the recovery time of
        // 0.2 seconds. The limit of 0.01 further down therefore shows that the pin held.
        rig.LeftFoot.GetComponent<RigidBody>()!.Velocity = new Vector3(1f, 0, 0);
        _game.Step();
        Assert.True(Vector3.Distance(-2 * force, head.Velocity) < 1e-3f, $"head at {head.Velocity}");
        Assert.True(pin.IsHolding);

        // The added 2 are the frames stepped above. The hit event must have been raised in each
        // frame of the state, and the completing event not yet, as that belongs to RecoverState.
        int frames = 2 + SmallRagdollRig.StepWhile(_game, rig.System, RagdollState.HitState);
        Assert.InRange(frames * Dt, rig.System.m_TimetoRecover, rig.System.m_TimetoRecover + 3 * Dt);
        Assert.Equal(frames, rig.Events.Hit);
        Assert.Equal(RagdollState.RecoverState, rig.System.m_ragdollState);
        Assert.True(Vector3.Distance(pinned, rig.LeftFoot.TransformPoint(pin.Anchor)) < 0.01f);
        Assert.Equal(0, rig.Events.HitComplete);

        _game.Step();
        Assert.Equal(1, rig.Events.HitComplete);
        Assert.Equal(RagdollState.Animated, rig.System.m_ragdollState);
        Assert.Equal((JointMotion.Free, JointMotion.Free, JointMotion.Free), (pin.XMotion, pin.YMotion, pin.ZMotion));
        Assert.Equal(Vector3.Zero, rig.System.m_hitForce);
        Assert.False(rig.System.isHitStarted);
        // Recovery clears the force but keeps the part, so m_hitPart alone does not tell whether a
        // hit is under way.
        Assert.Equal(BodyPart.Head, rig.System.m_hitPart);

        // RecoverState frees the pin and sets the state; the bones become kinematic again only in
        // the Animated frame after it.
        _game.Step();
        Assert.All(rig.Bones, b => Assert.True(b.GetComponent<RigidBody>()!.IsKinematic));
        Assert.Equal(1, rig.Events.HitComplete);
    }

    public static TheoryData<BodyPart, string[], bool> HitParts() => new()
    {
        // part, the bones it pushes, whether the reaction ends
        { BodyPart.Head, ["Head"], true },
        // Bones without a body script count as the hip; only one with a script ends the reaction.
        { BodyPart.Hip, ["Hips", "Spine"], true },
        { BodyPart.None, ["LeftFoot"], true },
        { BodyPart.LeftElbow, [], false },
    };

    [Theory]
    [MemberData(nameof(HitParts))]
    public void With_no_recovery_time_a_hit_pushes_once_and_recovers_in_the_next_frame(BodyPart part, string[] pushed, bool ends)
    {
        var rig = StillRig();
        // With a recovery time of zero the countdown is over in the frame that starts it, so the
        // part is pushed exactly once and its velocity is a single negated force.
        rig.System.m_TimetoRecover = 0f;
        var force = new Vector3(0.3f, 0, 0);
        rig.System.ApplyHitForce(part, force);
        rig.System.m_ragdollState = RagdollState.HitState;

        _game.Step();
        foreach (var bone in rig.Bones)
        {
            var v = bone.GetComponent<RigidBody>()!.Velocity;
            bool isPushed = pushed.Contains(bone.SceneObject.Name);
            Assert.True(Vector3.Distance(isPushed ? -force : Vector3.Zero, v) < 1e-4f, $"{bone.SceneObject.Name} at {v}");
        }
        // The record of the root reads Hip too, so a hit on the hip selects it as well, but the
        // root is kinematic during a hit and the push leaves it at rest.
        Assert.Equal(Vector3.Zero, rig.RootBody.Velocity);
        Assert.Equal(ends ? RagdollState.RecoverState : RagdollState.HitState, rig.System.m_ragdollState);

        _game.Step();
        if (ends)
        {
            Assert.Equal((1, 1), (rig.Events.Hit, rig.Events.HitComplete));
            Assert.Equal(RagdollState.Animated, rig.System.m_ragdollState);
            return;
        }
        // For a part without a record the state goes on: 1 + 1 + 30 steps make 32 hit events and
        // no completion. Whoever starts a hit on such a part has to end it from outside.
        _game.Step(30);
        Assert.Equal(RagdollState.HitState, rig.System.m_ragdollState);
        Assert.Equal((32, 0), (rig.Events.Hit, rig.Events.HitComplete));
    }

    [Fact]
    public void A_hit_on_the_hip_of_a_skeleton_whose_hip_records_have_no_body_script_pushes_them_but_never_ends()
    {
        // The hips' script names another part, so the only records reading Hip are the root and
        // the spine, which have no script: they are pushed, and none of them may end the reaction.
        var rig = new SmallRagdollRig();
        // The part must be changed before the first step, because the records copy it when they
        // are built. That is why this test does not use the Rig helper and repeats the steps of
        // StillRig after the change.
        rig.Hips.GetComponent<BodyScript>()!.BodyPart = BodyPart.Spine;
        _game.Step();
        rig.Animator.Enabled = false;
        _game.Step(3);
        rig.System.m_TimetoRecover = 0f;
        var force = new Vector3(0.3f, 0, 0);
        rig.System.ApplyHitForce(BodyPart.Hip, force);
        rig.System.m_ragdollState = RagdollState.HitState;

        _game.Step();
        Assert.True(Vector3.Distance(-force, rig.Spine.GetComponent<RigidBody>()!.Velocity) < 1e-4f);
        Assert.True(rig.Hips.GetComponent<RigidBody>()!.Velocity.Length() < 1e-4f);
        // Thirty frames with no recovery time left would end a reaction that can end, so staying
        // in HitState shows that a record without a script does not count towards recovery.
        _game.Step(30);
        Assert.Equal(RagdollState.HitState, rig.System.m_ragdollState);
        Assert.Equal(0, rig.Events.HitComplete);
    }

    // ------------------------------------------------------------------ the human variant

    [Fact]
    public void A_human_ragdoll_system_finds_its_parts_but_never_builds_records_or_runs_the_states()
    {
        // This variant gathers the bodies and the animator but leaves m_Hips unset and adds no pin
        // to the foot, so code that reads records, hips or pins cannot rely on them here.
        var rig = Rig(human: true);
        Assert.Empty(rig.System.m_bodyComponents);
        Assert.Equal(rig.BodiesInOrder, rig.System.m_rigidbodies.Select(b => b.Transform));
        Assert.Same(rig.RootBody, rig.System.m_rigidbody);
        Assert.Same(rig.Animator, rig.System.m_Animator);
        Assert.Null(rig.System.m_Hips);
        Assert.Null(rig.LeftFoot.GetComponent<ConfigurableJoint>());

        // The state written by hand stays as it is for ten frames: no event is raised and no body
        // is switched, because the per-frame handling of the states does not run in this variant.
        rig.System.m_ragdollState = RagdollState.FullRagdoll;
        _game.Step(10);
        Assert.Equal(RagdollState.FullRagdoll, rig.System.m_ragdollState);
        Assert.Equal(0, rig.Events.StartRagdoll);
        Assert.False(rig.RootBody.IsKinematic);
        Assert.All(rig.Bones, b => Assert.True(b.GetComponent<RigidBody>()!.IsKinematic));

        // Its after-updates step still runs: with no get-up playing it hands back at once.
        rig.System.m_ragdollState = RagdollState.RadgollToAnimator;
        _game.Step();
        Assert.Equal(RagdollState.Animated, rig.System.m_ragdollState);
        Assert.Equal(1, rig.Events.EndRagdoll);
    }
}
