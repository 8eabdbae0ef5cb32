using Spearpath.Game.Tests.Support;
using Xunit.Abstractions;

namespace Spearpath.Game.Tests.Level;

/// <summary>
/// The real levels, played from the start prompt to the result screen as a person would: walk
/// until an encounter holds the player, throw at what can be seen, walk to the finish, make the
/// final throw. Each test proves its level can be cleared and that its lessons work as taught.
/// </summary>
public sealed class LevelPlaythroughTests : IDisposable
{
    private readonly LevelRun _level;
    private readonly GameTestHost _game;
    private readonly LevelPlaythrough _run;
    private readonly ITestOutputHelper _output;

    public LevelPlaythroughTests(ITestOutputHelper output)
    {
        _output = output;
        _level = new LevelRun(output.WriteLine);
        _game = _level.Game;
        _run = _level.Play;
    }

    public void Dispose() => _level.Dispose();

    [Fact]
    public void Level_1_meadow_is_cleared_with_headshots_and_a_jump()
    {
        _run.Start(1);
        _run.WalkUntilHeld();
        _run.Headshot("Guard 1");
        // The sentry looks away over the fence and does not stop the player: bring it down from here.
        _run.Headshot("Sentry");
        foreach (var guard in new[] { "Guard 2", "Guard 3", "Guard 4", "Guard 5" })
        {
            _run.WalkUntilHeld();
            if (_run.Alive(guard)) _run.Headshot(guard);
        }

        // Past the far pair two walkers charge from the finish: the first chasers. A spear in one
        // thigh makes the first limp, one in the other makes it crawl (and may be the blow that
        // kills it), and one in the head stops it if it still crawls on; the second goes down to a
        // spear in the head.
        _run.StepUntil(() => _run.Find("Walker 1").ActiveSelf, "the walkers to set off", 6f);
        _run.WalkUntilHeld();
        _run.ThrowAtWalker("Walker 1", () => _run.Thigh("Walker 1", "Left"));
        Assert.True(_run.Limping("Walker 1"), "a spear through one thigh should make Walker 1 limp");
        Assert.False(_run.Crawling("Walker 1"));
        _run.ThrowAtWalker("Walker 1", () => _run.Thigh("Walker 1", "Right"));
        Assert.True(_run.Crawling("Walker 1"), "a spear through each thigh should make Walker 1 crawl");
        if (_run.Alive("Walker 1")) _run.HeadshotWalker("Walker 1");
        _run.HeadshotWalker("Walker 2");
        Finish(1, throws: 9, retries: 1);
    }

    [Fact]
    public void Level_2_dunes_teach_shields_boulders_and_the_chain_ball()
    {
        _run.Start(2);

        // A lone shield bearer: a spear at its chest breaks on the shield; spears through its shins
        // drop it to a crawl, and one at its head finishes it.
        _run.WalkUntilHeld();
        float stop = _run.Driver.Movement.stopDistance;
        Assert.InRange(_run.PlayerPosition.Z, 22f - stop - 0.6f, 22f - stop + 0.6f);
        _run.ThrowAt(_run.Chest("Shield 1"));
        _run.LetFly();
        Assert.True(_run.Alive("Shield 1"), "a spear at the shield should break on it");
        _run.CutDown("Shield 1");

        // A warrior behind a boulder: the throw at its head meets the rock, the next one the warrior.
        _level.HeadshotBehindBoulder("Guard 1", "Boulder 1");
        _run.WalkUntilHeld();
        _run.Headshot("Guard 2");

        // Over the wadi: a shield bearer under the chain ball. One spear at a chain link drops the ball on it.
        _run.WalkUntilHeld();
        Assert.True(_run.PlayerPosition.Z > 65f, "the player should have jumped the wadi");
        _run.ThrowAt(_run.Part("Gallows", "Link 2").Position);
        _run.StepUntil(() => !_run.Alive("Shield 2"), "the dropped ball to crush Shield 2", 4f);

        // A shield bearer walks at the player: spears go below its shield at the shins (it limps,
        // then crawls), then one at its head.
        _run.StepUntil(() => _run.Find("Shield Walker").ActiveSelf, "the shield walker to set off", 6f);
        _run.WalkUntilHeld();
        _run.CutDownWalker("Shield Walker", shins: true);

        // All together: boulder first, then the warrior behind it, the shield bearer (legs, then head), the last warrior.
        _level.HeadshotBehindBoulder("Guard 3", "Boulder 2");
        _run.WalkUntilHeld();
        _run.CutDown("Shield 3");
        _run.WalkUntilHeld();
        _run.Headshot("Guard 4");

        // The shield walker, down to a crawl, lets its shield fall; the scripted head throws at the
        // crawler then take up to two more.
        Finish(2, throws: 16, retries: 2);
    }

