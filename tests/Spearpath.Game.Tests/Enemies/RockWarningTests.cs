using Spearpath.Game.Tests.Support;
using Xunit.Abstractions;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>
/// The rock throwers of the real levels give the player time: from the moment a thrower starts a
/// throw at the player (marked ROCK! and announced by the alarm) to the moment its rock strikes the
/// player at least 1.5 s pass.
/// </summary>
public sealed class RockWarningTests : IDisposable
{
    /// <summary>Throws a thrower makes at the player before it is taken out, so the player walks on.</summary>
    private const int ThrowsEach = 3;
    private readonly GameTestHost _game = new();
    private readonly ITestOutputHelper _output;

    public RockWarningTests(ITestOutputHelper output)
    {
        _output = output;
        SpearTrigger.isLevelComplete = false;
    }

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_rock_gives_a_second_and_a_half_from_its_alarm_to_the_hit(int level)
    {
        var run = new LevelPlaythrough(_game);
        run.Start(level);
        var driver = run.Driver;
        var marks = driver.Player.GetComponentInChildren<ThreatMarker>()!;
        var alarm = marks.m_AlarmSound!;
        var sounds = SoundLog.Install();
        // Throwers come with the level or from its spawners.
        var throwers = new List<Rock>();
        var seen = new HashSet<Rock>();
        var announced = new Dictionary<Rock, float>();
        var markedBefore = new HashSet<Rock>();
        var throws = new Dictionary<Rock, int>();
        var hit = new HashSet<Rock>();
        var ground = new List<EnemyMovement>();
        var flyers = new List<FlyMovement>();
        int hits = 0;
        float time = 0f;
        for (int frame = 0; frame < 60 * 90 && !SpearTrigger.isLevelComplete; frame++)
        {
            // Only the throwers stand: the player walks the whole level into every one of them.
            ground.Clear();
            Engine.Current.Objects.FindAll(ground);
            foreach (var e in ground)
                if (e.GetComponent<Rock>() == null) e.GetComponent<EnemyHealth>()!.ClearHealth();
            flyers.Clear();
            Engine.Current.Objects.FindAll(flyers);
            foreach (var f in flyers) f.GetComponent<EnemyHealth>()!.ClearHealth();
            int alarmsBefore = sounds.Plays(alarm.Clip, alarm);
            _game.Step();
            time += _game.Engine.Time.Delta;
            if (driver.Trigger.IsDead)
            {
                // A rock killed the player: the throw it came from was announced, long enough ago.
                Assert.Equal(ResultFigures.RockCause, PlayerTrigger.LastDeathCause);
                var thrower = NearestFlyingRockThrower(driver.Player.Transform.Position);
                Assert.True(thrower != null && announced.ContainsKey(thrower), $"a rock struck the player unannounced in level {level} at {time:F2} s");
                float warning = time - announced[thrower!];
                _output.WriteLine($"level {level}: {thrower!.SceneObject.Name} throw {throws[thrower]} struck {warning:F2} s after its alarm");
                Assert.True(warning >= 1.5f, $"{thrower.SceneObject.Name} in level {level} struck {warning:F2} s after its alarm");
                hits++;
                hit.Add(thrower);
                driver.Trigger.IsDead = false;
                UIManager.Instance!.HideLevelFailedPanel();
                // The marks skip a frame of a dead player: no throw starts or ends in it.
                continue;
            }

            throwers.Clear();
            Engine.Current.Objects.FindAll(throwers);
            throwers.RemoveAll(r => r.IsPrefab);
            foreach (var t in throwers)
            {
                if (!SceneObject.Exists(t.SceneObject)) continue;
                seen.Add(t);
                throws.TryAdd(t, 0);
                bool marked = Marked(marks, t.SceneObject);
                if (marked && markedBefore.Add(t))
                {
                    // A new throw: the badge and the alarm come together.
                    announced[t] = time;
                    throws[t]++;
                    Assert.True(sounds.Plays(alarm.Clip, alarm) > alarmsBefore, $"{t.SceneObject.Name}'s throw {throws[t]} in level {level} sounded no alarm");
                }
                else if (!marked && markedBefore.Remove(t) && throws[t] >= ThrowsEach)
                    // Taken out after its throws, once its last rock is down, so the player walks on.
                    t.GetComponent<EnemyHealth>()!.ClearHealth();
            }
        }
        _output.WriteLine($"level {level}: {hits} hits from {hit.Count} of {seen.Count} throwers, throws {string.Join(", ", throws.Values)}");
        Assert.NotEmpty(seen);
        Assert.True(hits > 0, $"no rock reached the player in level {level}");
    }

    private static Rock? NearestFlyingRockThrower(Vector3 player)
    {
        var rocks = new List<Rock>();
        Engine.Current.Objects.FindAll(rocks);
        Rock? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var r in rocks)
        {
            if (!r.IsPrefab || r.Transform.Parent?.GetComponent<Rock>() is not { } thrower) continue;
            float d = Vector3.Distance(r.Transform.Position, player);
            if (d < bestDistance) { best = thrower; bestDistance = d; }
        }
        return best;
    }

    private static bool Marked(ThreatMarker marks, SceneObject thrower) => marks.CaptionOf(thrower) == ThreatMarker.RockCaption;
}
