/*
 * Flies copies of the real flyer template around a player at the origin and checks when they close
 * in, hover, turn or fall. Flyer sets the limits the tests count on: nearest distance 3, farthest
 * 20, speed 4. Tests then step a known number of frames and compare the distance covered, the walk
 * flag and the rotation. Except in one test there is no GameManager, so flight must work without
 * one.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

public sealed class FlyMovementTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly SceneObject _player;

    public FlyMovementTests()
    {
        // The player stands at the origin looking along +z; no level has started.
        _player = SceneObject.Create("Player");
        _player.Tag = "Player";
    }

    public void Dispose() => _game.Dispose();

    /// <summary>A flyer from the real template with the ranges of the examples, turned towards or away from the player.</summary>
    private SceneObject Flyer(Vector3 at, bool facesPlayer = true, bool stepped = true)
    {
        // The start point must differ from the player's position, as normalizing a zero vector
        // gives no usable direction.
        var toPlayer = Vector3.Normalize(_player.Transform.Position - at);
        var flyer = SceneObject.Copy(_game.Engine.Content.GetTemplate("flyer"), at,
            MathUtil.LookRotation(facesPlayer ? toPlayer : -toPlayer, Vector3.UnitY));
        var fly = flyer.GetComponent<FlyMovement>()!;
        fly.MinDist = 3f;
        fly.MaxDist = 20f;
        fly.MoveSpeed = 4f;
        // With stepped: false the first frame is left to the caller, so a test that measures
        // distance can count every frame from the start point.
        if (stepped) _game.Step();
        return flyer;
    }

    private static bool Walking(SceneObject flyer) => flyer.GetComponent<Animator>()!.GetBool(Constants.WALK_HASH_ID);
    private float Distance(SceneObject flyer) => Vector3.Distance(flyer.Transform.Position, _player.Transform.Position);

    /// <summary>
    /// The limits differ: exactly 20 is out of range, while exactly 3 still closes in. One frame
    /// covers 4 / 60 = 0.067 and 60 frames cover 4.
    /// </summary>
    [Theory]
    [InlineData(25f, 30, false, 0f)]
    [InlineData(20f, 30, false, 0f)]
    [InlineData(19.9f, 1, true, 4f / 60f)]
    [InlineData(10f, 60, true, 4f)]
    [InlineData(3f, 1, true, 4f / 60f)]
    public void A_flyer_in_range_closes_in_at_its_speed_and_hovers_out_of_range(float distance, int frames, bool walks, float closer)
    {
        var flyer = Flyer(new Vector3(0, 0, distance), stepped: false);

        _game.Step(frames);

        Assert.Equal(walks, Walking(flyer));
        Assert.Equal(closer, distance - Distance(flyer), 0.005f);
    }

    [Fact]
    public void A_flyer_does_not_wait_for_the_level_to_start()
    {
        SceneObject.Create("GameManager").AddComponent<GameManager>().StartLevel = false;
        var flyer = Flyer(new Vector3(0, 0, 10), stepped: false);
        _game.Step(30);
        Assert.True(Walking(flyer));
        // 30 frames are half a second, and at speed 4 that is 2 units.
        Assert.Equal(2f, 10f - Distance(flyer), 0.01f);
    }

    [Fact]
    public void A_flyer_too_close_hangs_where_it_is_and_keeps_its_wing_beat()
    {
        // The step inside Flyer moves it by 0.067 to about 2.95, just under the limit of 3, so it
        // has flown and then come too close.
        var flyer = Flyer(new Vector3(0, 0, 3.02f));
        _game.StepSeconds(0.1f);
        Assert.True(Walking(flyer));
        var at = flyer.Transform.Position;
        Assert.True(Distance(flyer) < 3f);

        _game.StepSeconds(1f);

        Assert.Equal(at, flyer.Transform.Position);
        Assert.True(Walking(flyer));
    }

    [Fact]
    public void Ahead_of_the_player_a_flyer_turns_to_it_even_uphill()
    {
        // It starts about 14.3 away, within range and in front of the player, but with its back
        // turned, so only turning can bring it round.
        var flyer = Flyer(new Vector3(6, 5, 12), facesPlayer: false);
        _game.StepSeconds(4f);
        var toPlayer = Vector3.Normalize(_player.Transform.Position - flyer.Transform.Position);
        // A dot product above 0.95 means it points within about 18 degrees of the player.
        Assert.True(Vector3.Dot(flyer.Transform.Forward, toPlayer) > 0.95f);
    }

    [Fact]
    public void A_flyer_the_player_has_passed_flies_straight_on_without_turning()
    {
        // Behind the player and facing away from it.
        var flyer = Flyer(new Vector3(0, 0, -10), facesPlayer: false);
        var facing = flyer.Transform.Rotation;

        _game.StepSeconds(1f);

        Assert.Equal(facing, flyer.Transform.Rotation);
        // Facing away from the origin it flies towards -z: 4 units in a second takes it from -10
        // to -14, and the tolerance covers the extra setup frame.
        Assert.Equal(-14f, flyer.Transform.Position.Z, 0.1f);
    }

    [Fact]
    public void A_dead_flyer_falls_as_a_body_and_never_flies_again()
    {
        var flyer = Flyer(new Vector3(0, 4, 10));
        flyer.GetComponent<EnemyHealth>()!.ClearHealth();
        // One frame is enough for the flyer to notice its death, switch off its movement and
        // animator and hand the body over to physics.
        _game.Step();

        var fly = flyer.GetComponent<FlyMovement>()!;
        Assert.False(fly.Enabled);
        Assert.False(flyer.GetComponent<Animator>()!.Enabled);
        Assert.False(flyer.GetComponent<RigidBody>()!.IsKinematic);
        float height = flyer.Transform.Position.Y;
        _game.StepSeconds(0.5f);
        Assert.True(flyer.Transform.Position.Y < height - 0.5f);
        Assert.False(fly.Enabled);
    }

    [Fact]
    public void Slow_motion_slows_the_flight()
    {
        var flyer = Flyer(new Vector3(0, 0, 10));
        _game.Engine.Time.SetTimeScale(0.25f);
        float before = Distance(flyer);
        // StepSeconds is not stretched by the time scale, so one second at a quarter of the speed
        // covers 4 x 0.25 = 1 unit.
        _game.StepSeconds(1f);
        Assert.Equal(1f, before - Distance(flyer), 0.05f);
    }
}
