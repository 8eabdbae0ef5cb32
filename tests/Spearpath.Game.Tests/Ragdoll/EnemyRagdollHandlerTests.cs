/*
 * Checks how a ground enemy drives its ragdoll and answers the ragdoll's events. The constructor
 * spawns one warrior on a floor and attaches an event log, whose counts show which phases the
 * state machine went through. Tests set the manager's StartLevel flag, kill the warrior with
 * ClearHealth or write the ragdoll state themselves, then step frames. While a level runs, a dead
 * enemy writes the full ragdoll state in every frame; without one, an episode runs to its end by
 * itself.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Ragdoll;

/// <summary>The ground enemy's side of the ragdoll: holding a dead body down, the removal timer, the splash, and the handlers.</summary>
public sealed class EnemyRagdollHandlerTests : IDisposable
{
    private readonly GameTestHost _game;
    private readonly GameManager _manager;
    private readonly SceneObject _enemy;
    private readonly RagdollSystem _ragdoll;
    private readonly RagdollEventLog _events;

    public EnemyRagdollHandlerTests()
    {
        // The final-throw flag is static and outlives engines.
        SpearTrigger.isLevelComplete = false;
        _game = new GameTestHost();
        _manager = SceneObject.Create("GameManager").AddComponent<GameManager>();
        RagdollWarrior.Floor();
        _enemy = RagdollWarrior.Spawn(new Vector3(-1, 0, 3), yaw: 180f);
        _ragdoll = _enemy.GetComponent<RagdollSystem>()!;
        _events = new RagdollEventLog(_ragdoll);
        // The level is not running yet, so these frames start the components without using up the
        // removal time.
        _game.Step(5);
    }

    public void Dispose()
    {
        // Cleared again on the way out, so that tests of other classes do not inherit the flag.
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    /// <summary>
    /// Looked up on every access, so after the component is destroyed this no longer finds it; a
    /// test that needs it later must keep its own reference.
    /// </summary>
    private EnemyMovement Movement => _enemy.GetComponent<EnemyMovement>()!;
    private EnemyHealth Health => _enemy.GetComponent<EnemyHealth>()!;
    private Animator Animator => _enemy.GetComponent<Animator>()!;
    private float Now => _game.Engine.Time.Time;

    private static List<SceneObject> Splashes() => PlayStage.Roots("Splash");

    [Fact]
    public void A_dead_warrior_is_held_in_full_ragdoll_and_falls_settles_and_stays_down_in_one_piece()
    {
        _manager.StartLevel = true;
        Health.ClearHealth();
        int frames = (int)(6f / _game.Host.FrameDelta);
        var hips = RagdollWarrior.Bone(_enemy, HumanBone.Hips);
        var bodies = _enemy.GetComponentsInChildren<RigidBody>();
        var lastSecond = new Vector3[bodies.Length];
        for (int f = 1; f <= frames; f++)
        {
            _game.Step();
            // Every step of the state machine finds the ragdoll state the enemy wrote.
            Assert.Equal(f, _events.StartRagdoll);
            Assert.False(_ragdoll.canGetUp);
            Assert.False(Animator.Enabled);
            Assert.False(Movement.m_canMove);
            RagdollWarrior.AssertSane(_enemy);
            // Positions are noted 60 frames before the end, one second, to measure the drift once
            // the loop is done.
            if (f == frames - 60)
                for (int i = 0; i < bodies.Length; i++) lastSecond[i] = bodies[i].Transform.Position;
        }
        // Since the state is rewritten in every frame, the machine never gets past its first
        // phase: no waiting for the body to settle and no end.
        Assert.Equal(0, _events.WaitForStable);
        Assert.Equal(0, _events.EndRagdoll);
        // The first entry is left out; the others must be moved by physics and not by animation.
        Assert.All(_ragdoll.m_bodyComponents.Skip(1), r => Assert.False(r.Rigidbody!.IsKinematic));
        Assert.True(hips.Position.Y < 0.4f, $"hips at {hips.Position}");
        RagdollWarrior.AssertConnected(_enemy);
        // Settled: nothing crept or shook over the last second.
        for (int i = 0; i < bodies.Length; i++)
        {
            float drift = Vector3.Distance(lastSecond[i], bodies[i].Transform.Position);
            Assert.True(drift < 0.01f, $"{bodies[i].SceneObject.Name} moved {drift} in the last second");
        }
    }

    [Fact]
    public void A_dead_warrior_lying_still_sleeps_until_something_strikes_it()
    {
        _manager.StartLevel = true;
        Health.ClearHealth();
        // The enemy's root object may carry a body of its own, which is not a limb and is left
        // out.
        var limbs = _enemy.GetComponentsInChildren<RigidBody>().Where(b => b.SceneObject != _enemy).ToArray();
        _game.StepSeconds(6f);
        Assert.All(limbs, b => Assert.True(b.IsSleeping, $"{b.SceneObject.Name} awake"));
        _game.StepSeconds(1f);
        Assert.All(limbs, b => Assert.True(b.IsSleeping, $"{b.SceneObject.Name} woke by itself"));

        var chest = RagdollWarrior.Bone(_enemy, HumanBone.Chest);
        var at = chest.Position;
        // A velocity change ignores mass: 3 m/s over 6 frames is at most 0.3 m, so a rise of 0.05
        // m leaves room for gravity and the pull of the joints.
        chest.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 3f, 0), ForceMode.VelocityChange);
        _game.Step(6);
        Assert.True(chest.Position.Y > at.Y + 0.05f, $"chest at {chest.Position} from {at}");
        RagdollWarrior.AssertConnected(_enemy);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_warrior_with_a_ragdoll_leaves_ten_seconds_after_its_first_frame_of_play(bool dead)
    {
        if (dead) Health.ClearHealth();
        // Before the level runs nothing counts.
        _game.StepSeconds(3f);
        Assert.False(_enemy.IsDestroyed);

        _manager.StartLevel = true;
        _game.Step();
        // Taken after the first frame of play, which is where the ten seconds begin. The tolerance
        // of 0.05 is three frames, and the cap is eleven seconds.
        float start = Now;
        Assert.True(_game.Host.StepUntil(() => _enemy.IsDestroyed, 11 * 60), "never removed");
        Assert.InRange(Now - start, 10f - 0.05f, 10f + 0.05f);
    }

    [Fact]
    public void A_dead_warrior_splashes_once_each_time_a_ragdoll_episode_of_it_ends()
    {
        _manager.StartLevel = true;
        Health.ClearHealth();
        _game.StepSeconds(5f);
        Assert.Empty(Splashes());

        // The level is over: nothing holds the body down any more, and its episode ends without a get-up.
        _manager.StartLevel = false;
        Assert.True(_game.Host.StepUntil(() => _events.EndRagdoll == 1, 10), "the episode did not end");
        var splash = Assert.Single(Splashes());
        // The splash appears at the enemy's root and not at its hips, which may have come to lie
        // elsewhere, and it does not take over the enemy's rotation.
        Assert.Equal(_enemy.Transform.Position, splash.Transform.Position);
        Assert.Equal(Quaternion.Identity, splash.Transform.Rotation);
        Assert.Equal(RagdollState.Animated, _ragdoll.m_ragdollState);
        // The dead body's animator stays off; no pose was captured, and the bones stay whole where they lie.
        Assert.False(Animator.Enabled);
        Assert.All(_ragdoll.m_bodyComponents, r => Assert.False(r.HasStoredPose));
        RagdollWarrior.AssertSane(_enemy);
        RagdollWarrior.AssertConnected(_enemy);
        _game.Step(30);
        Assert.Single(Splashes());

        // Another episode of the same body ends with one more splash.
        _ragdoll.m_ragdollState = RagdollState.FullRagdoll;
        Assert.True(_game.Host.StepUntil(() => _events.EndRagdoll == 2, 6 * 60), "the second episode did not end");
        Assert.Equal(2, Splashes().Count);
        // Splashes go away by themselves, the older one first; the cap is five seconds and ten
        // frames.
        Assert.True(_game.Host.StepUntil(() => Splashes().Count == 1, 5 * 60 + 10), "the first splash stayed");
        _game.StepSeconds(5f);
        Assert.Empty(Splashes());
    }

    [Fact]
    public void A_living_warrior_loses_and_regains_its_animator_and_movement_with_the_ragdoll_phases()
    {
        // No level runs: the handlers answer the ragdoll on their own.
        Assert.True(Movement.m_canMove);
        _ragdoll.m_ragdollState = RagdollState.FullRagdoll;
        _game.Step();
        Assert.False(Animator.Enabled);
        Assert.False(Movement.m_canMove);

        // The body has to settle first, for which six seconds are allowed. Animator and movement
        // then come back together.
        Assert.True(_game.Host.StepUntil(() => _events.WaitForStable == 1, 6 * 60));
        Assert.True(Animator.Enabled);
        Assert.Equal(1, _events.EndRagdoll); // no permission to get up: handed back at once
        Assert.Empty(Splashes());
        Assert.True(Movement.m_canMove);

        // The hit state is entered with a hit on record; a zero force is enough, as only the
        // phases matter here. It ends without waiting for the body to settle, within 60 frames.
        _ragdoll.ApplyHitForce(BodyPart.Head, Vector3.Zero);
        _ragdoll.m_ragdollState = RagdollState.HitState;
        _game.Step();
        Assert.False(Animator.Enabled);
        Assert.False(Movement.m_canMove);
        Assert.True(_game.Host.StepUntil(() => _events.HitComplete == 1, 60));
        Assert.True(Animator.Enabled);
        Assert.True(Movement.m_canMove);
    }

    [Fact]
    public void A_living_warrior_in_play_may_get_up()
    {
        _manager.StartLevel = true;
        _game.Step();
        // Permission to get up is given by the enemy while it is alive and the level runs; a dead
        // one is refused it.
        Assert.True(_ragdoll.canGetUp);
        Assert.Equal(RagdollState.Animated, _ragdoll.m_ragdollState);
    }

    [Fact]
    public void Once_its_locomotion_is_gone_the_ragdoll_no_longer_reaches_it()
    {
        var movement = Movement;
        SceneObject.Destroy(movement);
        _game.Step();
        // The C# object can still be written after the component is destroyed. Setting the flag to
        // true means a handler that still listened would show by turning it to false.
        movement.m_canMove = true;
        _ragdoll.m_ragdollState = RagdollState.HitState;
        _game.Step(3);
        // Shows that the hit event was raised, so the unchanged flag and animator mean nobody
        // answered it, not that nothing happened.
        Assert.True(_events.Hit > 0);
        Assert.True(movement.m_canMove);
        Assert.True(Animator.Enabled);
    }
}
