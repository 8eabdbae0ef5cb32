using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>
/// Every walker that reaches a player who never throws kills it, in the real levels where that
/// walker fights: the level fails.
/// </summary>
public sealed class WalkerReachTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public WalkerReachTests() => SpearTrigger.isLevelComplete = false;

    public void Dispose()
    {
        SpearTrigger.isLevelComplete = false;
        _game.Dispose();
    }

    [Theory]
    [InlineData("enemy-walker", 1)]
    [InlineData("enemy-walker", 3)]
    [InlineData("enemy-walker", 4)]
    [InlineData("enemy-shield-walker", 2)]
    [InlineData("enemy-shield-walker", 5)]
    [InlineData("enemy-walker-fast", 6)]
    [InlineData("enemy-walker-fast", 7)]
    [InlineData("enemy-shield-walker-fast", 7)]
    [InlineData("enemy-shield-walker-fast", 8)]
    public void A_walker_that_reaches_an_idle_player_kills_it(string template, int level)
    {
        var run = new LevelPlaythrough(_game);
        run.Start(level);
        var player = run.Driver.Player.Transform;
        var movement = run.Driver.Movement;
        // Ahead along the path, where the level's own walkers come from; the player stops for it and waits.
        var ahead = movement.target!.Position - player.Position;
        ahead.Y = 0f;
        var at = player.Position + Vector3.Normalize(ahead) * 12f;
        at.Y = 0f;
        var walker = SceneObject.Copy(Engine.Current.Content.GetTemplate(template), at, MathUtil.LookRotation(-Vector3.Normalize(ahead), Vector3.UnitY));
        movement.AddEnemyToList(walker);
        bool dead = _game.Host.StepUntil(() => run.Driver.Trigger.IsDead, 600);
        Assert.True(dead, $"{template} in level {level} never killed the idle player; it stood {Vector3.Distance(walker.Transform.Position, player.Position):F2} from it"
                          + $" (alive {LevelPlaythrough.Alive(walker)}, exists {SceneObject.Exists(walker)})");
        Assert.True(HudView.Shows("m_LevelFailed"), "the level should fail");
    }
}
