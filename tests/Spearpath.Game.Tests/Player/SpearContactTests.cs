/*
 * Checks what a spear does to the things it hits, from rocks, chains and shields to enemies and
 * their body parts. Each test puts a target on the stage, hands its collider to a spear through
 * PlayStage.Touch and reads the effects, sounds, power meter and damage. The contact goes through
 * cases in order: tagged objects, then the enemy root's layer, then body parts, and what an
 * earlier case takes does not reach the later ones. Some results are there at once; others, such
 * as destroyed objects, severed parts and slow motion, are read only after frames have passed.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class SpearContactTests : IDisposable
{
    private static readonly Vector3 EnemyAt = new(0, 0, 12);
    /// <summary>
    /// These are paths from the enemy's root down its bones, for Transform.Find. They have to match
    /// the names in the enemy templates, or the lookups below fail.
    /// </summary>
    private const string LeftThigh = "Hips/LeftUpperLeg";
    private const string Belly = "Hips/Spine";
    private const string LeftHand = "Hips/Spine/Chest/LeftUpperArm/LeftElbow/LeftHand";
    private const string Head = "Hips/Spine/Chest/Neck/Head";

    private readonly PlayStage _stage = new();

    public void Dispose() => _stage.Dispose();

    private SceneObject Enemy(string template = "enemy-standing")
    {
        var enemy = PlayStage.Copy(template, EnemyAt, 180f);
        // One frame lets the enemy's components start before a test changes or hits them.
        _stage.Step();
        return enemy;
    }

    private static Collider Part(SceneObject enemy, string path) => enemy.Transform.Find(path)!.GetComponent<Collider>()!;
    private static BodyScript Body(SceneObject enemy, string path) => enemy.Transform.Find(path)!.GetComponent<BodyScript>()!;
    private static EnemyHealth Health(SceneObject enemy) => enemy.GetComponent<EnemyHealth>()!;
    /// <summary>
    /// Tells whether the mesh is cut at the bone. This is separate from isBroken on the body part,
    /// which is already set when the contact returns, while the tests look for the cut a frame
    /// later.
    /// </summary>
    private static bool Severed(SceneObject enemy, string path) => enemy.GetComponent<SkinnedMeshRenderer>()!.IsSevered(enemy.Transform.Find(path)!);

    /// <summary>
    /// Counts one clip on one source, so the metal sound of a shield does not add to it.
    /// </summary>
    private int HitSounds => _stage.Sounds.Plays(_stage.Audio.m_HitSound, _stage.AudioSource);
    private float Meter => _stage.Power.CurrentPowerAmount;
    private bool SlowMotion => _stage.Time.IsSlowMotionOn;

    /// <summary>Slow motion is not on 0.2 s after a contact, and is on by 0.3 s.</summary>
    private void AssertSlowMotionStartsAQuarterSecondLater()
    {
        // The two steps bracket a delay of 0.25 s. A test may step one frame before calling this,
        // as a frame plus 0.2 s still falls short of the delay.
        _stage.StepSeconds(0.2f);
        Assert.False(SlowMotion);
        _stage.StepSeconds(0.1f);
        Assert.True(SlowMotion);
        // Read right after the start, because the scale climbs back towards normal while slow
        // motion runs.
        Assert.True(_stage.Engine.Time.Scale < 0.1f);
    }

    private void AssertNoSlowMotionFollows()
    {
        // Twice the usual delay, so a start that came somewhat late would still show.
        _stage.StepSeconds(0.5f);
        Assert.False(SlowMotion);
        Assert.Equal(1f, _stage.Engine.Time.Scale);
    }

    /// <summary>An object that would be damaged and killed by the later branches, if they ran.</summary>
    private static (SceneObject Target, BodyScript Body, EnemyHealth Health) Decoy(string tag, Vector3 at)
    {
        var o = SceneObject.Create(tag + " decoy");
        o.Tag = tag;
        // The layer marks the object as an enemy root, so a contact that got past the tag would
        // reach the enemy case.
        o.Layer = PlayStage.Layer("NPC");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        var health = o.AddComponent<EnemyHealth>();
        health.maxHp = 10;
        o.AddComponent<EnemyData>().Enemy = Engine.Current.Content.GetAsset<Enemy>("enemies/mannequin");
        var body = o.AddComponent<BodyScript>();
        body.BodyPart = BodyPart.Spine;
        // A hit does 10 damage, so a single one would already break this part and leave a clear
        // trace.
        body.DamageBeforeBreak = 5f;
        return (o, body, health);
    }

    [Theory]
    [InlineData("Rock")]
    [InlineData("Chain")]
    [InlineData("SpikeActivator")]
    [InlineData("Shield")]
    public void Tagged_objects_are_handled_before_the_enemy_and_body_part_branches(string tag)
    {
        var (target, body, health) = Decoy(tag, new Vector3(4, 1, 8));
        // The chain case works on a hinge, so its decoy gets one, together with the rigid body the
        // joint acts on.
        if (tag == "Chain")
        {
            target.AddComponent<RigidBody>();
            target.AddComponent<HingeJoint>();
        }
        _stage.Step();
        // God mode is on so that the enemy case, if it were reached, would kill the decoy and not
        // just play a sound.
        _stage.StartGodMode();
        var spear = _stage.Spear();

        PlayStage.Touch(spear, target.GetComponent<Collider>()!);
        _stage.Step();

        // No god-mode kill, no damage, no hit sound, no impact effect.
        Assert.False(health.IsDead());
        Assert.Equal(0f, body.CurrentDamage);
        Assert.Equal(0, HitSounds);
        Assert.Empty(PlayStage.Roots("Impact"));
        Assert.False(spear.m_SpearTrails!.IsPlaying);
    }

    /// <summary>
    /// With no special tag the same decoy falls to the enemy layer. The one hit sound proves that
    /// this case ran; the empty meter and the undamaged part prove that the contact ended there.
    /// </summary>
    [Fact]
    public void The_enemy_layer_is_handled_before_body_parts()
    {
        var (target, body, health) = Decoy("Untagged", new Vector3(4, 1, 8));
        _stage.Step();
        var spear = _stage.Spear();

        PlayStage.Touch(spear, target.GetComponent<Collider>()!);
        _stage.Step();

        Assert.Equal(0f, body.CurrentDamage);
        Assert.False(health.IsDead());
        Assert.Equal(0f, Meter);
        Assert.Equal(1, HitSounds);
        Assert.Empty(PlayStage.Roots("Impact"));
        AssertNoSlowMotionFollows();
    }

    [Fact]
    public void A_spear_shatters_a_rock_and_breaks_itself_without_a_hit_sound()
    {
        var rock = SceneObject.Create("Rock");
        rock.Tag = "Rock";
        rock.Transform.Position = new Vector3(3, 1.5f, 9);
        var rockCollider = rock.AddComponent<SphereCollider>();
        var spear = _stage.Spear();

        PlayStage.Touch(spear, rockCollider);
        var shards = Assert.Single(PlayStage.Roots("RockBreak"));
        Assert.Equal(rock.Transform.Position, shards.Transform.Position);
        Assert.Equal(Quaternion.Identity, shards.Transform.Rotation);
        // The rock is hidden within the contact itself, while the spear is checked only after the
        // next frame.
        Assert.False(rock.ActiveSelf);
        _stage.Step();

        Assert.True(spear.SceneObject.IsDestroyed);
        Assert.Equal(0, HitSounds);
        Assert.Equal(0f, Meter);
        // The shards last about ten seconds: they are still there 9.8 s on and gone 0.3 s later.
        _stage.StepSeconds(9.8f);
        Assert.False(shards.IsDestroyed);
        _stage.StepSeconds(0.3f);
        Assert.True(shards.IsDestroyed);
    }

    [Fact]
    public void A_spear_through_a_chain_link_breaks_only_that_hinge_and_flies_on()
    {
        var gallows = PlayStage.Copy("chain-ball", new Vector3(6, 0, 10));
        _stage.Step();
        var link2 = gallows.Transform.Find("Link 2")!.SceneObject;
        var spear = _stage.Spear();

        PlayStage.Touch(spear, link2.GetComponent<Collider>()!);
        _stage.Step();

        // Looked up only after the step, which gives the removal of the hinge a frame to take
        // effect.
        Assert.Null(link2.GetComponent<HingeJoint>());
        Assert.NotNull(gallows.Transform.Find("Link 1")!.GetComponent<HingeJoint>());
        Assert.False(spear.SceneObject.IsDestroyed);
        Assert.Equal(0, HitSounds);
        Assert.Equal(0f, Meter);
    }

    [Fact]
    public void Two_spears_on_a_spike_switch_fire_both_traps_each_time()
    {
        var spikes = PlayStage.Copy("spike-activator", new Vector3(-4, 0, 10)).GetComponent<ActivateSpikes>()!;
        var left = SceneObject.Create("Left trap").AddComponent<Animator>();
        var right = SceneObject.Create("Right trap").AddComponent<Animator>();
        spikes.m_LeftSpikes = left;
        spikes.m_RightSpikes = right;
        _stage.Step();

        for (int hit = 0; hit < 2; hit++)
        {
            // Cleared before each hit, or the triggers left by the first spear would pass for ones
            // set by the second.
            left.ResetTrigger(Constants.ACTIVATE_SPIKES_ID);
            right.ResetTrigger(Constants.ACTIVATE_SPIKES_ID);
            var spear = _stage.Spear();
            PlayStage.Touch(spear, spikes.GetComponent<Collider>()!);
            Assert.True(left.IsTriggerSet(Constants.ACTIVATE_SPIKES_ID));
            Assert.True(right.IsTriggerSet(Constants.ACTIVATE_SPIKES_ID));
            _stage.Step();
            Assert.False(spear.SceneObject.IsDestroyed);
        }
        Assert.Equal(0, HitSounds);
        Assert.Equal(0f, Meter);
    }

    [Fact]
    public void A_spear_breaks_on_a_shield_with_sparks_and_the_metal_sound()
    {
        var lines = new List<string>();
        _stage.Engine.Log.LineWritten += lines.Add;
        var enemy = Enemy("enemy-shield");
        var shield = enemy.Transform.Find("Hips/Spine/Chest/LeftUpperArm/ShieldForearm/ShieldGear/Shield")!.GetComponent<Collider>()!;
        var spear = _stage.Spear(new Vector3(0.5f, 1.2f, 10));
        // Worked out before the contact, while the spear and the shield are both still in place.
        var expectedAt = shield.ClosestPointOnBounds(spear.Transform.Position);

        PlayStage.Touch(spear, shield);
        var sparks = Assert.Single(PlayStage.Roots("ShieldSparks"));
        Assert.Equal(expectedAt, sparks.Transform.Position);
        Assert.Equal(Quaternion.Identity, sparks.Transform.Rotation);
        _stage.Step();

        Assert.True(spear.SceneObject.IsDestroyed);
        Assert.Equal(1, _stage.Sounds.Plays(_stage.Audio.m_ShieldHitSound, _stage.AudioSource));
        // Compares the whole logged line letter by letter, so this text has to stay exactly as the
        // code writes it.
        Assert.Single(lines, l => l == "playinf metal sound");
        Assert.Equal(0, HitSounds);
        Assert.Equal(0f, Meter);
        // The elbow on the same arm stays unhurt, so the hit ends at the shield and does not pass
        // on to a body part.
        Assert.Equal(0f, Body(enemy, "Hips/Spine/Chest/LeftUpperArm/LeftElbow").CurrentDamage);
        // The sparks last about three seconds: there after 2.8 s, gone by 3.1 s.
        _stage.StepSeconds(2.8f);
        Assert.False(sparks.IsDestroyed);
        _stage.StepSeconds(0.3f);
        Assert.True(sparks.IsDestroyed);
    }

    [Fact]
    public void Without_god_mode_the_enemy_root_only_plays_the_hit_sound()
    {
        var enemy = Enemy();
        var spear = _stage.Spear();

        PlayStage.Touch(spear, enemy.GetComponent<Collider>()!);

        Assert.False(Health(enemy).IsDead());
        // The sound is the only trace. Touching the root charges no meter, unlike touching a body
        // part or a wall.
        Assert.Equal(1, HitSounds);
        Assert.Equal(0f, Meter);
        Assert.Empty(PlayStage.Roots("Impact"));
        Assert.Empty(PlayStage.Roots("Splash"));
        AssertNoSlowMotionFollows();
    }

    [Fact]
    public void In_god_mode_a_spear_on_the_enemy_root_kills_it_with_two_effects_and_slow_motion()
    {
        var enemy = Enemy();
        _stage.StartGodMode();
        _stage.Step();
        var spear = _stage.Spear();
        var at = enemy.Transform.Position;

        PlayStage.Touch(spear, enemy.GetComponent<Collider>()!);

        Assert.True(Health(enemy).IsDead());
        Assert.Equal(1, HitSounds);
        var impact = Assert.Single(PlayStage.Roots("Impact"));
        var splash = Assert.Single(PlayStage.Roots("Splash"));
        // For this enemy, turned by 180 degrees, the impact appears 1 up and 2.5 further along the
        // world's z axis, while the splash sits at the root itself.
        Assert.Equal(at + new Vector3(0, 1, 2.5f), impact.Transform.Position);
        Assert.Equal(at, splash.Transform.Position);
        AssertSlowMotionStartsAQuarterSecondLater();

        // Both effects go 5 s of game time after the kill; slow motion stretches that in real time.
        Assert.True(_stage.Game.Host.StepUntil(() => impact.IsDestroyed, 2000));
        Assert.True(splash.IsDestroyed);
        // Game time counts from the start of the stage, so it also holds the frames before the
        // kill; the range leaves 0.6 s for them.
        Assert.InRange(_stage.Engine.Time.Time - 5f, 0f, 0.6f);
    }

    [Fact]
    public void In_god_mode_a_dead_enemy_or_one_without_hit_points_only_sounds()
    {
        var dead = Enemy();
        // An enemy's definition on a root without hit points cannot be killed.
        var statueObject = SceneObject.Create("Statue");
        statueObject.Layer = PlayStage.Layer("NPC");
        statueObject.Transform.Position = new Vector3(5, 1, 10);
        var statue = statueObject.AddComponent<BoxCollider>();
        statueObject.AddComponent<EnemyData>().Enemy = Engine.Current.Content.GetAsset<Enemy>("enemies/mannequin");
        // Killed before god mode starts, so the spear meets an enemy whose health is already gone.
        Health(dead).ClearHealth();
        _stage.StartGodMode();
        _stage.Step();

        PlayStage.Touch(_stage.Spear(), dead.GetComponent<Collider>()!);
        PlayStage.Touch(_stage.Spear(), statue);

        // One hit sound for each contact, so the sound does not depend on a kill.
        Assert.Equal(2, HitSounds);
        Assert.Empty(PlayStage.Roots("Impact"));
        AssertNoSlowMotionFollows();
    }

    [Fact]
    public void A_kill_while_slow_motion_runs_does_not_restart_it()
    {
        var enemy = Enemy();
        _stage.StartGodMode();
        _stage.Time.ApplySlowMotion();
        // Slow motion starts with a scale below 0.1. After 40 frames it is above 0.3, far enough
        // up for a fall back to the start to be noticed.
        _stage.Step(40);
        float climbed = _stage.Engine.Time.Scale;
        Assert.True(climbed > 0.3f);

        PlayStage.Touch(_stage.Spear(), enemy.GetComponent<Collider>()!);
        // 0.25 s of game time at these scales is well under 40 real frames.
        float before = _stage.Engine.Time.Scale;
        _stage.Step(40);
        Assert.True(Health(enemy).IsDead());
        // A restart would drop the scale and begin the climb again with fewer than 40 frames left,
        // so it would end below the value that the first 40 frames reached.
        Assert.True(_stage.Engine.Time.Scale > before);
    }

    /// <summary>
    /// A hit takes 10 of the 30 hit points. The thigh breaks from it, the belly holds and flashes,
    /// and the hand neither breaks nor costs the enemy hit points.
    /// </summary>
    public static TheoryData<string, bool, int, bool> BodyHits => new()
    {
        // part, breaks, hit points left of 30, flashes
        { LeftThigh, true, 20, false },
        { Belly, false, 20, true },
        { LeftHand, false, 30, false },
    };

    [Theory]
    [MemberData(nameof(BodyHits))]
    public void A_body_part_hit_damages_charges_the_meter_and_breaks_only_at_its_threshold(string path, bool breaks, int hpLeft, bool flashes)
    {
        var enemy = Enemy();
        var part = Part(enemy, path);
        var material = enemy.GetComponent<SkinnedMeshRenderer>()!.Material;

        PlayStage.Touch(_stage.Spear(), part);

        Assert.Equal(breaks, Body(enemy, path).isBroken);
        Assert.Equal(hpLeft, Health(enemy).CurrentHealth);
        // A flash is read as an emission colour other than opaque black.
        Assert.Equal(flashes, material.EmissionColor != new Color(0, 0, 0, 1));
        Assert.Equal(10f, Meter);
        Assert.Equal(1, HitSounds);
        var impact = Assert.Single(PlayStage.Roots("Impact"));
        Assert.Equal(part.Transform.Position, impact.Transform.Position);
        // The mesh gets one frame to be cut. That is short enough to keep the slow motion check
        // below within its quarter second.
        _stage.Step();
        Assert.Equal(breaks, Severed(enemy, path));
        if (breaks) AssertSlowMotionStartsAQuarterSecondLater();
        else AssertNoSlowMotionFollows();
    }

    [Fact]
    public void A_wall_still_charges_the_meter_and_sounds()
    {
        var wall = SceneObject.Create("Wall");
        wall.Transform.Position = new Vector3(0, 1, 15);
        var collider = wall.AddComponent<BoxCollider>();
        collider.Size = new Vector3(6, 3, 0.5f);

        PlayStage.Touch(_stage.Spear(), collider);

        // A plain object charges the meter by the same 10 as a body part; what it lacks is the
        // impact effect.
        Assert.Equal(10f, Meter);
        Assert.Equal(1, HitSounds);
        Assert.Empty(PlayStage.Roots("Impact"));
        AssertNoSlowMotionFollows();
    }

    /// <summary>
    /// Reaching the threshold is enough. With 20, the first hit brings the damage to 10 and the
    /// head holds; the second brings it to 20 and the head breaks.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(20f, 2)]
    public void Every_head_hit_shows_headshot_and_the_head_breaks_only_at_its_threshold(float threshold, int hitsToBreak)
    {
        var enemy = Enemy();
        var head = Body(enemy, Head);
        // Set after the enemy has started, so it replaces the threshold that came with the
        // template.
        head.DamageBeforeBreak = threshold;
        var encourage = _stage.Audio.m_EncourageSound;

        for (int hit = 1; hit <= hitsToBreak; hit++)
        {
            PlayStage.Touch(_stage.Spear(), Part(enemy, Head));
            Assert.Equal("HEADSHOT", HudView.Text("m_EncourageText"));
            Assert.True(HudView.Shows("m_EncourageText"));
            Assert.Equal(hit, _stage.Sounds.Plays(encourage, _stage.PlayerSource));
            Assert.Equal(hit, HitSounds);
            Assert.Equal(10f * hit, head.CurrentDamage);
            bool broken = hit == hitsToBreak;
            Assert.Equal(broken, head.isBroken);
            _stage.Step();
            Assert.Equal(broken, Severed(enemy, Head));
            if (!broken)
            {
                // A second hit would still leave 10 by damage alone, so the death checked after
                // the loop comes from the break and not from lost hit points.
                Assert.Equal(20, Health(enemy).CurrentHealth);
                // This also lets half a second pass, so the next hit falls in normal time.
                AssertNoSlowMotionFollows();
            }
        }
        // The head is critical: breaking it kills the enemy.
        Assert.True(Health(enemy).IsDead());
        AssertSlowMotionStartsAQuarterSecondLater();
    }

    [Fact]
    public void A_part_marked_broken_without_damage_is_cut_on_a_hit_and_takes_no_damage()
    {
        var enemy = Enemy();
        var knee = Body(enemy, "Hips/LeftUpperLeg/LeftKnee");
        // As the locomotion marks a knee below a broken thigh.
        knee.isBroken = true;

        PlayStage.Touch(_stage.Spear(), Part(enemy, "Hips/LeftUpperLeg/LeftKnee"));
        _stage.Step();

        // Damage is still zero, so the cut follows from the flag alone and not from reaching a
        // threshold.
        Assert.Equal(0f, knee.CurrentDamage);
        Assert.Equal(30, Health(enemy).CurrentHealth);
        Assert.True(Severed(enemy, "Hips/LeftUpperLeg/LeftKnee"));
        Assert.Equal(10f, Meter);
        AssertSlowMotionStartsAQuarterSecondLater();
    }

    [Fact]
    public void A_broken_part_hit_again_takes_no_damage_but_starts_slow_motion_again()
    {
        var enemy = Enemy();
        var thigh = Body(enemy, LeftThigh);
        PlayStage.Touch(_stage.Spear(), Part(enemy, LeftThigh));
        _stage.Step();
        AssertSlowMotionStartsAQuarterSecondLater();
        // Waits until the first slow motion is over. A second start could not be told from the
        // first while that still ran.
        Assert.True(_stage.Game.Host.StepUntil(() => !SlowMotion, 300));

        PlayStage.Touch(_stage.Spear(), Part(enemy, LeftThigh));

        // Damage and hit points keep the values of the first hit, while the sounds and the meter
        // count both.
        Assert.Equal(10f, thigh.CurrentDamage);
        Assert.Equal(20, Health(enemy).CurrentHealth);
        Assert.Equal(2, HitSounds);
        Assert.Equal(20f, Meter);
        AssertSlowMotionStartsAQuarterSecondLater();
    }

    [Fact]
    public void A_spear_gone_before_the_quarter_second_starts_no_slow_motion()
    {
        var enemy = Enemy();
        var spear = _stage.Spear();
        PlayStage.Touch(spear, Part(enemy, LeftThigh));
        // Three frames are well short of the quarter second. The delayed start depends on the
        // spear still being there, so destroying it calls off the slow motion but not the break,
        // which is already done.
        _stage.Step(3);
        SceneObject.Destroy(spear.SceneObject);

        Assert.True(Body(enemy, LeftThigh).isBroken);
        AssertNoSlowMotionFollows();
    }

    [Fact]
    public void A_headshot_without_a_player_shows_the_text_but_plays_no_encouragement()
    {
        var enemy = Enemy();
        SceneObject.Destroy(_stage.Player);
        // The player is fully gone before the spear is made, so the spear never has a player to
        // work with.
        _stage.Step();
        var spear = _stage.Spear();

        PlayStage.Touch(spear, Part(enemy, Head));

        Assert.Equal("HEADSHOT", HudView.Text("m_EncourageText"));
        Assert.Equal(0, _stage.Sounds.Plays(_stage.Audio.m_EncourageSound));
        // A missing player costs only the encouragement sound; the hit itself still breaks the
        // head.
        Assert.True(Body(enemy, Head).isBroken);
    }
}
