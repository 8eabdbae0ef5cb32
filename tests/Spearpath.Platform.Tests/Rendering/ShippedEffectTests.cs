/*
 * Plays the effect templates that come with the content, so it checks their data as well as the
 * particle code. Each template is copied into the scene, stepped and then inspected across all
 * particle systems in the copy. An edit to a template can break these tests through its timing,
 * particle counts or number of systems.
 */
using Spearpath.Platform.Tests.Animation;

namespace Spearpath.Platform.Tests.Rendering;

public sealed class ShippedEffectTests
{
    [Theory]
    [InlineData("fx-impact")]
    [InlineData("fx-splash")]
    [InlineData("fx-shield-sparks")]
    [InlineData("fx-rock-dust")]
    [InlineData("fx-confetti")]
    public void A_one_shot_effect_copied_into_the_scene_bursts_and_then_ends(string template)
    {
        using var e = new AnimTestEngine();
        var fx = SceneObject.Copy(e.Engine.Content.GetTemplate(template), new Vector3(0, 1, 0), Quaternion.Identity);
        var systems = fx.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);
        e.Step(3);
        Assert.True(systems.Sum(s => s.ParticleCount) > 5);
        Assert.True(systems[0].IsPlaying);
        // Eight seconds is the upper limit for every listed effect, child systems included; a
        // looping system would also fail here.
        e.StepSeconds(8f);
        Assert.All(systems, s => Assert.False(s.IsPlaying));
        Assert.All(systems, s => Assert.Equal(0, s.ParticleCount));
    }

    [Fact]
    public void The_trail_follows_a_moving_spear_and_stops_when_told()
    {
        using var e = new AnimTestEngine();
        var trail = SceneObject.Copy(e.Engine.Content.GetTemplate("fx-trail"), Vector3.Zero, Quaternion.Identity).GetComponent<ParticleSystem>()!;
        // The trail moves 0.3 units before each step, 6 units in all.
        for (int i = 0; i < 20; i++) { trail.Transform.Position += new Vector3(0, 0, 0.3f); e.Step(); }
        Assert.True(trail.ParticleCount > 40);
        trail.Stop();
        e.StepSeconds(1f);
        Assert.Equal(0, trail.ParticleCount);
    }

    [Fact]
    public void Stopping_and_playing_an_effect_restarts_every_system_in_it()
    {
        using var e = new AnimTestEngine();
        var fx = SceneObject.Copy(e.Engine.Content.GetTemplate("fx-confetti"), Vector3.Zero, Quaternion.Identity);
        var root = fx.GetComponent<ParticleSystem>()!;
        var systems = fx.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(3, systems.Length);
        e.Step(20);
        // Called on the root alone, yet all three systems must stop and later play, with no step
        // in between.
        root.Stop();
        Assert.All(systems, s => Assert.False(s.IsPlaying));
        root.Play();
        Assert.All(systems, s => Assert.True(s.IsPlaying));
    }
}
