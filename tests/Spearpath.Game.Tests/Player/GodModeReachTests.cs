using Spearpath.Game.Tests.Ragdoll;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>
/// In god mode the player downs the enemies it brushes past, not only those that touch its narrow
/// hit volume; outside god mode nothing changes, and what can kill the player is not widened.
/// </summary>
public sealed class GodModeReachTests : IDisposable
{
    private readonly PlayStage _stage = new();

    public GodModeReachTests()
    {
        RagdollWarrior.Floor();
        _stage.GameManager.StartLevel = true;
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>A charger standing <paramref name="aside"/> m to the side of the player's way, which the player runs past at god mode's pace.</summary>
    private SceneObject RunPast(float aside, bool godMode)
    {
        var charger = PlayStage.Copy("enemy-walker-fast", new Vector3(aside, 0, 4), 180f);
        charger.GetComponent<EnemyMovement>()!.m_canMove = false;
        _stage.Step(3);
        if (godMode) _stage.StartGodMode();
        var player = _stage.Player.Transform;
        // 15 m/s, about the god-mode pace, from 2 m before the charger to 2 m past it.
        for (float z = 2f; z <= 6f; z += 0.25f)
        {
            player.Position = new Vector3(0, 1, z);
            _stage.Step();
        }
        return charger;
    }

    [Theory]
    [InlineData(0.7f)]
    [InlineData(0.8f)]
    [InlineData(1.0f)]
    public void A_charger_the_player_brushes_past_in_god_mode_dies(float aside)
    {
        var charger = RunPast(aside, godMode: true);
        Assert.True(charger.GetComponent<EnemyHealth>()!.IsDead(), $"a charger {aside} m aside lives on");
        Assert.False(_stage.PlayerTrigger.IsDead);
    }

    [Fact]
    public void One_well_to_the_side_is_left_alone()
    {
        var charger = RunPast(1.6f, godMode: true);
        Assert.False(charger.GetComponent<EnemyHealth>()!.IsDead());
    }

    [Fact]
    public void Outside_god_mode_passing_near_a_charger_changes_nothing()
    {
        var charger = RunPast(0.8f, godMode: false);
        Assert.False(charger.GetComponent<EnemyHealth>()!.IsDead());
        // The player's own hit volume is the template's narrow capsule, in god mode or not.
        Assert.Equal(0.4f, _stage.Player.GetComponent<CapsuleCollider>()!.Radius);
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0f, -3f, 2f)]
    [InlineData(3f, 5f, 5f)]
    public void The_whole_way_walked_in_a_frame_counts_not_only_where_it_ends(float x, float z, float nearest)
        => Assert.Equal(nearest, GodModeReach.AcrossTheGround(new Vector3(x, 5f, z), new Vector3(0, 1, -1), new Vector3(0, 1, 1)), 3);
}
