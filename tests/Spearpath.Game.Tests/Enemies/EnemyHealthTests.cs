/*
 * Pins how EnemyHealth counts damage and when it reports death, with a bare enemy whose maxHp is
 * set before its first frame.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

public sealed class EnemyHealthTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private EnemyHealth Enemy(int maxHp)
    {
        var health = SceneObject.Create("Enemy").AddComponent<EnemyHealth>();
        health.maxHp = maxHp;
        return health;
    }

    [Fact]
    public void Hit_points_count_down_past_zero_and_never_come_back()
    {
        var enemy = Enemy(3);
        // Hit points are taken from maxHp in the first frame, so damage has to wait for this step.
        _game.Step();
        enemy.TakeDamage(1);
        enemy.TakeDamage(1);
        Assert.Equal(1, enemy.CurrentHealth);
        Assert.False(enemy.IsDead());
        enemy.TakeDamage(0);
        Assert.Equal(1, enemy.CurrentHealth);
        enemy.TakeDamage(5);
        // The 1 point left minus 5 gives -4: the count is not clamped at zero, while ClearHealth
        // below sets it to exactly 0.
        Assert.Equal(-4, enemy.CurrentHealth);
        Assert.True(enemy.IsDead());
        enemy.ClearHealth();
        Assert.Equal(0, enemy.CurrentHealth);
        Assert.True(enemy.IsDead());
        _game.Step(5);
        Assert.True(enemy.IsDead());
    }

    [Fact]
    public void Clearing_kills_a_healthy_enemy()
    {
        var enemy = Enemy(10);
        _game.Step();
        enemy.ClearHealth();
        Assert.True(enemy.IsDead());
    }

    [Theory]
    [InlineData(5, true, false)]
    [InlineData(0, true, true)]
    [InlineData(-2, true, true)]
    public void An_enemy_counts_as_dead_until_its_first_frame_and_then_by_its_hit_points(int maxHp, bool deadBefore, bool deadAfter)
    {
        var enemy = Enemy(maxHp);
        // No step has run yet, so even an enemy with maxHp 5 has no hit points and reads as dead.
        Assert.Equal(deadBefore, enemy.IsDead());
        _game.Step();
        Assert.Equal(deadAfter, enemy.IsDead());
    }
}
