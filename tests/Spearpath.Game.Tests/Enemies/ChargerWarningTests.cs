using Spearpath.Game.Tests.Support;
using Xunit.Abstractions;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>
/// The warriors that run at the player in the real levels give it time: from the moment one
/// starts for the player (its "CHARGING" badge) to the moment it reaches the player at least
/// 3.5 s pass, with a player who never throws and walks on wherever nothing holds it.
/// </summary>
public sealed class ChargerWarningTests : IDisposable
{
    private const float RequiredWarning = 3.5f;
    private readonly GameTestHost _game = new();
    private readonly ITestOutputHelper _output;

    public ChargerWarningTests(ITestOutputHelper output)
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
    [InlineData(1, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(8, true)]
    public void Every_charger_gives_three_and_a_half_seconds_from_its_badge_to_contact(int level, bool afterGodMode)
    {
        var run = new LevelPlaythrough(_game);
        run.Start(level);
        var driver = run.Driver;
        var movement = driver.Movement;
        // God mode used on an enemy leaves the player's agent at the god-mode pace once it ends.
        if (afterGodMode) driver.Player.GetComponent<NavAgent>()!.Speed = 15f;
        var marks = driver.Player.GetComponentInChildren<ThreatMarker>()!;
        var badged = new Dictionary<SceneObject, float>();
        var contact = new Dictionary<SceneObject, float>();
        float time = 0f;
        for (int frame = 0; frame < 90 * 60 && !SpearTrigger.isLevelComplete; frame++)
        {
            // Everything that does not run at the player stands aside (dead), so the player walks
            // on into every charger: the least time any player gets.
            var enemies = movement.Enemies;
            for (int i = 0; i < enemies.Count; i++)
                if (LevelPlaythrough.Alive(enemies[i]) && !LevelPlaythrough.IsCharger(enemies[i])) enemies[i].GetComponent<EnemyHealth>()!.ClearHealth();
            _game.Step();
            time += _game.Engine.Time.Delta;
            for (int i = 0; i < marks.MarkedCount; i++)
                if (marks.MarkedCaption(i) == ThreatMarker.ChargerCaption && marks.MarkedEnemy(i) is { } e && !badged.ContainsKey(e))
                    badged[e] = time;
            var reached = Reached(movement, driver.Trigger.IsDead);
            if (reached == null) continue;
            contact[reached] = time;
            // A touch kills; here the charger that got there falls instead, so every one is timed.
            reached.GetComponent<EnemyHealth>()!.ClearHealth();
            driver.Trigger.IsDead = false;
        }
        int timed = 0;
        var late = new List<string>();
        foreach (var (charger, at) in contact)
        {
            timed++;
            if (!badged.TryGetValue(charger, out float from))
            {
                late.Add($"{charger.Name} reached the player unbadged at {at:F2} s");
                continue;
            }
            float warning = at - from;
            _output.WriteLine($"level {level}{(afterGodMode ? " after god mode" : "")}: {charger.Name} badged at {from:F2} s, contact at {at:F2} s: {warning:F2} s");
            if (warning < RequiredWarning) late.Add($"{charger.Name} came {warning:F2} s after its badge");
        }
        Assert.True(timed > 0, $"no charger of level {level} reached the walking player");
        Assert.True(late.Count == 0, $"level {level}: " + string.Join("; ", late));
    }

    /// <summary>
    /// The live charger that has reached the player this frame: it killed the player, or it stands
    /// within its attack range (its swing lands from there).
    /// </summary>
    private static SceneObject? Reached(Movement movement, bool playerDead)
    {
        SceneObject? nearest = null;
        float best = float.PositiveInfinity;
        var me = movement.Transform.Position;
        var enemies = movement.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!LevelPlaythrough.Alive(e) || !LevelPlaythrough.IsCharger(e)) continue;
            float d = Vector3.Distance(e.Transform.Position, me);
            if (d < best) (nearest, best) = (e, d);
        }
        if (nearest == null) return null;
        return playerDead || best < nearest.GetComponent<EnemyMovement>()!.MinDist + 0.05f ? nearest : null;
    }
}
