/*
 * Puts one spawned warrior through the ragdoll component's states and checks joints, pose,
 * animator and movement on both sides of each change. The constructor builds a fresh host, floor
 * and warrior for each test and runs ten frames, so a test starts from a warrior already in
 * motion. The tests set m_ragdollState themselves, and its effects are read after the next Step.
 * From there they step frame by frame until the component leaves the state, with a limit in each
 * loop so that a stuck state fails instead of hanging.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

/// <summary>The ragdoll warrior template through a knock-down and a hit reaction, with its real joints and physics.</summary>
public sealed class RagdollWarriorTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly SceneObject _enemy;
    private readonly RagdollSystem _ragdoll;
    private readonly RagdollEventLog _events;

    public RagdollWarriorTests()
    {
        RagdollWarrior.Floor();
        // Off the origin and turned 30 degrees, so a mix-up of world and local axes shows in the
        // checks along Forward.
        _enemy = RagdollWarrior.Spawn(new Vector3(1, 0, 2), yaw: 30f);
        _ragdoll = _enemy.GetComponent<RagdollSystem>()!;
        _events = new RagdollEventLog(_ragdoll);
        _game.Step(10);
    }

    public void Dispose() => _game.Dispose();

    private Transform Bone(HumanBone bone) => RagdollWarrior.Bone(_enemy, bone);
    private EnemyMovement Movement => _enemy.GetComponent<EnemyMovement>()!;
    private Animator Animator => _enemy.GetComponent<Animator>()!;

    [Fact]
    public void The_template_ties_every_bone_body_to_its_parent_bone_and_pins_the_feet()
    {
        Assert.Equal(17, _ragdoll.m_bodyComponents.Count); // the root and sixteen bones
        foreach (var record in _ragdoll.m_bodyComponents)
        {
            var bone = record.Transform;
            Assert.NotNull(record.Collider);
            var joint = bone.GetComponent<CharacterJoint>();
            // The root and the hips carry bodies without a CharacterJoint, which leaves fifteen of
            // the 17 records for the parent check below.
            if (bone == _enemy.Transform || bone == Bone(HumanBone.Hips))
            {
                Assert.Null(joint);
                continue;
            }
            Assert.NotNull(joint);
            // The nearest bone above with a body: the head hangs from the chest, the neck having none.
            var above = bone.Parent!;
            while (above.GetComponent<RigidBody>() == null) above = above.Parent!;
            Assert.Same(above.GetComponent<RigidBody>(), joint!.ConnectedBody);
        }
        // The record's joint is not the CharacterJoint checked above but the pin that holds a foot
        // in the hit reaction. The comparison is ordered, so the left foot's record must come
        // first.
        var grounded = _ragdoll.m_bodyComponents.Where(r => r.joint != null).Select(r => r.Transform.SceneObject.Name);
        Assert.Equal(["LeftFoot", "RightFoot"], grounded);
        Assert.True(_ragdoll.m_useGetUp);
        Assert.False(_ragdoll.canGetUp);
    }

    [Theory]
    // Velocity change given to the chest along the warrior's facing once its bones are physical.
    [InlineData(-1f, true, "GetUpFromBack")]
    [InlineData(2.5f, false, "GetUpFromBelly")]
    public void A_knocked_down_warrior_settles_and_gets_up_from_the_side_it_lies_on(float topple, bool faceUp, string getUp)
    {
        // The template leaves this off, as the test above asserts, so it is switched on before the
        // warrior goes down.
        _ragdoll.canGetUp = true;
        _ragdoll.m_ragdollState = RagdollState.FullRagdoll;
        _game.Step();
        Assert.False(Animator.Enabled);
        Assert.False(Movement.m_canMove);
        var chest = Bone(HumanBone.Chest).GetComponent<RigidBody>()!;
        // A velocity change leaves mass out of it: -1 tips the chest backwards at one unit a
        // second, 2.5 tips it forwards.
        chest.AddForce(_enemy.Transform.Forward * topple, ForceMode.VelocityChange);

        var bodies = _enemy.GetComponentsInChildren<RigidBody>();
        // A rolling window of bone positions. Past 30 entries the oldest is dropped, so Peek later
        // gives the position 29 frames before the newest, or the first one if the fall was
        // shorter.
        var earlier = new Queue<Vector3[]>();
        while (_ragdoll.m_ragdollState == RagdollState.FullRagdoll)
        {
            _game.Step();
            RagdollWarrior.AssertSane(_enemy);
            Assert.True(_game.Engine.Time.Time < 10f, "the ragdoll never settled");
            earlier.Enqueue(bodies.Select(b => b.Transform.Position).ToArray());
            if (earlier.Count > 30) earlier.Dequeue();
        }
        // Lying still where it came to rest, the right way up: nothing crept or shook in the last half second.
        var hips = Bone(HumanBone.Hips);
        Assert.True(hips.Position.Y < 0.4f, $"hips at {hips.Position}");
        // A Y of 0.5 is 60 degrees from straight up; hips on their back come near 1, on their
        // belly near -1.
        Assert.Equal(faceUp, hips.Forward.Y > 0.5f);
        var halfASecondAgo = earlier.Peek();
        for (int i = 0; i < bodies.Length; i++)
        {
            float drift = Vector3.Distance(halfASecondAgo[i], bodies[i].Transform.Position);
            Assert.True(drift < 0.01f, $"{bodies[i].SceneObject.Name} moved {drift} in the last half second");
        }
        RagdollWarrior.AssertConnected(_enemy);
        // Copied before the next step, because hips is a live transform and the get-up moves the
        // root above it.
        var lying = (hips.Position, hips.Rotation);

        _game.Step();
        Assert.Equal(RagdollState.RadgollToAnimator, _ragdoll.m_ragdollState);
        Assert.True(Animator.Enabled);
        Assert.True(Animator.GetCurrentStateInfo(0).IsName(getUp), Animator.GetCurrentStateInfo(0).Name);
        Assert.True(Animator.ApplyRootMotion);
        Assert.All(_ragdoll.m_bodyComponents, r => Assert.True(r.HasStoredPose));
        // The root stands under the hips, so the get-up starts where the body lies, not where it stood.
        var root = _enemy.Transform.Position;
        // Only X and Z are compared, since the hips lie above the floor the root stands on.
        Assert.True(new Vector2(root.X - lying.Position.X, root.Z - lying.Position.Z).Length() < 0.01f, $"root at {root}, hips at {lying.Position}");
        Assert.True(Vector3.Distance(lying.Position, hips.Position) < 0.1f, $"the hips jumped from {lying.Position} to {hips.Position}");

        while (_ragdoll.m_ragdollState == RagdollState.RadgollToAnimator)
        {
            _game.Step();
            // The clock still runs from the fall, which had to end before 10 s, so the get-up has
            // about 6 s or more.
            Assert.True(_game.Engine.Time.Time < 16f, "the get-up never ended");
        }
        Assert.Equal(RagdollState.Animated, _ragdoll.m_ragdollState);
        Assert.Equal(1, _events.EndRagdoll);
        Assert.False(Animator.ApplyRootMotion);
        Assert.True(Movement.m_canMove);
        Assert.True(Animator.Enabled);
        _game.Step(10);
        Assert.True(hips.Position.Y > 0.8f, $"still down: hips at {hips.Position}");
        // root is the value read as the get-up began, so this limits the drift over the whole
        // get-up, root motion included.
        Assert.True(new Vector2(root.X - _enemy.Transform.Position.X, root.Z - _enemy.Transform.Position.Z).Length() < 0.01f);
        RagdollWarrior.AssertSane(_enemy);
    }

    [Fact]
    public void A_hit_bends_the_warrior_back_on_its_pinned_feet_and_hands_it_back_after_the_recovery_time()
    {
        var spine = _enemy.GetComponentsInChildren<BodyScript>().First(b => b.BodyPart == BodyPart.Spine);
        var chest = Bone(HumanBone.Chest);
        var feet = new[] { Bone(HumanBone.LeftFoot), Bone(HumanBone.RightFoot) };
        var chestBefore = chest.Position;
        // The force is given before the state changes, so the first hit frame already finds it.
        spine.ApplyHitForce(BodyPart.Spine, _enemy.Transform.Forward * 0.1f);
        _ragdoll.m_ragdollState = RagdollState.HitState;

        _game.Step();
        Assert.False(Animator.Enabled);
        Assert.False(Movement.m_canMove);
        var pins = feet.Select(f => _ragdoll.m_bodyComponents.First(r => r.Transform == f).joint!).ToArray();
        // World points of the pins after the first hit frame; slip is measured from here, not from
        // the animated pose before the hit.
        var pinned = feet.Select((f, i) => f.TransformPoint(pins[i].Anchor)).ToArray();
        // Starts at 1 for the step above and also counts the step that leaves HitState, so the Hit
        // event must fire exactly once a frame.
        int frames = 1;
        while (_ragdoll.m_ragdollState == RagdollState.HitState)
        {
            _game.Step();
            frames++;
            RagdollWarrior.AssertSane(_enemy);
            for (int i = 0; i < feet.Length; i++)
            {
                Assert.Equal(JointMotion.Locked, pins[i].YMotion);
                float slip = Vector3.Distance(pinned[i], feet[i].TransformPoint(pins[i].Anchor));
                Assert.True(slip < 0.02f, $"{feet[i].SceneObject.Name} slipped {slip} off its pin");
            }
            Assert.True(frames < 120, "the hit reaction never ended");
        }
        Assert.Equal(frames, _events.Hit);
        // Pushed against the recorded force: away from the warrior's front.
        var moved = chest.Position - chestBefore;
        // The dot product with the facing is the distance moved forwards, so the chest must have
        // gone at least 0.05 units backwards.
        Assert.True(Vector3.Dot(moved, _enemy.Transform.Forward) < -0.05f, $"the chest moved {moved}");
        RagdollWarrior.AssertConnected(_enemy);

        _game.Step();
        Assert.Equal(1, _events.HitComplete);
        Assert.Equal(RagdollState.Animated, _ragdoll.m_ragdollState);
        Assert.All(pins, p => Assert.Equal(JointMotion.Free, p.XMotion));
        Assert.True(Animator.Enabled);
        Assert.True(Movement.m_canMove);
        _game.Step(2);
        // Skips the first record, leaving the sixteen bones, which must be kinematic again for the
        // animator to pose them.
        Assert.All(_ragdoll.m_bodyComponents.Skip(1), r => Assert.True(r.Rigidbody!.IsKinematic));
        Assert.True(Vector3.Distance(chestBefore, chest.Position) < 0.1f, "the animator did not take the chest back");
    }
}
