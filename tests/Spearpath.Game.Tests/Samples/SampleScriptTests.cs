/*
 * Runs the sample behaviours in a headless engine, some on objects the test builds itself and
 * others in the loaded samples scene. Each test has its own host and disposes it, so time scale,
 * keys and scene do not carry over. The tests step frames and compare positions, rotations or
 * labels before and after. Steps are counted in real frames, while the movement checked follows
 * game time, so the time scale decides how far a walker gets.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Samples;

public sealed class SampleScriptTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Fails when there is no root of this name and also when there are several, so a test cannot
    /// watch the wrong copy.
    /// </summary>
    private static SceneObject Root(string name) => Assert.Single(PlayStage.Roots(name));

    private void LoadSamples()
    {
        var op = _game.Host.Load("samples");
        Assert.True(op.Succeeded, op.Error);
        _game.Step();
    }

    private static float Heading(Transform t) => t.EulerAngles.Y;

    [Fact]
    public void The_idle_turner_turns_upright_to_ever_new_random_headings_no_faster_than_its_turning_speed()
    {
        var turner = SceneObject.Create("Turner").AddComponent<IdleTurner>();
        _game.Step();
        // Equal headings collapse into one entry, so the count is of different headings. The one
        // held at the start is the first, which is why five turns make six.
        var targets = new HashSet<float>();
        var previous = turner.Transform.Rotation;
        float dt = _game.Host.FrameDelta;
        for (int f = 0; f < 20 * 60; f++)
        {
            _game.Step();
            var now = turner.Transform.Rotation;
            // The 0.01 degrees on top of one frame's turn allow for rounding in the angle.
            Assert.True(MathUtil.Angle(previous, now) <= turner.TurnSpeed * dt + 0.01f, $"frame {f}: {MathUtil.Angle(previous, now)}°");
            Assert.True(Vector3.Distance(Vector3.UnitY, turner.Transform.Up) < 1e-3f, $"{turner.Transform.Up}");
            previous = now;
            targets.Add(turner.TargetHeading);
        }
        // Waits of 1.5 to 4 s: five or more turns in 20 s, each to a heading of its own, reached before the next.
        Assert.True(targets.Count >= 6, string.Join(", ", targets));
        Assert.All(targets, h => Assert.InRange(h, 0f, 360f));
        float reached = MathUtil.Angle(turner.Transform.Rotation, MathUtil.FromEuler(0f, turner.TargetHeading, 0f));
        Assert.True(reached < 180f);
    }

    [Fact]
    public void The_slow_motion_button_switches_the_time_scale_between_a_quarter_and_one_and_leaving_restores_normal_speed()
    {
        LoadSamples();
        var button = Root("Samples HUD").Transform.Find("Slow Motion")!;
        var label = button.Find("Label")!.GetComponent<TextLabel>()!;
        Assert.Equal("SLOW MOTION OFF", label.Text);

        _game.Click(button.GetComponent<Button>()!);
        Assert.Equal(0.25f, _game.Engine.Time.Scale);
        Assert.Equal("SLOW MOTION ON", label.Text);
        _game.Click(button.GetComponent<Button>()!);
        Assert.Equal(1f, _game.Engine.Time.Scale);
        Assert.Equal("SLOW MOTION OFF", label.Text);

        // Slow motion is switched on again before leaving; otherwise the scale would already be 1
        // and the last check would prove nothing.
        _game.Click(button.GetComponent<Button>()!);
        Assert.True(_game.Host.Load("debug-tools").Succeeded);
        _game.Step();
        Assert.Equal(1f, _game.Engine.Time.Scale);
    }

    [Fact]
    public void The_straight_walker_keeps_to_its_heading_at_5_units_a_second_of_game_time_and_starts_again_after_its_loop()
    {
        LoadSamples();
        var walker = Root("Straight Walker").Transform;
        var start = walker.Position;
        _game.StepSeconds(2f);
        // 2 s at 5 units a second. One frame's walk is about 0.083, so the tolerance is less than
        // two frames.
        Assert.Equal(10f, walker.Position.Z - start.Z, 0.15f);
        Assert.Equal(start.X, walker.Position.X, 3);

        // Slowed to a quarter, two seconds of real time walk a quarter as far.
        _game.Engine.Time.SetTimeScale(0.25f);
        float z = walker.Position.Z;
        // StepSeconds works out its frames without the time scale, so this is as many frames as
        // before: 5 x 2 x 0.25 = 2.5 units.
        _game.StepSeconds(2f);
        Assert.Equal(2.5f, walker.Position.Z - z, 0.1f);
        _game.Engine.Time.SetTimeScale(1f);

        // 22 units from where it first stood (a frame's walk before the position read here), it is put back there.
        float farthest = 0f;
        // The walker is about 12.5 units along here and reaches 22 after some 1.9 s. The rest of
        // the 3 s carries it about 5.5 units from its start again, under the 10 checked below.
        for (int f = 0; f < 3 * 60; f++)
        {
            _game.Step();
            farthest = MathF.Max(farthest, walker.Position.Z - start.Z);
        }
        // start was read one frame in, so the loop's 22 units are about 21.9 from here, and the
        // last position before the jump may be a frame short of that.
        Assert.InRange(farthest, 21.75f, 22f);
        Assert.True(walker.Position.Z - start.Z < 10f, $"{walker.Position}");
    }

    [Fact]
    public void A_straight_walker_stops_where_the_navigation_mesh_ends()
    {
        var surface = SceneObject.Create("Mesh").AddComponent<NavMeshSurface>();
        // The mesh ends at z = 4, while 3 s of free walking would reach 15.
        surface.Polygons.Add(new NavPolygon { Vertices = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 4), new(-1, 0, 4)] });
        var walker = SceneObject.Create("Walker");
        walker.AddComponent<NavAgent>();
        walker.AddComponent<StraightWalker>();
        _game.StepSeconds(3f);
        Assert.InRange(walker.Transform.Position.Z, 3.4f, 4.01f);
    }

    /// <summary>
    /// Keys held and the world direction expected. Two keys still give a unit vector, about (-0.71,
    /// 0, -0.71) for S and A, so a diagonal is no faster; opposite keys cancel to zero.
    /// </summary>
    public static TheoryData<Key[], Vector3> Directions => new()
    {
        { [Key.W], Vector3.UnitZ },
        { [Key.Up], Vector3.UnitZ },
        { [Key.D], Vector3.UnitX },
        { [Key.S, Key.A], Vector3.Normalize(new Vector3(-1, 0, -1)) },
        { [Key.W, Key.S], Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_keyboard_character_walks_the_way_its_keys_point_from_the_camera_faces_it_and_walks_only_while_moving(Key[] keys, Vector3 direction)
    {
        var camera = SceneObject.Create("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 3, -5);
        // Tilted but not turned, so the camera's tilt must drop out for W to give exactly +Z.
        camera.Transform.Rotation = MathUtil.FromEuler(20, 0, 0);
        camera.AddComponent<Camera>();
        var character = SceneObject.Copy(Engine.Current.Content.GetTemplate("mannequin"), Vector3.Zero, Quaternion.Identity);
        var keyboard = character.AddComponent<KeyboardCharacter>();
        var animator = character.GetComponent<Animator>()!;
        _game.Step();

        foreach (var k in keys) _game.Input.SetKey(k, true);
        _game.StepSeconds(1f);
        var moved = character.Transform.Position;
        // The character starts at the origin and walks for one second, so its position is its
        // direction times its speed.
        Assert.True(Vector3.Distance(direction * keyboard.MoveSpeed, moved) < 0.06f, $"{moved}");
        bool moving = direction != Vector3.Zero;
        Assert.Equal(moving, animator.GetBool(Constants.WALK_HASH_ID));
        if (moving) Assert.True(Vector3.Distance(direction, character.Transform.Forward) < 1e-3f, $"{character.Transform.Forward}");

        foreach (var k in keys) _game.Input.SetKey(k, false);
        _game.Step(10);
        // An exact comparison: not even the first frame after the keys are released may move it.
        Assert.Equal(moved, character.Transform.Position);
        Assert.False(animator.GetBool(Constants.WALK_HASH_ID));
    }

    [Fact]
    public void The_samples_scene_shows_every_sample_at_work()
    {
        LoadSamples();
        var turner = Root("Idle Turner").Transform;
        var walker = Root("Straight Walker").Transform;
        var character = Root("Keyboard Character").Transform;
        float heading = Heading(turner);
        float walkerZ = walker.Position.Z;
        var characterAt = character.Position;

        _game.Input.SetKey(Key.A, true);
        _game.StepSeconds(3f);
        _game.Input.SetKey(Key.A, false);

        Assert.NotEqual(heading, Heading(turner));
        // 3 s at 5 units a second is 15, short of the 22 where the walker is put back, so the
        // difference stays positive.
        Assert.True(walker.Position.Z - walkerZ > 14f, $"{walker.Position}");
        Assert.True(characterAt.X - character.Position.X > 8f, $"{character.Position}");
        var placeholders = Root("Placeholders");
        Assert.NotNull(placeholders.GetComponent<Placeholder>());
        Assert.NotNull(placeholders.GetComponent<NewBehaviour>());
    }
}
