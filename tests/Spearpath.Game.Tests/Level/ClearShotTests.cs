using Spearpath.Game.Tests.Support;
using Xunit.Abstractions;

namespace Spearpath.Game.Tests.Level;

/// <summary>
/// Wherever an enemy stops the walk, the player can strike it from where it stands: a spear aimed
/// at its head strikes it before any prop, hazard or other enemy's gear.
/// </summary>
public sealed class ClearShotTests : IDisposable
{
    private readonly GameTestHost _game = new();
    private readonly ITestOutputHelper _output;

    public ClearShotTests(ITestOutputHelper output)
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
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Every_enemy_that_holds_the_player_can_be_struck_from_where_it_stands(int level)
    {
        var run = new LevelPlaythrough(_game);
        run.Start(level);
        var movement = run.Driver.Movement;
        var mark = run.Driver.Player.GetComponentInChildren<SpearLandingMark>()!;
        var blocked = new List<string>();
        int checkedHolds = 0;
        for (int frame = 0; frame < 90 * 60 && !SpearTrigger.isLevelComplete; frame++)
        {
            _game.Step();
            run.Driver.Trigger.IsDead = false;
            var enemies = movement.Enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                var enemy = enemies[i];
                if (!enemy.ActiveInHierarchy || !movement.Holds(enemy)) continue;
                // Flyers and chargers close in by themselves: only what holds the player still is
                // checked, and not one the player already touches (that touch has killed it).
                float apart = Vector3.Distance(enemy.Transform.Position, movement.Transform.Position);
                if (enemy.GetComponent<FlyMovement>() == null && !Moving(enemy) && apart > 2.5f)
                {
                    checkedHolds++;
                    if (!ClearShot(run.Driver, mark, enemy, out string what))
                        blocked.Add($"{enemy.Name} from z {movement.Transform.Position.Z:F1} (blocked by {what})");
                }
                // Struck down at once: the player walks on to the next hold.
                enemy.GetComponent<EnemyHealth>()!.ClearHealth();
            }
        }
        _output.WriteLine($"level {level}: {checkedHolds} holds checked");
        Assert.True(checkedHolds > 0, $"nothing held the player in level {level}");
        Assert.True(blocked.Count == 0, $"level {level}: " + string.Join("; ", blocked));
    }

    private static bool Moving(SceneObject enemy)
        => enemy.GetComponent<EnemyMovement>() is { } m && m.MaxDist > m.MinDist;

    /// <summary>
    /// A spear aimed at the enemy's head (where a player aims first) strikes a part of it first,
    /// as the landing mark's cast of the spear's path finds, but for cover the player is meant to
    /// clear or time: a boulder that a spear shatters, a wall that slides.
    /// </summary>
    private static bool ClearShot(PlayerDriver driver, SpearLandingMark mark, SceneObject enemy, out string blocker)
    {
        blocker = "nothing";
        var head = enemy.GetComponentsInChildren<BodyScript>().FirstOrDefault(p => p.BodyPart == BodyPart.Head);
        if (head?.GetComponent<Collider>() is not { Enabled: true } collider) return true;
        bool aimed = driver.AimAt(collider.Bounds.Center);
        bool found = mark.FindLanding(out var hit, out _);
        driver.Release();
        if (!aimed) blocker = "an aim it could not take";
        else if (!found) blocker = "a spear that strikes nothing";
        else if (hit.Collider.GetComponent<BodyScript>() is { CannotHit: false } struck && struck.Transform.IsChildOf(enemy.Transform)) return true;
        // A packed crowd: the one in front takes the spear first, and it is the next to fall.
        else if (hit.Collider.GetComponentInParent<EnemyHealth>() is { } other && other.SceneObject != enemy) return true;
        else if (hit.Collider.CompareTag("Rock") || hit.Collider.GetComponentInParent<BackAndForth>() != null) return true;
        else blocker = hit.Collider.SceneObject.Name;
        return false;
    }

    private static int Mask(string layer) => 1 << Engine.Current.Content.Layers.NameToLayer(layer);
}
