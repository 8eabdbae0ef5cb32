/*
 * Copies enemy templates into a booted game and checks them after a few frames, when anything that
 * starts by itself has shown. One test looks for particle effects that play unasked. The other
 * checks the walker's banner, a physics body outside the ragdoll's list of bones that has to
 * follow the chest through its joint.
 */
using Spearpath.Game.Tests.Ragdoll;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

/// <summary>The enemy templates as they come into a level: what they show and what hangs on them.</summary>
public sealed class EnemyTemplateTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("enemy-standing")]
    [InlineData("enemy-ragdoll")]
    [InlineData("enemy-shield")]
    [InlineData("enemy-walker")]
    [InlineData("enemy-walker-fast")]
    [InlineData("enemy-shield-walker")]
    [InlineData("enemy-shield-walker-fast")]
    [InlineData("enemy-thrower")]
    public void An_enemy_appears_without_a_puff(string template)
    {
        RagdollWarrior.Floor();
        var enemy = SceneObject.Copy(Engine.Current.Content.GetTemplate(template), new Vector3(0, 0, 5), Quaternion.Identity);
        _game.Step(3);
        foreach (var fx in enemy.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            Assert.False(fx.IsPlaying, $"{template}: {fx.SceneObject.Name} plays as the enemy appears");
        // The splash still plays, cloud and all, when a deadly contact asks for it.
        var splash = enemy.Transform.Find("Splash")!.GetComponent<ParticleSystem>()!;
        // Playing the parent must start its child Cloud too, so the silence above does not come
        // from a splash that cannot play.
        splash.Play();
        Assert.True(splash.Transform.Find("Cloud")!.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    [Fact]
    public void The_walkers_banner_is_no_bone_and_turns_with_the_chest()
    {
        RagdollWarrior.Floor();
        var walker = SceneObject.Copy(Engine.Current.Content.GetTemplate("enemy-walker"), new Vector3(0, 0, 5), Quaternion.Identity);
        _game.Step(5);
        var banner = walker.Transform.Find("Banner")!;
        var chest = walker.Transform.Find("Hips/Spine/Chest")!;
        var ragdoll = walker.GetComponent<RagdollSystem>()!;
        Assert.DoesNotContain(ragdoll.BodyComponents, r => r.Transform == banner);
        Assert.False(banner.GetComponent<RigidBody>()!.IsKinematic, "the banner should hang on its joint, not stand kinematic");

        // The chest leans 35° forward and stays there: the banner's pole leans with it.
        walker.GetComponent<Animator>()!.Enabled = false;
        // The banner's rotation as seen from the chest, which stays the same if both turn as one.
        // The animator is switched off first, since it would otherwise pose the chest again and
        // undo the lean.
        var relative = Quaternion.Inverse(chest.Rotation) * banner.Rotation;
        chest.LocalRotation = MathUtil.FromEuler(35f, 0f, 0f) * chest.LocalRotation;
        _game.StepSeconds(1.5f);
        var now = Quaternion.Inverse(chest.Rotation) * banner.Rotation;
        // The angle between the relative rotation before and after; up to 15° is allowed for a
        // banner that swings on its joint.
        float drift = MathUtil.Angle(relative, now);
        Assert.True(drift < 15f, $"the banner drifted {drift:F1}° from the chest");
        // Small drift would also result if the chest had gone back upright with its banner. The
        // banner's own tilt is therefore measured too, and must keep more than 25° of the 35°.
        float lean = MathUtil.Angle(Quaternion.Identity, banner.Rotation);
        Assert.True(lean > 25f, $"the banner leans only {lean:F1}°");
    }
}
