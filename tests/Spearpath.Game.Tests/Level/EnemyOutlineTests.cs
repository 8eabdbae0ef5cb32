/*
 * Checks which rim colour EnemyOutline.Current reports, and how levels recolour enemy bodies and
 * gear. Boot loads a level and returns its outline component, and StartGodMode charges and starts
 * the power. Expected colours are read from the level's own components, so the tests check the
 * rules and not particular colours.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

/// <summary>The rim round enemies: the level's in play, the level's god-mode rim while god mode runs, the bright one whenever the player asks for it.</summary>
public sealed class EnemyOutlineTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private EnemyOutline Boot(int level)
    {
        _game.WriteProfile(level);
        _game.Boot();
        _game.Step(3);
        // Single makes the test fail if a level has no outline component on its roots, or more
        // than one.
        return _game.ActiveScene.Roots.Select(r => r.GetComponent<EnemyOutline>()).Single(o => o != null)!;
    }

    private static void StartGodMode()
    {
        var power = PowerManager.Instance!;
        while (power.RemainingPowerTime <= 0f) power.AddToPowerAmount();
        power.ActivateGodMode();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(4)]
    public void God_mode_rims_the_enemies_with_the_level_s_colour_and_play_goes_back_to_its_own(int level)
    {
        var outline = Boot(level);
        bool inPlay = EnemyOutline.Current(out var playColor, out _);
        // A play colour with zero alpha means the level has no rim in ordinary play, and Current
        // then returns false. The check after god mode must match whichever case the level is.
        Assert.Equal(outline.PlayColor.A > 0f, inPlay);
        StartGodMode();
        _game.Step();
        Assert.True(EnemyOutline.Current(out var color, out float width));
        Assert.Equal((outline.GodModeColor, outline.GodModeWidth), (color, width));
        PowerManager.Instance!.DisableGodMode();
        _game.Step();
        Assert.Equal(inPlay, EnemyOutline.Current(out var after, out _));
        if (inPlay) Assert.Equal(playColor, after);
    }

    [Fact]
    public void The_bright_outline_setting_wins_in_play_and_in_god_mode_and_nothing_is_left_after_the_level()
    {
        Boot(6);
        var store = SettingsStore.Instance!;
        store.Change(store.Current with { HighContrastEnemies = true });
        // The setting counts at once, without a frame in between.
        Assert.True(EnemyOutline.Current(out var color, out _));
        Assert.Equal(EnemyOutline.Bright, color);
        StartGodMode();
        _game.Step();
        Assert.True(EnemyOutline.Current(out color, out _));
        Assert.Equal(EnemyOutline.Bright, color);
        // Switched off before leaving, so a rim still reported in the next scene could only be
        // left over from the level.
        store.Change(store.Current with { HighContrastEnemies = false });
        _game.Engine.Scenes.LoadSceneAsync("ui-sandbox");
        _game.Step(2);
        Assert.False(EnemyOutline.Current(out _, out _));
    }

    [Fact]
    public void A_bright_level_darkens_its_enemies_bodies_not_their_gear_and_repaints_its_yellow_shields()
    {
        Boot(6);
        var glow = _game.ActiveScene.Roots.Select(r => r.GetComponent<EnemyGlow>()).Single(g => g != null)!;
        // Without a visible body colour the comparisons below would say nothing about darkening.
        Assert.True(glow.BodyColor.A > 0f);
        var gear = new List<MeshRenderer>();
        foreach (var enemy in SceneObject.FindAllWithTag("NPC"))
        {
            if (enemy.GetComponent<SkinnedMeshRenderer>() is not { } body) continue;
            Assert.Equal(glow.BodyColor, body.DrawMaterial!.Color);
            // Pieces of the body draw with its material; the gear (iron, wood, leather, shields) keeps its own colours.
            gear.AddRange(enemy.GetComponentsInChildren<MeshRenderer>(true).Where(g => g.DrawMaterial != null && !body.Pieces.Contains(g) && !ReferenceEquals(g.DrawMaterial, body.DrawMaterial)));
        }
        Assert.NotEmpty(gear);
        Assert.All(gear, g => Assert.NotEqual(glow.BodyColor, g.DrawMaterial!.Color));
        // Repaint is the colour put on and Repainted the one it replaces: some gear must show the
        // first and none may still show the second.
        Assert.Contains(gear, g => g.DrawMaterial!.Color == glow.Repaint!.Color);
        Assert.DoesNotContain(gear, g => g.DrawMaterial!.Color == glow.Repainted!.Color);
    }

    [Fact]
    public void Level_one_paints_its_clubs_dark_iron_so_they_stand_out_from_the_pale_god_mode_rim()
    {
        Boot(1);
        var glow = _game.ActiveScene.Roots.Select(r => r.GetComponent<EnemyGlow>()).Single(g => g != null)!;
        // Single also fixes the level at exactly one extra repaint.
        var repaint = Assert.Single(glow.MoreRepaints);
        // Enemies without a weapon head at this path drop out, so the check below makes sure that
        // some are left.
        var heads = SceneObject.FindAllWithTag("NPC")
            .Select(e => e.Transform.Find("Hips/Spine/Chest/RightUpperArm/RightElbow/RightHand/Weapon/Head"))
            .Where(h => h != null).Select(h => h!.GetComponent<MeshRenderer>()!).ToList();
        Assert.NotEmpty(heads);
        Assert.All(heads, h => Assert.Equal(repaint.To!.Color, h.DrawMaterial!.Color));
        // If both colours were equal, the check above would pass with nothing repainted.
        Assert.NotEqual(repaint.From!.Color, repaint.To!.Color);
    }
}