    [Fact]
    public void Level_3_quarry_teaches_spike_traps_moving_cover_flyers_and_god_mode()
    {
        _run.Start(3);
        var power = PowerManager.Instance!;

        // Two warriors on spike traps: one spear on the switch between them fires both traps.
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Spike Switch", "Target").Position);
        _run.StepUntil(() => !_run.Alive("Trap Guard L") && !_run.Alive("Trap Guard R"), "the spikes to kill both trap guards", 4f);
        _run.Headshot("Guard 1");

        // A warrior behind the sliding wall: wait for the wall to slide away, then throw.
        _run.WalkUntilHeld();
        var wall = _run.Find("Sliding Wall");
        _run.ThrowPast(wall, new Vector2(0.9f, 1.25f), () => _run.Head("Wall Guard"));
        _run.StepUntil(() => !_run.Alive("Wall Guard"), "the spear past the sliding wall to kill the Wall Guard", 3f);
        _run.WalkUntilHeld();
        _run.Headshot("Guard 2");
        _run.WalkUntilHeld();
        _run.Headshot("Guard 3");

        // Flyers dive in one after another: each comes down to one spear.
        foreach (var name in new[] { "Flyer 1", "Flyer 2", "Flyer 3" }) ShootFlyer(name);

        // Over the pit: the crane block rises and falls in front of a warrior; then the shield bearer and one more.
        _run.WalkUntilHeld();
        Assert.True(_run.PlayerPosition.Z > 103f, "the player should have jumped the pit");
        var block = _run.Find("Crane Block");
        _run.ThrowPast(block, new Vector2(0.85f, 0.6f), () => _run.Head("Crane Guard"));
        _run.StepUntil(() => !_run.Alive("Crane Guard"), "the spear past the crane block to kill the Crane Guard", 3f);
        _run.WalkUntilHeld();
        _run.CutDown("Shield 1");
        _run.WalkUntilHeld();
        _run.Headshot("Guard 4");

        // Two quarrymen charge down the road: heads, leading them as they come.
        _run.StepUntil(() => _run.Find("Walker 1").ActiveSelf, "the walkers to set off", 6f);
        _run.WalkUntilHeld();
        _run.HeadshotWalker("Walker 1");
        _run.HeadshotWalker("Walker 2");

        // Every hit so far has charged the meter: it is full, and the power button runs god mode
        // straight through the column.
        _run.WalkUntilHeld();
        Assert.True(power.CurrentPowerAmount >= power.PowerRequiredToActivate, $"the meter holds only {power.CurrentPowerAmount}");
        Assert.True(HudView.PowerButton.Interactable, "the power button should be ready");
        _run.PressPower();
        Assert.True(power.IsPowerActivated, "the power button should start god mode");
        _run.StepUntil(() => _run.PlayerPosition.Z > 166f || SpearTrigger.isLevelComplete, "god mode to carry the player through the column", 6f);
        for (int i = 1; i <= 9; i++)
            Assert.False(_run.Alive("Crowd " + i), $"Crowd {i} survived the god-mode run");

        Finish(3, throws: 15);
    }

