/*
 * Tests the rock launcher from its arithmetic up to the flight, and the separate blast that
 * scatters the pieces of a broken rock. Thrower builds a player and a launcher facing each other
 * across 12 units, with an inactive rock template for the launcher to copy. The usual path is to
 * step until CanFire, call SetRockParent to show the rock in the hand, then LaunchProjectile to
 * release a copy as a child of the launcher. Tests find that copy by its name, which starts with
 * "Thrown".
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>The rock launcher: the arc it computes, when it may throw, what a release does, and the rock break's blast.</summary>
public sealed class RockThrowerTests : IDisposable
{
    private readonly GameTestHost _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The expected values follow from v² = distance · g / sin(2 · angle). For 10 units at 45°
    /// under 9.81, v² is 98.1 and v is 9.904, so both speeds are 7.004 and the flight lasts 10 /
    /// 7.004 = 1.428 s.
    /// </summary>
    [Theory]
    [InlineData(10f, 45f, 9.81f, 7.004f, 7.004f, 1.428f)]
    [InlineData(20f, 30f, 10f, 13.16f, 7.60f, 1.520f)]
    public void The_arc_lands_a_rock_at_the_target_distance_on_flat_ground(float distance, float angle, float g, float vx, float vy, float duration)
    {
        Assert.True(Rock.ArcSpeeds(distance, angle, g, out float Vx, out float Vy, out float flight));
        Assert.Equal(vx, Vx, 0.01f);
        Assert.Equal(vy, Vy, 0.01f);
        Assert.Equal(duration, flight, 0.002f);
    }

    /// <summary>
    /// At 0° and 90° sin(2 · angle) is zero, so no finite speed covers the distance. NaN needs its
    /// own case because comparisons such as "less than 0" or "more than 90" are false for it, and a
    /// plain range test would let it through.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 9.81f)]
    [InlineData(10f, 90f, 9.81f)]
    [InlineData(10f, 45f, 0f)]
    [InlineData(10f, 45f, -9.81f)]
    [InlineData(0f, 45f, 9.81f)]
    [InlineData(10f, float.NaN, 9.81f)]
    public void Angles_outside_0_to_90_no_gravity_or_no_distance_have_no_arc(float distance, float angle, float g)
        => Assert.False(Rock.ArcSpeeds(distance, angle, g, out _, out _, out _));

    private (Rock Rock, SceneObject Player) Thrower(float fireRate = 3f, bool useFire = true, float angle = 40f)
    {
        var player = SceneObject.Create("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0, 1, 0);
        var template = SceneObject.Create("Thrown");
        template.AddComponent<Rock>();
        var body = template.AddComponent<RigidBody>();
        // Kinematic and without gravity, so physics leaves the copy alone while it follows its
        // computed arc. The flight test takes the switch to non-kinematic as the end of that arc.
        body.IsKinematic = true;
        body.UseGravity = false;
        // Inactive, so the template itself takes no part in the scene.
        template.SetActive(false);

        var thrower = SceneObject.Create("Thrower");
        thrower.Transform.Position = new Vector3(0, 0, 12);
        var muzzle = SceneObject.Create("Release", thrower.Transform);
        muzzle.Transform.LocalPosition = new Vector3(0, 2.2f, 0.4f);
        var hand = SceneObject.Create("Hand rock", thrower.Transform);
        var rock = thrower.AddComponent<Rock>();
        Set(rock, "projectilePrefab", template);
        Set(rock, "FireRate", fireRate);
        rock.useFire = useFire;
        rock.gravity = 9.81f;
        rock.firingAngle = angle;
        rock.m_rockTransform = muzzle.Transform;
        rock.m_Rock = hand;
        rock.m_Hand = thrower.Transform;
        return (rock, player);
    }

    /// <summary>
    /// Sets a field by its name through the member table, so renaming FireRate or projectilePrefab
    /// breaks these tests when they run, not when they compile.
    /// </summary>
    private static void Set(object target, string field, object value) => MemberTable.For(target.GetType())[field].Set(target, value);

    [Fact]
    public void A_thrower_faces_the_player_and_is_ready_only_once_more_than_its_fire_rate_has_passed()
    {
        // A quarter second is exact in binary, so twelve frames add up to exactly 3 s and the
        // boundary can be tested without rounding.
        _game.Host.FrameDelta = 0.25f;
        var (rock, player) = Thrower(fireRate: 3f);
        // Ready once the game clock has run past the fire rate from its start.
        _game.Step(12);
        Assert.False(rock.CanFire);
        _game.Step();
        // The thrower stands at height 0 and the player at height 1. Turning only on the level
        // would give 12 / 12.04 = 0.9965 here, so passing 0.999 means the thrower also tilts up
        // towards the player.
        Assert.True(Vector3.Dot(rock.Transform.Forward, Vector3.Normalize(player.Transform.Position - rock.Transform.Position)) > 0.999f);
        Assert.True(rock.CanFire);
        // Being ready does not show the rock in the hand; SetRockParent does, and LaunchProjectile
        // hides it again.
        Assert.False(rock.m_Rock!.ActiveSelf);

        rock.SetRockParent();
        Assert.True(rock.m_Rock.ActiveSelf);
        rock.LaunchProjectile();
        // The wait is counted from the release, not from the moment the thrower became ready.
        float released = _game.Engine.Time.Time;
        Assert.False(rock.CanFire);
        Assert.False(rock.m_Rock.ActiveSelf);
        // 3 s later exactly is still too early; the next frame is ready.
        _game.Step(12);
        Assert.Equal(released + 3f, _game.Engine.Time.Time, 0.0001f);
        Assert.False(rock.CanFire);
        _game.Step();
        Assert.True(rock.CanFire);
    }

    [Fact]
    public void A_released_rock_flies_its_arc_to_the_player_and_falls_free_near_it()
    {
        var (rock, player) = Thrower();
        Assert.True(_game.Host.StepUntil(() => rock.CanFire));
        rock.LaunchProjectile();
        // Single also proves that one release makes exactly one rock.
        var thrown = rock.Transform.Children.Single(c => c.SceneObject.Name.StartsWith("Thrown")).SceneObject;
        var target = player.Transform.Position;
        float highest = float.NegativeInfinity;
        bool freed = false;
        // About 11.6 units at 40° take roughly 1.4 s, or 85 frames, so 120 frames leave room while
        // still ending the loop if the rock is never freed.
        for (int i = 0; i < 120 && !freed; i++)
        {
            _game.Step();
            highest = MathF.Max(highest, thrown.Transform.Position.Y);
            freed = !thrown.GetComponent<RigidBody>()!.IsKinematic;
        }
        Assert.True(freed, $"the rock ended at {thrown.Transform.Position}");
        Assert.True(Vector3.Distance(target, thrown.Transform.Position) < 0.6f, $"it lands at {thrown.Transform.Position}");
        // The rock leaves at about 2.2 and its arc rises some 2.4 above that. Asking for 1 rules
        // out a straight throw without fixing the exact peak.
        Assert.True(highest > 2.2f + 1f, $"an arc, peaking at {highest}");
        Assert.True(thrown.GetComponent<RigidBody>()!.UseGravity);
    }

    [Fact]
    public void A_degenerate_arc_leaves_the_rock_where_it_was_released_without_a_broken_pose()
    {
        // 90° has no arc, yet the launch still makes a rock. Any NaN speed would spread into its
        // position and rotation, so both are checked after 30 frames.
        var (rock, _) = Thrower(angle: 90f);
        Assert.True(_game.Host.StepUntil(() => rock.CanFire));
        rock.LaunchProjectile();
        var thrown = rock.Transform.Children.Single(c => c.SceneObject.Name.StartsWith("Thrown")).Transform;
        var at = thrown.Position;
        _game.Step(30);
        Assert.Equal(at, thrown.Position);
        Assert.True(float.IsFinite(thrown.Rotation.X) && float.IsFinite(thrown.Rotation.W));
    }

    [Fact]
    public void Without_use_fire_a_thrower_is_never_ready_and_throws_nothing()
    {
        var (rock, _) = Thrower(useFire: false);
        // 300 frames are about 5 s, past the 3 s fire rate, so it is useFire and not the clock
        // that holds the thrower back.
        _game.Step(300);
        Assert.False(rock.CanFire);
        rock.LaunchProjectile();
        Assert.DoesNotContain(rock.Transform.Children, c => c.SceneObject.Name.StartsWith("Thrown"));
    }

    [Fact]
    public void A_thrower_the_player_has_passed_throws_nothing_but_still_records_the_release()
    {
        var (rock, player) = Thrower();
        Assert.True(_game.Host.StepUntil(() => rock.CanFire));
        // The player looks the other way: the thrower is behind it.
        player.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        rock.SetRockParent();
        rock.LaunchProjectile();
        Assert.DoesNotContain(rock.Transform.Children, c => c.SceneObject.Name.StartsWith("Thrown"));
        Assert.False(rock.m_Rock!.ActiveSelf);
        // LaunchProjectile hides the hand rock in either case, but the wait starts again only when
        // a rock really leaves.
        Assert.True(rock.CanFire, "no rock went, so the launcher is still ready");
    }

    [Fact]
    public void The_rock_break_blows_its_four_fragments_away_from_its_centre_once()
    {
        var centre = new Vector3(0, 1, 0);
        var root = SceneObject.Create("Break");
        root.Transform.Position = centre;
        // The offsets lie well inside the blast radius of 2, and the boxes of 0.1 do not touch one
        // another, so contacts add no push of their own.
        var offsets = new[] { new Vector3(0.2f, 0, 0), new Vector3(-0.2f, 0, 0), new Vector3(0, 0, 0.2f), new Vector3(0, 0.1f, -0.2f) };
        var bodies = offsets.Select((o, i) =>
        {
            var f = SceneObject.Create($"Fragment {i}", root.Transform);
            f.Transform.LocalPosition = o;
            f.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
            var b = f.AddComponent<RigidBody>();
            // Falling would add speed in each frame and spoil the later check that the fragments
            // gain none.
            b.UseGravity = false;
            return b;
        }).ToArray();
        var blast = root.AddComponent<RockExplosion>();
        blast.m_ExplosionForce = 5f;
        blast.m_ExplosionRadius = 2f;
        _game.Step();
        var first = bodies.Select(b => b.Velocity).ToArray();
        for (int i = 0; i < bodies.Length; i++)
        {
            // The height is dropped from the direction, so a purely upward push would not pass as
            // moving away.
            var away = bodies[i].Transform.Position - centre;
            Assert.True(Vector3.Dot(first[i], new Vector3(away.X, 0, away.Z)) > 0f, $"fragment {i} moves {first[i]}");
        }
        _game.Step(10);
        for (int i = 0; i < bodies.Length; i++)
            Assert.True(bodies[i].Velocity.Length() <= first[i].Length() + 0.01f, "pushed once, not again");
    }
}
