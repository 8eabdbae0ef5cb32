/*
 * Boots levels from a written profile and reads the emission on the enemies' body materials.
 * Bodies gathers the renderers to check, and LevelGlow takes the expected colour from the level
 * itself, so retuning a level's glow does not break the tests.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Level;

/// <summary>The night levels' enemy glow in the real levels: every enemy glows, a flash gives the glow back, the day levels have none.</summary>
public sealed class EnemyGlowTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    private static List<SkinnedMeshRenderer> Bodies()
    {
        var bodies = new List<SkinnedMeshRenderer>();
        // Only a skinned renderer on the tagged object itself counts; tagged objects without one
        // are passed over.
        foreach (var enemy in SceneObject.FindAllWithTag("NPC"))
            if (enemy.GetComponent<SkinnedMeshRenderer>() is { } body) bodies.Add(body);
        return bodies;
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(7, true)]
    [InlineData(1, false)]
    public void Every_enemy_of_a_night_level_glows(int level, bool glows)
    {
        _game.WriteProfile(level);
        _game.Boot();
        _game.Step(3);
        var bodies = Bodies();
        Assert.NotEmpty(bodies);
        // Opaque black and the default colour both count as no glow, so a day level passes with
        // either.
        foreach (var body in bodies)
            Assert.Equal(glows, body.Material.ActiveEmission != new Color(0f, 0f, 0f, 1f) && body.Material.ActiveEmission != default);
    }

    [Fact]
    public void The_glow_comes_back_after_a_hit_flash()
    {
        _game.WriteProfile(5);
        _game.Boot();
        _game.Step(3);
        var glow = LevelGlow();
        var body = Bodies().Find(b => b.GetComponent<FlashEnemy>() != null)!;
        Assert.Equal(glow, body.Material.EmissionColor);
        body.GetComponent<FlashEnemy>()!.ActivateFlashEffect();
        // Two frames are enough to see the flash's colour, and the half second after them is
        // enough for it to end.
        _game.Step(2);
        Assert.NotEqual(glow, body.Material.EmissionColor);
        _game.StepSeconds(0.5f);
        Assert.Equal(glow, body.Material.EmissionColor);
        Assert.True(body.Material.IsKeywordEnabled(Material.EmissionKeyword));
    }

    private static Color LevelGlow()
    {
        foreach (var root in Engine.Current.Scenes.ActiveScene.Roots)
            if (root.GetComponent<EnemyGlow>() is { } glow) return glow.GlowColor;
        // Throws rather than returning a default colour, which could match an unlit body by
        // accident.
        throw new InvalidOperationException("no enemy glow in the level");
    }
}