    [Fact]
    public void Level_4_dusk_wood_mixes_the_lessons_with_chargers_a_rock_thrower_and_a_wave()
    {
        _run.Start(4);

        // A warrior behind a boulder holds the player first: the rock takes the first spear.
        _level.ClearLevelFoursFirstGroup();

        // Two warriors charge from the creek: a spear through a thigh makes the first limp before
        // its head goes; the second takes one in each thigh and crawls.
        _run.StepUntil(() => _run.Find("Walker 1").ActiveSelf, "the walkers to set off", 8f);
        Assert.False(_run.Find("Thrower").ActiveSelf, "the thrower should wait across the creek");
        _run.WalkUntilHeld();
        _run.ThrowAtWalker("Walker 1", () => _run.Thigh("Walker 1", "Left"));
        Assert.True(_run.Limping("Walker 1"), "a spear through a thigh should make Walker 1 limp");
        _run.HeadshotWalker("Walker 1");
        _run.CutDownWalker("Walker 2");
        Assert.True(_run.Crawling("Walker 2"), "Walker 2 should have crawled on two broken legs");

        // Over the creek: a rock thrower behind a shield bearer. Its first rock is shot out of the
        // air, then the thrower's head (clear of the shield bearer), then the shield bearer.
        _run.WalkUntilHeld();
        Assert.True(_run.PlayerPosition.Z > 87f, "the player should have jumped the creek");
        Assert.True(_run.Find("Thrower").ActiveSelf, "the thrower should be awake");
        var rock = _run.ShatterRock();
        Assert.False(rock.SceneObject.ActiveSelf, "the spear should have shattered the rock");
        _run.Headshot("Thrower");
        _run.CutDown("Shield 3");

        // The chain ball for the shield bearer, heads for the warriors beside it.
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Gallows", "Link 2").Position);
        _run.StepUntil(() => !_run.Alive("Shield 2"), "the dropped ball to crush Shield 2", 4f);
        _run.WalkUntilHeld();
        _run.Headshot("Guard 3");
        _run.WalkUntilHeld();
        _run.Headshot("Guard 4");

        // The wave: a shield bearer holds the gate while warriors come out of the wood beyond it
        // until the countdown runs out; then the shield bearer.
        TextLabel? countdown = null;
        int came = _level.HoldTheWaveAtTheGate("warriors", whenItBegins: () =>
        {
            _run.Step();
            Assert.True(_run.Find("Wave Countdown").ActiveInHierarchy, "the wave's countdown should show");
            countdown = _run.Part("Wave Countdown", "Panel/Text").GetComponent<TextLabel>()!;
            Assert.Matches("^(10|9)s$", countdown.Text);
        });
        Assert.InRange(came, 5, 6);
        Assert.False(countdown!.Enabled, "the countdown should be off once it has run out");

        Finish(4, throws: 26, retries: 3);
    }

