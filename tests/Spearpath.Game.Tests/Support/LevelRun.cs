namespace Spearpath.Game.Tests.Support;

/// <summary>
/// What the end-to-end level tests share: the real game on a fresh data folder with a mouse player
/// for it, the static final-throw flag cleared on both ends, and the stretches of play that several
/// tests go through the same way: a warrior behind a boulder, level 4's first group, and the wave
/// at the gate that ends levels 4 to 8.
/// </summary>
public sealed class LevelRun : IDisposable
{
    public LevelRun(Action<string>? trace = null)
    {
        SpearTrigger.isLevelComplete = false;
        Game = new GameTestHost();
        Play = new LevelPlaythrough(Game) { Trace = trace };
    }

    public GameTestHost Game { get; }
    public LevelPlaythrough Play { get; }

    /// <summary>
    /// Level 4's first group: a warrior behind a boulder (the rock takes the first spear, the next
    /// one the warrior), a shield bearer, and one more warrior.
    /// </summary>
    public void ClearLevelFoursFirstGroup()
    {
        HeadshotBehindBoulder("Guard 1", "Boulder 1");
        Play.WalkUntilHeld();
        Play.CutDown("Shield 1");
        Play.WalkUntilHeld();
        Play.Headshot("Guard 2");
    }

    /// <summary>A warrior behind a boulder holds the player: the throw at its head meets the rock, the next one the warrior.</summary>
    public void HeadshotBehindBoulder(string warrior, string boulder)
    {
        Play.WalkUntilHeld();
        Play.ThrowAt(Play.Head(warrior));
        Play.LetFly();
        Assert.False(Play.Find(boulder).ActiveSelf, $"{boulder} should take the first spear");
        Assert.True(Play.Alive(warrior), $"{boulder} should have covered {warrior}");
        Play.Headshot(warrior);
    }

    /// <summary>
    /// The wave at the gate: waits for it to begin (with <paramref name="wakesWith"/>, which must be
    /// awake by then), calls <paramref name="whenItBegins"/>, holds it off and cuts down the gate's
    /// shield bearer. Returns how many enemies the wave brought, those it woke not counted.
    /// </summary>
    public int HoldTheWaveAtTheGate(string brought, Action? whenItBegins = null, params string[] wakesWith)
    {
        var enemies = Play.Driver.Movement.Enemies;
        int known = enemies.Count;
        Play.StepUntil(() => Play.Find("Wave").ActiveSelf, "the wave to begin", 8f);
        int woken = 0;
        foreach (var name in wakesWith)
        {
            var awake = Play.Find(name);
            Assert.True(awake.ActiveSelf, $"{name} should start with the wave");
            if (awake.GetComponent<EnemyHealth>() != null) woken++;
        }
        whenItBegins?.Invoke();
        Play.HoldTheWave(Play.Find("Wave").GetComponent<SpawnEnemies>()!);
        int came = enemies.Count - known - woken;
        Play.Trace?.Invoke($"the wave brought {came} {brought}");
        Play.WalkUntilHeld();
        Play.CutDown("Gate Warden");
        return came;
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        Game.Dispose();
    }
}
