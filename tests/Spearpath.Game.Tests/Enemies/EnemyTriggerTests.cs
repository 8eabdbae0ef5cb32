/*
 * Checks what a collision does to an enemy, depending on the tag of the thing that touched it.
 * Each test starts from a PlayStage with one standing enemy, and most hand a contact straight to
 * EnemyTrigger through PlayStage.Collide, so no physics is needed to produce it; the last test
 * drops a real rock instead. The properties read the enemy's state afresh at each use: health,
 * body renderers, root collider, splash and hit sound. Impacts are counted as root objects of the
 * stage.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Enemies;

public sealed class EnemyTriggerTests : IDisposable
{
    private readonly PlayStage _stage = new();
    private readonly SceneObject _enemy;

    public EnemyTriggerTests()
    {
        _enemy = PlayStage.Copy("enemy-standing", new Vector3(0, 0, 12), 180f);
        // Held up, so the body stays where it was put.
        _enemy.GetComponent<RigidBody>()!.IsKinematic = true;
        // An enemy counts as dead until its first frame, so without this step the death checks
        // would pass with no contact at all.
        _stage.Step();
    }

    public void Dispose() => _stage.Dispose();

    private EnemyHealth Health => _enemy.GetComponent<EnemyHealth>()!;
    private Collider RootCollider => _enemy.GetComponent<Collider>()!;
    private ParticleSystem Splash => _enemy.Transform.Find("Splash")!.GetComponent<ParticleSystem>()!;
    private AudioSource Source => _enemy.GetComponent<AudioSource>()!;
    private int HitSounds => _stage.Sounds.Plays(_stage.Audio.m_HitSound, Source);
    /// <summary>
    /// Looks at each renderer's own switch, on inactive children too, so false means that no
    /// skinned renderer is left enabled.
    /// </summary>
    private bool BodyShown => _enemy.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true).Any(r => r.Enabled);

    private static Collider Tagged(string tag)
    {
        var o = SceneObject.Create(tag);
        o.Tag = tag;
        // Stands four units to the side of the enemy; the contact point is passed to Collide
        // separately and does not depend on this position.
        o.Transform.Position = new Vector3(4, 1, 12);
        return o.AddComponent<SphereCollider>();
    }

    /// <summary>The splash is not playing 0.45 s after a contact and plays by 0.55 s; then it is stopped for the next check.</summary>
    private void AssertSplashHalfASecondLater()
    {
        _stage.StepSeconds(0.45f);
        Assert.False(Splash.IsPlaying);
        _stage.StepSeconds(0.1f);
        Assert.True(Splash.IsPlaying);
        Splash.Stop();
    }

    [Fact]
    public void A_rock_kills_the_enemy_with_one_impact_one_sound_and_a_late_splash()
    {
        var contact = new Vector3(0.2f, 1.4f, 11.7f);

        PlayStage.Collide(_enemy.GetComponent<EnemyTrigger>()!, Tagged("Rock"), contact);

        Assert.True(Health.IsDead());
        Assert.False(BodyShown);
        Assert.True(RootCollider.IsTrigger);
        var impact = Assert.Single(PlayStage.Roots("Impact"));
        Assert.Equal(contact, impact.Transform.Position);
        // The enemy is turned by 180 degrees, so an identity rotation shows that the impact does
        // not take over its facing.
        Assert.Equal(Quaternion.Identity, impact.Transform.Rotation);
        Assert.Equal(1, HitSounds);
        AssertSplashHalfASecondLater();
        // The splash check has used up 0.55 s, so the impact is still there at 3.85 s and gone at
        // 4.05 s.
        _stage.StepSeconds(3.3f);
        Assert.False(impact.IsDestroyed);
        _stage.StepSeconds(0.2f);
        Assert.True(impact.IsDestroyed);
    }

    [Fact]
    public void A_second_rock_only_splashes_again()
    {
        var trigger = _enemy.GetComponent<EnemyTrigger>()!;
        PlayStage.Collide(trigger, Tagged("Rock"), new Vector3(0, 1, 12));
        // This also stops the splash, so the check after the second rock can only pass if that
        // rock starts it again.
        AssertSplashHalfASecondLater();

        PlayStage.Collide(trigger, Tagged("Rock"), new Vector3(0, 1.5f, 12));

        // Only about 0.55 s have passed, so the first impact still exists and a second one would
        // make two.
        Assert.Single(PlayStage.Roots("Impact"));
        Assert.Equal(1, HitSounds);
        AssertSplashHalfASecondLater();
    }

    [Fact]
    public void Every_spike_contact_sounds_and_splashes_but_leaves_no_impact_and_the_body_solid()
    {
        var trigger = _enemy.GetComponent<EnemyTrigger>()!;
        for (int contact = 1; contact <= 2; contact++)
        {
            PlayStage.Collide(trigger, Tagged("Spikes"), new Vector3(0, 0.3f, 12));
            Assert.True(Health.IsDead());
            Assert.False(BodyShown);
            // The count rises with each contact, although the enemy is dead from the first one on;
            // a second rock, by contrast, adds no sound.
            Assert.Equal(contact, HitSounds);
            AssertSplashHalfASecondLater();
        }
        Assert.Empty(PlayStage.Roots("Impact"));
        Assert.False(RootCollider.IsTrigger);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Player")]
    [InlineData("Shield")]
    public void Other_collisions_do_nothing(string tag)
    {
        PlayStage.Collide(_enemy.GetComponent<EnemyTrigger>()!, Tagged(tag), new Vector3(0, 0, 12));
        // One second is well past the half-second splash delay, so a delayed effect has had time
        // to start.
        _stage.StepSeconds(1f);

        Assert.False(Health.IsDead());
        Assert.True(BodyShown);
        Assert.False(RootCollider.IsTrigger);
        Assert.Equal(0, HitSounds);
        Assert.False(Splash.IsPlaying);
        Assert.Empty(PlayStage.Roots("Impact"));
    }

    [Fact]
    public void Without_enemy_data_a_rock_still_kills_but_leaves_no_impact()
    {
        // A copy of an enemy that has lost its data: the copy never has any.
        var source = PlayStage.Copy("enemy-standing", new Vector3(30, 0, 12), 180f);
        SceneObject.Destroy(source.GetComponent<EnemyData>());
        // The destroyed component has to be gone before the copy is made, so a frame runs in
        // between.
        _stage.Step();
        var bare = SceneObject.Copy(source, new Vector3(-6, 0, 12), Quaternion.Identity);
        Assert.Null(bare.GetComponent<EnemyData>());
        // Gives the copy its first frame; before that it would count as dead without being hit.
        _stage.Step();

        PlayStage.Collide(bare.GetComponent<EnemyTrigger>()!, Tagged("Rock"), new Vector3(-6, 1, 12));

        Assert.True(bare.GetComponent<EnemyHealth>()!.IsDead());
        Assert.True(bare.GetComponent<Collider>()!.IsTrigger);
        Assert.Empty(PlayStage.Roots("Impact"));
        Assert.Equal(1, _stage.Sounds.Plays(_stage.Audio.m_HitSound, bare.GetComponent<AudioSource>()));
    }

    [Fact]
    public void A_thrown_rock_that_physics_drops_on_an_enemy_kills_it()
    {
        // Here the engine has to find the contact itself, so the rock needs its tag, layer,
        // collider and body. It starts above the kinematic enemy, which stays put beneath it, and
        // has 120 frames to strike.
        var rock = SceneObject.Create("Rock");
        rock.Tag = "Rock";
        rock.Layer = PlayStage.Layer("Rock");
        rock.Transform.Position = new Vector3(0, 3.2f, 12);
        rock.AddComponent<SphereCollider>().Radius = 0.3f;
        rock.AddComponent<RigidBody>().Mass = 5f;

        Assert.True(_stage.Game.Host.StepUntil(() => Health.IsDead(), 120), "the rock never struck the enemy");
        Assert.Equal(1, HitSounds);
        Assert.Single(PlayStage.Roots("Impact"));
    }
}