    [Fact]
    public void Level_5_ember_night_puts_everything_under_pressure_with_chargers_throwers_and_a_shield_wave()
    {
        _run.Start(5);

        // Spike traps with their switch, and a shield bearer behind them.
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Spike Switch", "Target").Position);
        _run.StepUntil(() => !_run.Alive("Trap Guard L") && !_run.Alive("Trap Guard R"), "the spikes to kill both trap guards", 4f);
        _run.WalkUntilHeld();
        _run.CutDown("Shield 1");

        // Three charge at once: the shield walker in front goes down by its shins and head, the
        // two warriors behind it by their heads.
        _run.StepUntil(() => _run.Find("Chargers").ActiveSelf, "the chargers to set off", 8f);
        _run.WalkUntilHeld();
        _run.CutDownWalker("Shield Walker", shins: true);
        _run.HeadshotWalker("Walker 1");
        _run.HeadshotWalker("Walker 2");

        // Two flyers from over the rift.
        foreach (var name in new[] { "Flyer 1", "Flyer 2" }) ShootFlyer(name);

        // Beyond the rift: two throwers behind a shield bearer. Their rocks are shot out of the air
        // as they come, the throwers' heads between them; then the shield bearer.
        _run.WalkUntilHeld();
        Assert.True(_run.PlayerPosition.Z > 97f, "the player should have jumped the rift");
        _run.ClearThrowers();
        Assert.False(_run.Alive("Thrower 1") || _run.Alive("Thrower 2"), "both throwers should be down");
        _run.CutDown("Shield 3");

        // The sliding wall, then the chain ball.
        _run.WalkUntilHeld();
        _run.ThrowPast(_run.Find("Sliding Wall"), new Vector2(0.9f, 1.25f), () => _run.Head("Wall Guard"));
        _run.StepUntil(() => !_run.Alive("Wall Guard"), "the spear past the sliding wall to kill the Wall Guard", 3f);
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Gallows", "Link 2").Position);
        _run.StepUntil(() => !_run.Alive("Shield 2"), "the dropped ball to crush Shield 2", 4f);

        // The wave: shield walkers come past the gate's shield bearer while a thrower lobs rocks over them.
        Assert.InRange(_level.HoldTheWaveAtTheGate("shield walkers", wakesWith: "Rock Thrower"), 5, 7);

        Finish(5, throws: 28, retries: 3);
    }

    [Fact]
    public void Level_6_frozen_pass_brings_fast_chargers_throwers_behind_a_shield_and_a_fast_wave()
    {
        _run.Start(6);

        // Boulders cover the two warriors either side of a shield bearer.
        _level.HeadshotBehindBoulder("Guard 1", "Boulder 1");
        _run.WalkUntilHeld();
        _run.CutDown("Shield 1");
        _level.HeadshotBehindBoulder("Guard 2", "Boulder 2");

        // Four at a run: the shield walker by its shins and head, the warriors by their heads.
        _run.StepUntil(() => _run.Find("Chargers").ActiveSelf, "the chargers to set off", 8f);
        Assert.True(_run.Find("Walker 1").GetComponent<NavAgent>()!.Speed > 2.4f, "the pass's warriors should run faster than the first levels' walkers");
        _run.WalkUntilHeld();
        _run.CutDownWalker("Shield Walker", shins: true);
        foreach (var name in new[] { "Walker 1", "Walker 2", "Walker 3" })
            if (_run.Alive(name)) _run.HeadshotWalker(name);

        foreach (var name in new[] { "Flyer 1", "Flyer 2", "Flyer 3" }) ShootFlyer(name);

        // Over the crevasse: the throwers behind a shield bearer, their rocks shot out of the air.
        _run.WalkUntilHeld();
        Assert.True(_run.PlayerPosition.Z > 95f, "the player should have jumped the crevasse");
        _run.ClearThrowers();
        Assert.False(_run.Alive("Thrower 1") || _run.Alive("Thrower 2"), "both throwers should be down");
        _run.CutDown("Shield 3");

        // The chain ball for the next shield bearer, a boulder before the last warrior.
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Gallows", "Link 2").Position);
        _run.StepUntil(() => !_run.Alive("Shield 2"), "the dropped ball to crush Shield 2", 4f);
        _level.HeadshotBehindBoulder("Guard 3", "Boulder 3");

        // The wave of fast warriors past the gate's shield bearer, a thrower on the ice ledge.
        Assert.InRange(_level.HoldTheWaveAtTheGate("fast warriors", wakesWith: "Rock Thrower"), 7, 9);

        Finish(6, throws: 36, retries: 4);
    }

