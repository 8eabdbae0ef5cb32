/*
 * Runs the bot's parts against the real game in a test host. Each test first calls StartLevel,
 * which writes a profile, boots the game and lets the bot tap until play begins. Two tests then go
 * on driving the whole bot through Step, with result screens opened by hand. The others leave the
 * bot and question WorldPerception, LineOfSight and TargetChooser directly on the started level.
 * SpearTrigger.isLevelComplete is static and outlives a test, so it is cleared before and after
 * each one.
 */
using Spearpath.Bot;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Bot;

/// <summary>
/// The bot on the real game: it starts a level with a tap, reads the result screens and taps their
/// buttons, sees only what the screen shows, and picks its targets in order.
/// </summary>
public sealed class BotScreenTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public BotScreenTests() => SpearTrigger.isLevelComplete = false;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    /// <summary>Frames with the bot's finger on the scripted mouse.</summary>
    private void Step(SpearpathBot bot, int frames = 1)
    {
        // The order within a frame matters: the bot decides from the state the last frame left,
        // its pointer is copied to the scripted mouse, and only then does the game step and read
        // that input.
        for (int i = 0; i < frames; i++)
        {
            bot.Tick();
            _game.Input.MoveMouse(bot.Pointer.Position);
            _game.Input.SetMouseButton(MouseButton.Left, bot.Pointer.Down);
            // The request is cleared once it is passed on, so that one request does not tap the
            // key again on the next frame.
            if (bot.Pointer.KeyTap != Key.None) { _game.Input.TapKey(bot.Pointer.KeyTap); bot.Pointer.KeyTap = Key.None; }
            _game.Step();
        }
    }

    private void StepUntil(SpearpathBot bot, Func<bool> done, int maxFrames = 300)
    {
        // Running out of frames is not an error here, so callers assert the outcome themselves.
        // The condition is tested before each frame; if it already holds, nothing is stepped.
        for (int i = 0; i < maxFrames && !done(); i++) Step(bot);
    }

    private SpearpathBot StartLevel(int level, BotSettings settings)
    {
        // The profile has to be on disk before the boot, so that the game starts from the level
        // asked for.
        _game.WriteProfile(level);
        _game.Boot();
        var bot = new SpearpathBot(settings);
        StepUntil(bot, () => GameManager.Instance!.StartLevel);
        Assert.True(GameManager.Instance!.StartLevel, "the bot's tap did not start the level");
        Assert.Equal(BotPhase.Playing, bot.Phase);
        return bot;
    }

    [Fact]
    public void On_the_result_screen_it_reads_the_reward_and_taps_next_level()
    {
        // Two levels are asked for so that the bot is not finished after the first report and has
        // a reason to tap on to level2.
        var bot = StartLevel(1, new BotSettings { Levels = 2 });
        // Opens the result screen directly with multiplier 6; nothing is played. The report must
        // then hold the 300 coins and the 6 that belong to this screen.
        UIManager.Instance!.ShowLevelComplete(6);
        Step(bot, 4);
        var report = Assert.Single(bot.Reports);
        Assert.True(report.Cleared);
        Assert.Equal((1, 300, 6), (report.Level, report.Coins, report.Multiplier));
        StepUntil(bot, () => _game.ActiveScene.Name == "level2");
        Assert.Equal("level2", _game.ActiveScene.Name);
        Assert.NotEqual(BotPhase.Done, bot.Phase);
    }

    [Fact]
    public void A_lost_level_is_tried_again_and_counted_and_fails_once_the_retries_are_spent()
    {
        // One retry means two losses in all: the first leaves no report, the second settles the
        // level as failed with Retries at 1.
        var bot = StartLevel(1, new BotSettings { Levels = 1, MaxRetries = 1 });
        UIManager.Instance!.ShowGameOver();
        Step(bot, 4);
        Assert.Empty(bot.Reports);
        // TRY AGAIN lights after a moment; the bot waits for it as a player does.
        var failed = _game.ActiveScene;
        // Compares the scene objects and not their names, because a retry loads the same level
        // again under the same name.
        StepUntil(bot, () => !ReferenceEquals(_game.ActiveScene, failed));
        // The retry reloads the level and its start overlay; the bot starts the second try.
        StepUntil(bot, () => bot.Phase == BotPhase.Playing && GameManager.Instance!.StartLevel && !UIManager.Instance!.SceneObject.Transform.Find("Canvas/TutorialPanel")!.SceneObject.ActiveSelf);
        Assert.Equal(BotPhase.Playing, bot.Phase);
        UIManager.Instance!.ShowGameOver();
        Step(bot, 4);
        var report = Assert.Single(bot.Reports);
        Assert.False(report.Cleared);
        Assert.Equal(1, report.Retries);
        Assert.True(bot.Finished);
    }

    [Fact]
    public void It_sees_the_enemies_in_front_of_the_camera_and_none_behind_it()
    {
        StartLevel(1, new BotSettings());
        var world = new WorldPerception();
        Assert.True(world.Look(_game.Engine.Time.TimeAsDouble));
        Assert.NotEmpty(world.Enemies);
        // The part the bot picks out on an enemy is the head, for every enemy it lists.
        Assert.All(world.Enemies, e => Assert.Equal(BodyPart.Head, e.Part!.GetComponent<BodyScript>()!.BodyPart));
        // Turned round, the same enemies are behind the camera and out of sight.
        var camera = Camera.Main!;
        // Multiplied from the left, the half turn goes about the world's vertical axis. No frame
        // is stepped before the next look, so no game script can move the camera back.
        camera.Transform.Rotation = MathUtil.FromEuler(0f, 180f, 0f) * camera.Transform.Rotation;
        // Look still returns true with no enemy in sight: its result does not tell whether
        // anything was found.
        Assert.True(world.Look(_game.Engine.Time.TimeAsDouble));
        Assert.Empty(world.Enemies);
    }

    [Fact]
    public void A_dying_enemy_no_longer_counts_as_standing()
    {
        StartLevel(1, new BotSettings());
        var world = new WorldPerception();
        world.Look(_game.Engine.Time.TimeAsDouble);
        var target = world.Enemies[0];
        Assert.True(EnemyLook.IsDrawnStanding(target.Owner));
        // Damage goes to the head that the bot would aim at, and the 30 frames after it give the
        // enemy time to show the effect.
        target.Part!.GetComponent<BodyScript>()!.ApplyDamageAmount(100);
        _game.Step(30);
        Assert.False(EnemyLook.IsDrawnStanding(target.Owner), "an enemy without its head still shows as standing");
        // Enemies holds what the last look found, so the world must be looked at again before the
        // list is checked.
        world.Look(_game.Engine.Time.TimeAsDouble);
        Assert.DoesNotContain(world.Enemies, e => e.Owner == target.Owner);
    }

    [Fact]
    public void A_wall_between_the_eye_and_an_enemy_hides_it_and_the_players_own_body_does_not()
    {
        StartLevel(1, new BotSettings());
        var world = new WorldPerception();
        world.Look(_game.Engine.Time.TimeAsDouble);
        var seen = world.Enemies[0];
        var eye = world.Eye;
        var wall = SceneObject.Create("Wall");
        wall.Layer = _game.Engine.Content.Layers.NameToLayer("Prop");
        // Halfway along the line of sight, and 6 by 6 across, so the wall covers the line with
        // plenty to spare.
        wall.Transform.Position = Vector3.Lerp(eye, seen.Point, 0.5f);
        wall.Transform.LocalScale = new Vector3(6f, 6f, 0.2f);
        wall.AddComponent<BoxCollider>();
        // A frame is stepped after placing the wall, and again after changing its layer, so that
        // the sight checks meet the updated collider.
        _game.Step();
        var sight = new LineOfSight(_game.Engine.Content.Layers.NameToLayer);
        // Makes sure that it is this wall that blocks, and not some prop of the level that happens
        // to stand in the way.
        Assert.Same(wall.GetComponent<Collider>(), sight.FirstBlocker(eye, seen.Point));
        world.Look(_game.Engine.Time.TimeAsDouble);
        Assert.DoesNotContain(world.Enemies, e => e.Owner == seen.Owner);
        // Same wall, same place: only the layer changes, so the enemy coming back into view shows
        // that the Player layer is looked through.
        wall.Layer = _game.Engine.Content.Layers.NameToLayer("Player");
        _game.Step();
        world.Look(_game.Engine.Time.TimeAsDouble);
        Assert.Contains(world.Enemies, e => e.Owner == seen.Owner);
    }

    [Fact]
    public void A_flying_rock_comes_first_then_a_hazard_then_the_nearest_enemy_within_reach_then_a_boulder()
    {
        StartLevel(1, new BotSettings());
        var world = new WorldPerception();
        var a = SceneObject.Create("A");
        var b = SceneObject.Create("B");
        var chooser = new TargetChooser();
        // The lists are filled by hand and Look is not called, so the chooser sees just these
        // targets. The boulder is the closest at 5 m, yet loses to each kind added later.
        world.Obstacles.Add(new SeenTarget(TargetKind.Boulder, a, Vector3.Zero, 0.5f, 5f));
        Assert.Equal(TargetKind.Boulder, chooser.Choose(world, 24f, 0)!.Value.Kind);
        world.Enemies.Add(new SeenTarget(TargetKind.Enemy, a, Vector3.Zero, 0.1f, 20f));
        world.Enemies.Add(new SeenTarget(TargetKind.Enemy, b, Vector3.Zero, 0.1f, 12f));
        // At 30 m this one is beyond the reach of 24. Of the two within reach, 12 m beats 20 m.
        world.Enemies.Add(new SeenTarget(TargetKind.Enemy, a, Vector3.Zero, 0.1f, 30f));
        var chosen = chooser.Choose(world, 24f, 0)!.Value;
        Assert.Equal((TargetKind.Enemy, 12f), (chosen.Kind, chosen.Distance));
        // Kind goes before distance: the hazard at 18 m beats the enemy at 12 m.
        world.Hazards.Add(new SeenTarget(TargetKind.Hazard, a, Vector3.Zero, 0.3f, 18f));
        Assert.Equal(TargetKind.Hazard, chooser.Choose(world, 24f, 0)!.Value.Kind);
        // Placed at 25 m, just past the reach of 24, and still chosen: the reach does not rule out
        // a flying rock.
        world.FlyingRocks.Add(new SeenTarget(TargetKind.FlyingRock, b, Vector3.Zero, 0.3f, 25f));
        Assert.Equal(TargetKind.FlyingRock, chooser.Choose(world, 24f, 0)!.Value.Kind);
    }

    [Fact]
    public void A_target_that_takes_many_spears_is_set_aside_for_a_while_and_a_hazard_gets_two()
    {
        StartLevel(1, new BotSettings());
        var world = new WorldPerception();
        var tough = new SeenTarget(TargetKind.Enemy, SceneObject.Create("Tough"), Vector3.Zero, 0.1f, 10f);
        var other = new SeenTarget(TargetKind.Enemy, SceneObject.Create("Other"), Vector3.Zero, 0.1f, 15f);
        world.Enemies.Add(tough);
        world.Enemies.Add(other);
        var chooser = new TargetChooser();
        // The throws are all made at time 1.0. At 2.0 the nearer target is still resting, so the
        // one at 15 m is chosen; 0.1 s after the rest ends the nearer one wins again.
        for (int i = 0; i < TargetChooser.ThrowsBeforeRest; i++) chooser.Thrown(tough, 1.0);
        Assert.Equal("Other", chooser.Choose(world, 24f, 2.0)!.Value.Owner.Name);
        Assert.Equal("Tough", chooser.Choose(world, 24f, 1.0 + TargetChooser.RestSeconds + 0.1)!.Value.Owner.Name);
        var hazard = new SeenTarget(TargetKind.Hazard, SceneObject.Create("Switch"), Vector3.Zero, 0.3f, 12f);
        chooser.Thrown(hazard, 0);
        Assert.False(chooser.IsResting(hazard, 0));
        chooser.Thrown(hazard, 0);
        // One throw leaves the hazard available; after the second it is still set aside 1000 s
        // later.
        Assert.True(chooser.IsResting(hazard, 1000));
    }
}
