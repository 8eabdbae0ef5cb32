/*
 * Checks a launcher on a small stage: how often it throws, how a thrown spear starts, flies and
 * ends, and what its preview line shows. Each test gets a new stage, and the Launcher, Hand and
 * Line properties look the objects up on it. The launch tests wait until the launcher can fire,
 * throw, and count the spears as frames are stepped. The preview tests either call SimulatePath
 * with chosen numbers, so the points can be worked out by hand, or drag a finger and watch whether
 * the line is enabled.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class SpearLauncherTests : IDisposable
{
    private readonly PlayStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private Spear Launcher => _stage.Launcher;
    private SceneObject Hand => Launcher.HandSpear!;

    private void SetLauncher(string field, object value) => MemberTable.For(typeof(Spear))[field].Set(Launcher, value);

    /// <summary>
    /// Fails the test if the launcher is not ready within 120 frames, so a launch refused later
    /// comes from the test's own throws and not from the starting state.
    /// </summary>
    private void WaitUntilReady() => Assert.True(_stage.Game.Host.StepUntil(() => Launcher.CanFire, 120));

    [Fact]
    public void A_launch_exactly_fire_rate_seconds_after_the_last_is_refused()
    {
        // Frames of 1/64 s and a fire rate of 1/4 s add up without rounding, so "exactly" is exact.
        _stage.Game.Host.FrameDelta = 1f / 64f;
        SetLauncher("FireRate", 0.25f);
        WaitUntilReady();

        Launcher.LaunchProjectile();
        // This second launch comes in the same frame as the first, with no time gone by, so it
        // must add no spear.
        Launcher.LaunchProjectile();
        Assert.Single(PlayStage.ThrownSpears());
        Assert.False(Hand.ActiveSelf);

        // Sixteen frames of 1/64 s make exactly 0.25 s and the launch is still refused: the time
        // gone by must be greater than the fire rate, not equal to it.
        _stage.Step(16);
        Assert.False(Launcher.CanFire);
        Launcher.LaunchProjectile();
        Assert.Single(PlayStage.ThrownSpears());
        Assert.False(Hand.ActiveSelf);

        // The seventeenth frame makes 17/64 s, about 0.266 s, which is past the limit.
        _stage.Step();
        Assert.True(Launcher.CanFire);
        Assert.True(Hand.ActiveSelf);
        Launcher.LaunchProjectile();
        Assert.Equal(2, PlayStage.ThrownSpears().Count);
    }

    [Fact]
    public void Reloading_takes_game_time_so_slow_motion_stretches_it()
    {
        SetLauncher("FireRate", 0.35f);
        WaitUntilReady();
        Launcher.LaunchProjectile();
        // At half speed, 0.6 s of frames is 0.3 s of game time, short of the 0.35 s reload; 0.2 s
        // more brings it to 0.4 s. If the reload ignored the time scale, the first check would
        // find the launcher ready.
        _stage.Engine.Time.SetTimeScale(0.5f);
        _stage.Time.Enabled = false;

        _stage.StepSeconds(0.6f);
        Assert.False(Launcher.CanFire);
        _stage.StepSeconds(0.2f);
        Assert.True(Launcher.CanFire);
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 60f)]
    public void A_spear_leaves_the_hand_pose_and_flies_along_the_view(bool afterFinish, float speed)
    {
        // The view turned away from where the hand points.
        _stage.Camera.Transform.Rotation = MathUtil.FromEuler(-12f, 35f, 0f);
        WaitUntilReady();
        // The throw depends on this static flag, so it is set before the launch: once the level is
        // complete, the spear is the final one and leaves at 60 instead of 30.
        SpearTrigger.isLevelComplete = afterFinish;

        Launcher.LaunchProjectile();

        var spear = Assert.Single(PlayStage.ThrownSpears());
        Assert.Equal(afterFinish, spear.IsFinalSpear);
        Assert.Equal(Hand.Transform.Position, spear.Transform.Position);
        Assert.Equal(Hand.Transform.Rotation, spear.Transform.Rotation);
        var velocity = spear.GetComponent<RigidBody>()!.Velocity;
        Assert.Equal(speed, velocity.Length(), 0.01f);
        // The dot product of two unit vectors is 1 when they point the same way, so the flight
        // follows the camera although the spear's pose comes from the hand.
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(velocity), _stage.Camera.Forward), 0.0001f);
        Assert.Equal(1, _stage.Sounds.Plays(_stage.Audio.m_SpearLaunchSound, _stage.PlayerSource));
    }

    [Fact]
    public void A_thrown_spear_is_gone_five_seconds_later()
    {
        WaitUntilReady();
        Launcher.LaunchProjectile();
        var spear = Assert.Single(PlayStage.ThrownSpears());
        _stage.StepSeconds(4.9f);
        Assert.False(spear.SceneObject.IsDestroyed);
        _stage.StepSeconds(0.2f);
        Assert.True(spear.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// Stands in for the hand, because SimulatePath takes its start from an object and not from a
    /// vector.
    /// </summary>
    private static SceneObject At(Vector3 position)
    {
        var o = SceneObject.Create("Preview start");
        o.Transform.Position = position;
        return o;
    }

    private LineRenderer Line => Launcher.GetComponentInChildren<LineRenderer>(includeInactive: true)!;

    [Fact]
    public void A_preview_from_below_the_ground_holds_only_its_start()
    {
        var start = new Vector3(1, -0.5f, 2);
        Launcher.SimulatePath(At(start), new Vector3(0, 10, 30), 1f, 0f);
        Assert.Equal([start], Launcher.PreviewPoints.ToArray());
        Assert.Equal(1, Line.PositionCount);
        Assert.True(Line.Enabled);
    }

    [Fact]
    public void A_preview_of_one_iteration_holds_the_start_and_one_step()
    {
        Launcher.maxIterations = 1;
        var start = new Vector3(0, 2, 0);
        var force = new Vector3(0, 0, 30);
        Launcher.SimulatePath(At(start), force, 2f, 0f);
        // One step moves the path by force / mass * fixed step, so the mass of 2 makes a force of
        // 30 count as 15.
        var step = force / 2f * _stage.Engine.Time.FixedDelta;
        Assert.Equal([start, start + step], Launcher.PreviewPoints.ToArray());
    }

    [Fact]
    public void Preview_points_lie_every_ten_steps_along_a_straight_line()
    {
        var start = new Vector3(0, 50, 0);
        var force = new Vector3(3, 0, 30);
        // The force has no vertical part and the simulation adds no fall of its own, so the height
        // stays at 50 and the ground never cuts the path short.
        Launcher.SimulatePath(At(start), force, 1f, 0f);

        var points = Launcher.PreviewPoints.ToArray();
        var step = force * _stage.Engine.Time.FixedDelta;
        Assert.Equal(100, points.Length);
        Assert.Equal(start, points[0]);
        foreach (int k in new[] { 1, 2, 50, 99 })
        {
            // Point 1 follows the first step and later points come ten steps apart: k = 2 is step
            // 11, k = 50 is step 491 and k = 99 is step 981.
            int steps = (k - 1) * 10 + 1;
            Assert.True(Vector3.Distance(start + step * steps, points[k]) < 0.01f, $"point {k} is at {points[k]}");
        }
        Assert.Equal(100, Line.PositionCount);
        Assert.Equal(points[99], Line.GetPosition(99));
        Assert.Equal(start, Line.Transform.Position);
        Assert.Equal((0.01f, 0.01f), (Line.StartWidth, Line.EndWidth));
        Assert.Equal((new Color(1, 0, 0, 1), new Color(0.5f, 0.5f, 0.5f, 1)), (Line.StartColor, Line.EndColor));
    }

    [Fact]
    public void Drag_slows_each_step_of_the_preview()
    {
        Launcher.maxIterations = 1;
        var start = new Vector3(0, 2, 0);
        var force = new Vector3(0, 0, 50);
        float dt = _stage.Engine.Time.FixedDelta;
        Launcher.SimulatePath(At(start), force, 1f, 5f);
        // Drag takes a share of dt * 5 off the step: were dt 0.02 s, the step would be 50 * 0.02 *
        // 0.9 = 0.9 instead of 1.
        var expected = start + force * dt * (1f - dt * 5f);
        Assert.True(Vector3.Distance(expected, Launcher.PreviewPoints[1]) < 1e-5f);
    }

    [Fact]
    public void The_preview_ends_where_the_path_reaches_height_zero()
    {
        // Half a unit down per step from a height of 1: the second step lands exactly on the ground
        // (a step of 1/64 s keeps the arithmetic exact).
        _stage.Engine.Time.FixedDelta = 1f / 64f;
        var start = new Vector3(0, 1, 0);
        // The next point recorded would be step 11, at height 1 - 11 * 0.5 = -4.5; its absence
        // shows that the path was cut at the ground.
        Launcher.SimulatePath(At(start), new Vector3(0, -32, 64), 1f, 0f);
        Assert.Equal([start, new Vector3(0, 0.5f, 1)], Launcher.PreviewPoints.ToArray());
    }

    [Fact]
    public void The_aim_preview_starts_at_the_hand_and_follows_the_view()
    {
        _stage.Camera.Transform.Rotation = MathUtil.FromEuler(-5f, 20f, 0f);
        Launcher.SimulatePath();
        var points = Launcher.PreviewPoints;
        Assert.Equal(Hand.Transform.Position, points[0]);
        var direction = Vector3.Normalize(points[1] - points[0]);
        Assert.Equal(1f, Vector3.Dot(direction, _stage.Camera.Forward), 0.0001f);
        // The first step is as long as an ordinary throw at speed 30 travels in one fixed step, so
        // preview and throw agree.
        Assert.Equal(30f * _stage.Engine.Time.FixedDelta, Vector3.Distance(points[0], points[1]), 0.001f);

        Launcher.HideSimulationPath();
        Assert.False(Line.Enabled);
    }

    [Fact]
    public void The_path_shows_while_the_finger_drags_and_goes_when_it_lifts()
    {
        var input = _stage.Game.Input;
        input.TouchDown(0, new Vector2(640, 360));
        _stage.Step();
        Assert.False(Line.Enabled);
        input.TouchMove(0, new Vector2(660, 370));
        _stage.Step();
        Assert.True(Line.Enabled);
        _stage.Step();
        Assert.True(Line.Enabled);
        input.TouchUp(0);
        _stage.Step();
        Assert.False(Line.Enabled);
    }

    /// <summary>A finger down and dragging: the line is up.</summary>
    private ScriptedInput StartDrag()
    {
        var input = _stage.Game.Input;
        input.TouchDown(0, new Vector2(640, 360));
        _stage.Step();
        input.TouchMove(0, new Vector2(660, 370));
        _stage.Step();
        Assert.True(Line.Enabled);
        return input;
    }

    [Fact]
    public void The_path_hangs_from_no_empty_hand_while_the_spear_reloads()
    {
        _stage.StepSeconds(Launcher.LaunchInterval + 0.1f);
        var input = StartDrag();
        Launcher.LaunchProjectile();
        // The finger keeps moving, so the hidden line is due to the empty hand and not to a
        // resting drag.
        input.TouchMove(0, new Vector2(670, 372));
        _stage.Step();
        Assert.False(Launcher.HandSpear!.ActiveSelf);
        Assert.False(Line.Enabled, "with no spear in the hand the line would float");
        _stage.StepSeconds(Launcher.LaunchInterval + 0.1f);
        input.TouchMove(0, new Vector2(680, 374));
        _stage.Step();
        Assert.True(Launcher.HandSpear!.ActiveSelf);
        Assert.True(Line.Enabled, "the line comes back with the spear");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_path_or_mark_over_a_result_screen(bool won)
    {
        var input = StartDrag();
        if (won) _stage.Hud.ShowLevelComplete(2);
        else _stage.Hud.ShowGameOver();
        input.TouchMove(0, new Vector2(670, 372));
        _stage.Step();
        Assert.False(Line.Enabled);
        var mark = _stage.Player.GetComponentInChildren<SpearLandingMark>(includeInactive: true);
        if (mark != null) Assert.False(mark.IsShown);
    }
}