    [Fact]
    public void Level_7_drowned_ruins_mix_traps_moving_cover_flyers_throwers_and_a_fast_shield_wave()
    {
        _run.Start(7);

        // Spike traps with their switch, a shield bearer and a warrior behind them.
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Spike Switch", "Target").Position);
        _run.StepUntil(() => !_run.Alive("Trap Guard L") && !_run.Alive("Trap Guard R"), "the spikes to kill both trap guards", 4f);
        _run.WalkUntilHeld();
        _run.CutDown("Shield 1");
        _run.WalkUntilHeld();
        _run.Headshot("Guard 1");

        // The winch stone rises and falls in front of one warrior, a slab slides in front of the next.
        _run.WalkUntilHeld();
        _run.ThrowPast(_run.Find("Winch Stone"), new Vector2(0.85f, 0.6f), () => _run.Head("Winch Guard"));
        _run.StepUntil(() => !_run.Alive("Winch Guard"), "the spear past the winch stone to kill the Winch Guard", 3f);
        _run.WalkUntilHeld();
        _run.ThrowPast(_run.Find("Sliding Wall"), new Vector2(0.9f, 1.25f), () => _run.Head("Wall Guard"));
        _run.StepUntil(() => !_run.Alive("Wall Guard"), "the spear past the sliding wall to kill the Wall Guard", 3f);

        // Three at a run: the shield walker by its shins and head, the warriors by their heads.
        _run.StepUntil(() => _run.Find("Chargers").ActiveSelf, "the chargers to set off", 8f);
        _run.WalkUntilHeld();
        _run.CutDownWalker("Shield Walker", shins: true);
        foreach (var name in new[] { "Walker 1", "Walker 2" })
            if (_run.Alive(name)) _run.HeadshotWalker(name);

        foreach (var name in new[] { "Flyer 1", "Flyer 2", "Flyer 3", "Flyer 4" }) ShootFlyer(name);

        // Over the break: the throwers behind a shield bearer, then the shield bearers on the traps.
        _run.WalkUntilHeld();
        Assert.True(_run.PlayerPosition.Z > 103f, "the player should have jumped the break");
        _run.ClearThrowers();
        Assert.False(_run.Alive("Thrower 1") || _run.Alive("Thrower 2"), "both throwers should be down");
        _run.CutDown("Shield 3");
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Spike Switch 2", "Target").Position);
        _run.StepUntil(() => !_run.Alive("Trap Shield L") && !_run.Alive("Trap Shield R"), "the spikes to kill both shield bearers", 4f);

        // Fast shield walkers past the gate's shield bearer, a thrower on the plinth.
        Assert.InRange(_level.HoldTheWaveAtTheGate("fast shield walkers", wakesWith: "Rock Thrower"), 6, 8);

        Finish(7, throws: 36, retries: 4);
    }

