/*
 * Drives FlashEnemy frame by frame and reads the emission colour of the enemy's material. A flash
 * climbs from the colour shown to the peak, holds it and falls to black, and it runs on game time,
 * so the time scale stretches it. The constructor builds one enemy with a flash and keeps its
 * material for most tests; those about shared materials and a missing renderer build their own.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

public sealed class FlashEnemyTests : IDisposable
{
    private static readonly Color Peak = new(1f, 0.6f, 0.2f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);
    private readonly GameTestHost _game = new();
    private readonly FlashEnemy _flash;
    private readonly Material _material;

    public FlashEnemyTests()
    {
        var enemy = SceneObject.Create("Enemy");
        var skin = enemy.AddComponent<SkinnedMeshRenderer>();
        _flash = enemy.AddComponent<FlashEnemy>();
        _flash.m_FlashColor = Peak;
        _flash.m_Renderer = skin;
        _game.Step();
        // Held in a field so that the emission can still be read after a test destroys the
        // renderer.
        _material = skin.Material;
    }

    public void Dispose() => _game.Dispose();

    private Color Emission => _material.GetColor(Material.EmissionColorProperty);

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 0.01f);
        Assert.Equal(expected.G, actual.G, 0.01f);
        Assert.Equal(expected.B, actual.B, 0.01f);
        Assert.Equal(expected.A, actual.A, 0.01f);
    }

    [Fact]
    public void A_flash_lights_only_its_own_enemy_not_others_of_the_same_material()
    {
        var shared = new Material();
        var one = Enemy("One", shared);
        var other = Enemy("Other", shared);
        _game.Step();

        one.ActivateFlashEffect();
        _game.Step();

        Assert.True(one.m_Renderer!.Material.IsKeywordEnabled(Material.EmissionKeyword));
        // Two thirds of the way up after one step, the flash must show here while the shared
        // material and the other enemy stay black.
        Assert.NotEqual(Black, one.m_Renderer.Material.EmissionColor);
        Assert.Equal(Color.Black, shared.EmissionColor);
        Assert.Equal(Color.Black, other.m_Renderer!.Material.EmissionColor);
    }

    private static FlashEnemy Enemy(string name, Material material)
    {
        var o = SceneObject.Create(name);
        var skin = o.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMaterial = material;
        var flash = o.AddComponent<FlashEnemy>();
        flash.m_FlashColor = Peak;
        flash.m_Renderer = skin;
        return flash;
    }

    [Fact]
    public void A_flash_ramps_up_over_three_frames_holds_and_ramps_down_to_black()
    {
        // A start that is neither black nor opaque shows that the ramp begins at the current
        // colour, alpha included.
        var start = new Color(0.3f, 0.3f, 0.3f, 0.5f);
        _material.SetColor(Material.EmissionColorProperty, start);

        _flash.ActivateFlashEffect();
        // The first sample comes before any step, because ActivateFlashEffect itself already shows
        // the first third of the ramp.
        var shown = new List<Color> { Emission };
        for (int frame = 0; frame < 15; frame++)
        {
            _game.Step();
            shown.Add(Emission);
        }

        // Up from the colour shown before, a third of the way per frame at 60 frames per second.
        AssertColor(Color.Lerp(start, Peak, 1f / 3f), shown[0]);
        // Red thus runs 0.3, 0.53, 0.77, 1 and alpha 0.5, 0.67, 0.83, 1.
        AssertColor(Color.Lerp(start, Peak, 2f / 3f), shown[1]);
        AssertColor(Peak, shown[2]);
        // The peak is held for 0.05 s: three frames or a frame more.
        int held = shown.Skip(2).TakeWhile(c => c == Peak).Count();
        // The samples after the hold are found from this count. With 3 held, the peak fills
        // samples 2 to 4, the ramp down 5 and 6, and black begins at 7.
        Assert.InRange(held, 3, 5);
        AssertColor(Color.Lerp(Peak, Black, 1f / 3f), shown[2 + held]);
        AssertColor(Color.Lerp(Peak, Black, 2f / 3f), shown[3 + held]);
        AssertColor(Black, shown[4 + held]);
        Assert.All(shown.Skip(4 + held), c => Assert.Equal(Black, c));
    }

    [Fact]
    public void Two_flashes_a_frame_apart_still_end_black()
    {
        _flash.ActivateFlashEffect();
        _game.Step();
        // The second flash starts while the first is still climbing, from a colour already lit. A
        // flash that returned to its starting colour, or two that worked against each other, could
        // leave the enemy glowing.
        _flash.ActivateFlashEffect();
        _game.Step(30);
        Assert.Equal(Black, Emission);
    }

    [Fact]
    public void Slow_motion_stretches_a_flash()
    {
        _game.Engine.Time.SetTimeScale(0.25f);
        _flash.ActivateFlashEffect();
        // At a quarter of the speed the three-frame climb takes twelve: one shown by the
        // activation and eleven stepped here. The hold and the fall take about twelve each, which
        // the 40 steps below cover.
        _game.Step(11);
        Assert.Equal(Peak, Emission);
        _game.Step(40);
        Assert.Equal(Black, Emission);
    }

    [Fact]
    public void A_flash_without_a_renderer_does_nothing()
    {
        // A body it was not given stays unlit: the flash only ever lights its own renderer.
        var bare = SceneObject.Create("Bare");
        var body = bare.AddComponent<SkinnedMeshRenderer>();
        var flash = bare.AddComponent<FlashEnemy>();
        flash.m_FlashColor = Peak;
        _game.Step();
        int routines = _game.Engine.Routines.Count;

        flash.ActivateFlashEffect();

        // An unchanged count shows that no routine was started, rather than one that runs without
        // effect.
        Assert.Equal(routines, _game.Engine.Routines.Count);
        _game.Step(20);
        Assert.False(body.Material.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(Color.Black, body.Material.EmissionColor);
        Assert.True(flash.IsActiveAndEnabled);
    }

    [Fact]
    public void A_flash_stops_when_the_body_is_gone()
    {
        _flash.ActivateFlashEffect();
        // Only the renderer is destroyed, in the middle of the climb; the FlashEnemy and its
        // object stay.
        SceneObject.Destroy(_flash.m_Renderer);
        _game.Step();
        var last = Emission;
        _game.Step(20);
        Assert.Equal(last, Emission);
        // The colour is frozen partway: the flash broke off and did not run down to black, which
        // would also have given a steady value.
        Assert.NotEqual(Black, Emission);
    }
}
