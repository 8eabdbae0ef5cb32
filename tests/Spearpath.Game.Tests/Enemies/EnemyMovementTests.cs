/*
 * The constructor lays out a walkable ground, a GameManager and a player at the origin, and xUnit
 * repeats that for each test case. A test then calls Enemy, which assembles an enemy on the +z
 * axis, runs one frame, starts the level and returns the pieces as a Rig. From there the test
 * moves the player or sets isBroken on a part, steps the game, and reads the outcome from animator
 * flags, the agent and the position. Distances are therefore plain differences in z.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>
/// The ground enemy's rules on a small rig built in code: chase and attack ranges, the agent that
/// stays stopped, no turning once passed, limp and crawl from broken legs, the hip break, the
/// rock thrower's start delay, and the gait a broken leg slows.
/// </summary>
public sealed class EnemyMovementTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly SceneObject _player;

    public EnemyMovementTests()
    {
        SceneObject.Create("Game").AddComponent<GameManager>();
        var ground = SceneObject.Create("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at y = 0, where the player and
        // the enemies are placed.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var walk = ground.AddComponent<NavMeshSurface>();
        // The vertices sit 0.5 above the object, which itself is at -0.5, so the walkable polygon
        // is level with the top of the box.
        walk.Polygons.Add(new NavPolygon { Vertices = [new(-90, 0.5f, -90), new(90, 0.5f, -90), new(90, 0.5f, 90), new(-90, 0.5f, 90)] });
        _player = SceneObject.Create("Player");
        _player.Tag = "Player";
        _player.Transform.Position = Vector3.Zero;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Agent is null when the enemy was built without one. Parts holds only the parts Enemy
    /// created, so looking up a leg on a rig built with legs: false throws.
    /// </summary>
    private sealed record Rig(SceneObject Root, EnemyMovement Movement, Animator Animator, NavAgent? Agent, EnemyHealth Health,
        Dictionary<BodyPart, BodyScript> Parts);

    /// <summary>An enemy facing the player from <paramref name="distance"/> ahead of it, with hip and leg parts.</summary>
    private Rig Enemy(float distance, float minDist = 2f, float maxDist = 15f, bool agent = true, bool legs = true, Action<SceneObject>? more = null)
    {
        var root = SceneObject.Create("Enemy");
        root.Transform.Position = new Vector3(0, 0, distance);
        root.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitZ, Vector3.UnitY);
        var health = root.AddComponent<EnemyHealth>();
        health.maxHp = 3;
        var animator = root.AddComponent<Animator>();
        NavAgent? nav = null;
        if (agent)
        {
            nav = root.AddComponent<NavAgent>();
            nav.Speed = 3f;
            nav.StoppingDistance = 0.1f;
        }
        var parts = new Dictionary<BodyPart, BodyScript>();
        var kinds = legs ? new[] { BodyPart.Hip, BodyPart.LeftUpperLeg, BodyPart.LeftKnee, BodyPart.RightUpperLeg, BodyPart.RightKnee } : [BodyPart.Hip];
        foreach (var kind in kinds)
        {
            var bone = SceneObject.Create(kind.ToString(), root.Transform);
            var part = bone.AddComponent<BodyScript>();
            part.BodyPart = kind;
            part.DamageBeforeBreak = 1;
            parts[kind] = part;
        }
        // Extra components go on before EnemyMovement and before the first frame, so they are in
        // place when the enemy starts up.
        more?.Invoke(root);
        var movement = root.AddComponent<EnemyMovement>();
        movement.MinDist = minDist;
        movement.MaxDist = maxDist;
        movement.RotationSpeed = 5f;
        movement.m_canMove = true;
        // One frame runs before StartLevel is set, so the components start, and the health fills,
        // while the level has not yet begun.
        _game.Step();
        GameManager.Instance!.StartLevel = true;
        return new Rig(root, movement, animator, nav, health, parts);
    }

    private static bool Walking(Rig rig) => rig.Animator.GetBool(Constants.WALK_HASH_ID);
    private static bool Attacking(Rig rig) => rig.Animator.GetBool(Constants.ATTACK_HASH_ID);

    /// <summary>
    /// With a chase range of 15, an enemy at 20 stands and one at 14 walks. At speed 3, half a
    /// second covers at most 1.5, and the walker must have gained about 0.5 of that to get to 13.5.
    /// </summary>
    [Theory]
    [InlineData(20f, false, 20f)]
    [InlineData(14f, true, 13.5f)]
    public void Out_of_chase_range_it_stands_and_inside_it_walks_at_the_player(float distance, bool walks, float within)
    {
        var rig = Enemy(distance);
        _game.StepSeconds(0.5f);
        Assert.Equal(walks, Walking(rig));
        Assert.True(rig.Root.Transform.Position.Z <= within + 0.01f, $"the enemy is at {rig.Root.Transform.Position}");
        // The bound above would also let a standing enemy drift forward, so its position is pinned
        // on both sides here.
        if (!walks) Assert.Equal(distance, rig.Root.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void Closer_than_its_attack_range_it_stops_attacks_and_stays_stopped_when_the_player_backs_off()
    {
        var rig = Enemy(5f, minDist: 2f);
        // From 5 to the attack range of 2 is about one second at speed 3, so three seconds leave
        // ample time to arrive and stop.
        _game.StepSeconds(3f);
        Assert.True(Attacking(rig));
        Assert.True(rig.Agent!.IsStopped);
        float stoppedAt = rig.Root.Transform.Position.Z;
        Assert.InRange(stoppedAt, 1f, 2.3f);

        // The gap is now about 8, inside the chase range of 15 again: the walk flag comes back,
        // yet the agent stays stopped and the enemy holds its place.
        _player.Transform.Position = new Vector3(0, 0, -6f);
        _game.StepSeconds(2f);
        Assert.True(Walking(rig));
        Assert.Equal(stoppedAt, rig.Root.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void Once_the_player_has_walked_past_it_the_enemy_neither_turns_nor_follows()
    {
        var rig = Enemy(10f);
        // The enemy at 10 faces -z, so a player at 14 is behind it. The gap of 4 lies between the
        // attack range of 2 and the chase range of 15, so distance alone would have it chase.
        _player.Transform.Position = new Vector3(0, 0, 14f);
        var rotation = rig.Root.Transform.Rotation;
        // Replaces any path from the setup frame, so movement seen afterwards can only come from a
        // new destination.
        rig.Agent!.SetDestination(rig.Root.Transform.Position);
        _game.StepSeconds(1f);
        Assert.True(MathUtil.Angle(rotation, rig.Root.Transform.Rotation) < 0.01f);
        Assert.Equal(10f, rig.Root.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_broken_left_thigh_breaks_the_knee_and_limps_and_a_broken_right_knee_then_crawls_for_good()
    {
        // At 30 the enemy is outside its chase range, so the leg rules are seen without any
        // walking.
        var rig = Enemy(30f);
        rig.Parts[BodyPart.LeftUpperLeg].isBroken = true;
        _game.Step();
        Assert.True(rig.Parts[BodyPart.LeftKnee].isBroken);
        Assert.True(rig.Animator.GetBool(Constants.LEFT_LIMP_ID));
        Assert.False(rig.Animator.GetBool(Constants.CRAWL_ID));
        Assert.False(rig.Movement.IsCrawling);

        // The left leg is still broken, so this second break leaves no good leg, and the crawl
        // flag is set instead of a right limp.
        rig.Parts[BodyPart.RightKnee].isBroken = true;
        _game.Step();
        Assert.True(rig.Movement.IsCrawling);
        Assert.True(rig.Animator.GetBool(Constants.CRAWL_ID));
        Assert.False(rig.Animator.GetBool(Constants.RIGHT_LIMP_ID));

        // A crawler that reaches the player never raises its club.
        _player.Transform.Position = new Vector3(0, 0, 29f);
        // The enemy is still at 30, so the gap is 1, inside the attack range of 2, and crawling is
        // what holds the attack back.
        _game.StepSeconds(1f);
        Assert.False(Attacking(rig));
    }

    [Fact]
    public void With_a_leg_part_missing_broken_legs_neither_limp_nor_crawl()
    {
        // The rig gets a hip only, and the lone thigh added next has no knee and no right leg
        // beside it, so its break must not set the limp flag.
        var rig = Enemy(30f, legs: false);
        var thigh = SceneObject.Create("LeftUpperLeg", rig.Root.Transform).AddComponent<BodyScript>();
        thigh.BodyPart = BodyPart.LeftUpperLeg;
        thigh.isBroken = true;
        _game.Step(3);
        Assert.False(rig.Animator.GetBool(Constants.LEFT_LIMP_ID));
    }

    [Fact]
    public void A_broken_hip_kills_in_that_frame_and_die_fires_from_the_next()
    {
        var rig = Enemy(30f);
        rig.Parts[BodyPart.Hip].isBroken = true;
        _game.Step();
        Assert.True(rig.Health.IsDead());
        // Clears whatever the frame of the break may have set, so a trigger found after the next
        // step was fired by that step.
        rig.Animator.ResetTrigger(Constants.DIE_HASH_ID);
        _game.Step();
        Assert.True(rig.Animator.IsTriggerSet(Constants.DIE_HASH_ID));
        Assert.True(rig.Agent!.IsStopped);
    }

    /// <summary>
    /// Shares are of the full speed of 3: one broken leg leaves 3 x 0.55 = 1.65, two leave 3 x 0.3
    /// = 0.9.
    /// </summary>
    [Theory]
    [InlineData(false, 0.55f)]
    [InlineData(true, 0.3f)]
    public void A_wounded_walker_loses_pace_with_one_leg_broken_and_more_with_two(bool bothLegs, float share)
    {
        var rig = Enemy(14f, more: root => root.AddComponent<WoundedGait>());
        _game.Step();
        Assert.Equal(3f, rig.Agent!.Speed);
        rig.Parts[BodyPart.LeftUpperLeg].isBroken = true;
        if (bothLegs) rig.Parts[BodyPart.RightUpperLeg].isBroken = true;
        _game.Step(2);
        Assert.Equal(3f * share, rig.Agent.Speed, 0.001f);
    }

    [Fact]
    public void A_thrower_throws_after_its_start_delay_counted_only_while_ready_alive_and_in_range()
    {
        // A chase range of 0 and no agent keep this enemy on its spot, so only the player's
        // position decides whether the throw range of 20 is met.
        var rig = Enemy(30f, maxDist: 0f, agent: false, more: root =>
        {
            var rock = root.AddComponent<Rock>();
            rock.useFire = true;
            rock.m_maxAttackDistance = 20f;
            rock.StartDelay = 2f;
        });
        // Out of range: the delay does not run.
        _game.StepSeconds(3f);
        Assert.False(rig.Animator.IsTriggerSet(Constants.THROW_HASH_ID));
        Assert.Equal(0f, rig.Animator.GetLayerWeight(1));

        _player.Transform.Position = new Vector3(0, 0, 15f);
        // The gap is now 15. Had the three seconds out of range counted, the 2 s delay would be
        // over already; instead 1.5 s is too short and 1.5 + 0.6 = 2.1 s is enough.
        _game.StepSeconds(1.5f);
        Assert.False(rig.Animator.IsTriggerSet(Constants.THROW_HASH_ID));
        _game.StepSeconds(0.6f);
        Assert.True(rig.Animator.IsTriggerSet(Constants.THROW_HASH_ID));
        Assert.Equal(1f, rig.Animator.GetLayerWeight(1));
    }
}