    [Fact]
    public void Level_8_fire_fortress_asks_for_everything_and_ends_with_a_double_wave_and_a_god_mode_run()
    {
        _run.Start(8);
        var power = PowerManager.Instance!;

        // Before the moat: the spike traps, a shield bearer, a warrior behind a boulder.
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Spike Switch", "Target").Position);
        _run.StepUntil(() => !_run.Alive("Trap Guard L") && !_run.Alive("Trap Guard R"), "the spikes to kill both trap guards", 4f);
        _run.WalkUntilHeld();
        _run.CutDown("Shield 1");
        _level.HeadshotBehindBoulder("Guard 1", "Boulder 1");

        // Four charge together: the shield walkers by shins and head, the warriors by their heads.
        _run.StepUntil(() => _run.Find("Chargers").ActiveSelf, "the chargers to set off", 8f);
        _run.WalkUntilHeld();
        _run.CutDownWalker("Shield Walker 1", shins: true);
        _run.CutDownWalker("Shield Walker 2", shins: true);
        foreach (var name in new[] { "Walker 1", "Walker 2" })
            if (_run.Alive(name)) _run.HeadshotWalker(name);

        foreach (var name in new[] { "Flyer 1", "Flyer 2", "Flyer 3", "Flyer 4" }) ShootFlyer(name);

        // In the courtyard: throwers behind a shield bearer, the sliding slab, the chain ball.
        _run.WalkUntilHeld();
        Assert.True(_run.PlayerPosition.Z > 91f, "the player should have jumped the moat");
        _run.ClearThrowers();
        Assert.False(_run.Alive("Thrower 1") || _run.Alive("Thrower 2"), "both throwers should be down");
        _run.CutDown("Shield 3");
        _run.WalkUntilHeld();
        _run.ThrowPast(_run.Find("Sliding Wall"), new Vector2(0.9f, 1.25f), () => _run.Head("Wall Guard"));
        _run.StepUntil(() => !_run.Alive("Wall Guard"), "the spear past the sliding wall to kill the Wall Guard", 3f);
        _run.WalkUntilHeld();
        _run.ThrowAt(_run.Part("Gallows", "Link 2").Position);
        _run.StepUntil(() => !_run.Alive("Shield 2"), "the dropped ball to crush Shield 2", 4f);

        // The double wave past the yard's shield bearer, a thrower on the block by the wall.
        Assert.InRange(_level.HoldTheWaveAtTheGate("warriors and shield walkers", wakesWith: ["Shield Wave", "Rock Thrower"]), 5, 8);

        // The crowd before the inner gate: the meter has long been full, and god mode runs through it.
        _run.WalkUntilHeld();
        Assert.True(power.CurrentPowerAmount >= power.PowerRequiredToActivate, $"the meter holds only {power.CurrentPowerAmount}");
        _run.PressPower();
        Assert.True(power.IsPowerActivated, "the power button should start god mode");
        _run.StepUntil(() => _run.PlayerPosition.Z > 179f || SpearTrigger.isLevelComplete, "god mode to carry the player through the crowd", 6f);
        for (int i = 1; i <= 6; i++)
            Assert.False(_run.Alive("Crowd " + i), $"Crowd {i} survived the god-mode run");

        Finish(8, throws: 36, retries: 5);
    }

    /// <summary>Waits for a flyer to come within reach and brings it down, retrying a miss.</summary>
    private void ShootFlyer(string name)
    {
        var flyer = _run.Find(name);
        _run.StepUntil(() => !LevelPlaythrough.Alive(flyer) || Vector3.Distance(flyer.Transform.Position, _run.Driver.Hand.Position) < 22f,
            $"{name} to come within reach", 20f);
        for (int i = 0; i < 3 && LevelPlaythrough.Alive(flyer); i++)
        {
            _run.ThrowAtMoving(() => flyer.Transform.Position);
            _run.StepUntil(() => !LevelPlaythrough.Alive(flyer) || _run.Driver.Launcher.CanFire && LevelPlaythrough.SpearsInFlight() == 0, $"the spear at {name}", 5f);
        }
        Assert.False(LevelPlaythrough.Alive(flyer), $"{name} is still flying");
    }

    /// <summary>
    /// Walks to the finish, throws at the wall's middle and checks the reward and the saved advance.
    /// <paramref name="throws"/> is one spear per target (three for a shield bearer: two shins and
    /// the head; three for a walker cut down: a leg, the other leg, the head; one for a rock in the
    /// air): none of them took a second try, but for up to <paramref name="retries"/> at targets
    /// that move (a warrior's head swaying as it throws or comes on behind a shield).
    /// </summary>
    private void Finish(int level, int throws, int retries = 0)
    {
        Assert.InRange(_run.Throws, throws, throws + retries);
        _run.WalkToFinish();
        _output.WriteLine($"level {level}: finish after {_run.SecondsToFinish:F1} s of game time ({_run.RealSecondsToFinish:F1} s with slow motion), {_run.Throws} throws");
        Assert.True(_run.SecondsToFinish < 90f, "the level takes too long");
        int multiplier = _run.FinalThrow();
        Assert.True(multiplier >= 2, $"the final spear scored X{multiplier}");
        var saved = _game.ReadProfile();
        Assert.Equal(level + 1, saved.CurrentLevel);
        Assert.Equal(multiplier * 50, saved.CoinsAvailable);
        Assert.Contains("Complete level" + level, _game.Progressions());
    }
}
