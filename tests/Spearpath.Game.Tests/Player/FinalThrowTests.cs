/*
 * Checks how the throw after the finish completes the level. Two marks must both be set: the
 * static SpearTrigger.isLevelComplete, raised at the finish, and IsFinalSpear on the spear itself.
 * The spear ends either by striking something, where the tag of what it struck sets the
 * multiplier, or by being destroyed unspent, which pays double. That ending shows the result,
 * saves 50 coins times the multiplier with the next level, and lowers the static flag again. Tests
 * either set the marks by hand or go through the finish and the launcher.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class FinalThrowTests : IDisposable
{
    private readonly PlayStage _stage = new();

    /// <summary>
    /// The profile starts at level 1, so one completion reads as level 2 and a second one would be
    /// noticed.
    /// </summary>
    public FinalThrowTests() => _stage.Game.WriteProfile(1);

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The position lies well off the spear's path, since tests hand the contact over themselves. A
    /// different x keeps two zones in one test apart.
    /// </summary>
    private static Collider Zone(string tag, float x = 10f)
    {
        var o = SceneObject.Create(tag + " zone");
        o.Tag = tag;
        o.Layer = PlayStage.Layer("Prop");
        o.Transform.Position = new Vector3(x, 1, 20);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>A spear thrown after the finish, as the launcher marks it.</summary>
    private SpearTrigger FinalSpear()
    {
        SpearTrigger.isLevelComplete = true;
        var spear = _stage.Spear();
        spear.IsFinalSpear = true;
        return spear;
    }

    /// <summary>
    /// Reads the recorded progress events, so a level completed twice shows up as two entries even
    /// when the panel looks the same.
    /// </summary>
    private List<string> Completions => _stage.Game.Progressions().FindAll(p => p.StartsWith("Complete", StringComparison.Ordinal));
    private static bool ResultShown => HudView.Shows("m_LevelCompletePanel");

    private void EnterFinish()
    {
        var finish = PlayStage.Copy("finish", new Vector3(0, 0, 30));
        // Runs a frame with the finish in the scene before the player's trigger is told of the
        // touch.
        _stage.Step();
        PlayStage.Touch(_stage.PlayerTrigger, finish.GetComponent<Collider>()!);
    }

    /// <summary>
    /// Any tag outside the five zones pays the single amount: "Rock" gives X1 and 50 coins, while
    /// "6Points" gives X6 and 300.
    /// </summary>
    [Theory]
    [InlineData("2Points", 2)]
    [InlineData("4Points", 4)]
    [InlineData("6Points", 6)]
    [InlineData("8Points", 8)]
    [InlineData("10Points", 10)]
    [InlineData("Untagged", 1)]
    [InlineData("Rock", 1)]
    public void The_zone_the_final_spear_strikes_sets_the_multiplier(string tag, int multiplier)
    {
        var spear = FinalSpear();

        PlayStage.Collide(spear, Zone(tag));

        Assert.True(ResultShown);
        Assert.Equal("X" + multiplier, HudView.Text("m_ScoreMultiplier"));
        Assert.Equal((multiplier * 50).ToString(), HudView.Text("m_CoinAmount"));
        var saved = _stage.Game.ReadProfile();
        Assert.Equal((2, multiplier * 50), (saved.CurrentLevel, saved.CoinsAvailable));
        // Both marks are taken back on completion, so later contacts of this spear cannot pay
        // again.
        Assert.False(SpearTrigger.isLevelComplete);
        Assert.False(spear.IsFinalSpear);
        Assert.Single(Completions);
    }

    [Fact]
    public void A_final_spear_that_strikes_nothing_pays_double_when_it_expires()
    {
        SpearTrigger.isLevelComplete = true;
        // The launcher may not be ready straight away, so it gets up to 60 steps before the throw.
        _stage.Game.Host.StepUntil(() => _stage.Launcher.CanFire, 60);
        _stage.Launcher.LaunchProjectile();
        var spear = Assert.Single(PlayStage.ThrownSpears());
        Assert.True(spear.IsFinalSpear);

        // Together the two waits bracket a spear life of 5 seconds: still flying at 4.9 s, gone at
        // 5.1 s.
        _stage.StepSeconds(4.9f);
        Assert.False(ResultShown);
        _stage.StepSeconds(0.2f);
        Assert.True(spear.SceneObject.IsDestroyed);
        Assert.True(ResultShown);
        // Missing everything pays X2, more than the X1 for striking something without a zone tag.
        Assert.Equal("X2", HudView.Text("m_ScoreMultiplier"));
        Assert.Equal("100", HudView.Text("m_CoinAmount"));
        Assert.False(SpearTrigger.isLevelComplete);
        Assert.Single(Completions);
    }

    [Theory]
    [InlineData(true, "X6")]
    [InlineData(false, "X2")]
    public void Of_two_final_spears_only_the_first_to_end_completes_the_level(bool firstCollides, string shown)
    {
        var first = FinalSpear();
        // Both spears are marked before either one ends, so the second still carries its mark when
        // the first has already completed the level.
        var second = FinalSpear();

        if (firstCollides) PlayStage.Collide(first, Zone("6Points"));
        else SceneObject.Destroy(first.SceneObject);
        // Gives the destruction a frame to be carried out, as the X2 case depends on it.
        _stage.Step();
        Assert.Equal(shown, HudView.Text("m_ScoreMultiplier"));

        // The second spear goes through both endings, a strike on the best zone and then
        // destruction, and neither may change the result, add an event or raise the level.
        PlayStage.Collide(second, Zone("10Points", -10f));
        SceneObject.Destroy(second.SceneObject);
        _stage.Step();

        Assert.Equal(shown, HudView.Text("m_ScoreMultiplier"));
        Assert.Single(Completions);
        Assert.Equal(2, _stage.Game.ReadProfile().CurrentLevel);
    }

    [Fact]
    public void Reaching_the_finish_turns_live_spears_solid_and_stops_the_level()
    {
        // Made before the finish and left unmarked, as an ordinary spear in flight would be.
        var thrown = _stage.Spear();
        var thrownCollider = thrown.GetComponent<Collider>()!;
        Assert.True(thrownCollider.IsTrigger);
        _stage.GameManager.StartLevel = true;

        EnterFinish();

        Assert.True(SpearTrigger.isLevelComplete);
        // No longer a trigger, the collider now meets things as a solid body, and striking a zone
        // is a collision rather than a trigger touch.
        Assert.False(thrownCollider.IsTrigger);
        Assert.False(_stage.GameManager.StartLevel);
        Assert.True(HudView.Shows("m_AimText"));
        Assert.True(HudView.Field<ParticleSystem>("m_LevelCompleteParticles").IsPlaying);
        // The spear alive at the finish was thrown before it: it completes nothing.
        PlayStage.Collide(thrown, Zone("10Points"));
        Assert.False(ResultShown);
    }

    [Fact]
    public void In_the_final_throw_a_contact_only_stops_the_trail()
    {
        var enemy = PlayStage.Copy("enemy-standing", new Vector3(0, 0, 12), 180f);
        var rock = SceneObject.Create("Rock");
        rock.Tag = "Rock";
        rock.Transform.Position = new Vector3(3, 1, 8);
        var rockCollider = rock.AddComponent<SphereCollider>();
        _stage.Step();
        SpearTrigger.isLevelComplete = true;
        // The level flag is up but this spear is not marked final, so the flag alone has to switch
        // off the ordinary effects of a touch.
        var spear = _stage.Spear();
        Assert.True(spear.m_SpearTrails!.IsPlaying);

        // A limb, the enemy's own collider and a rock are touched in turn. Afterwards health,
        // power, sounds and the rock must all be as they were, with the stopped trail as the one
        // visible change.
        PlayStage.Touch(spear, enemy.Transform.Find("Hips/LeftUpperLeg")!.GetComponent<Collider>()!);
        PlayStage.Touch(spear, enemy.GetComponent<Collider>()!);
        PlayStage.Touch(spear, rockCollider);
        _stage.Step();

        Assert.False(spear.m_SpearTrails.IsPlaying);
        Assert.False(spear.SceneObject.IsDestroyed);
        Assert.True(rock.ActiveSelf);
        Assert.Equal(30, enemy.GetComponent<EnemyHealth>()!.CurrentHealth);
        Assert.Equal(0f, _stage.Power.CurrentPowerAmount);
        Assert.Empty(_stage.Sounds.On(_stage.AudioSource));
    }

    [Fact]
    public void Outside_the_final_throw_a_spear_marked_final_completes_nothing()
    {
        var spear = _stage.Spear();
        // The reverse of the usual case: the spear is marked while the level flag is down. Both
        // endings are tried, and neither may complete anything.
        spear.IsFinalSpear = true;
        PlayStage.Collide(spear, Zone("10Points"));
        SceneObject.Destroy(spear.SceneObject);
        _stage.Step();
        Assert.False(ResultShown);
        Assert.Empty(Completions);
    }

    /// <summary>
    /// The rows take away one condition at a time: a thrown spear without the mark, then a marked
    /// spear still in the hand. In both, the camera must keep the target it had.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Only_a_thrown_final_spear_takes_the_camera(bool thrown, bool final, bool followed)
    {
        var camera = SceneObject.FindWithTag("VirtualCam")!.GetComponent<VirtualCamera>()!;
        var spear = thrown ? _stage.Spear() : _stage.HandSpear;
        var before = camera.Follow;
        SpearTrigger.isLevelComplete = true;
        spear.IsFinalSpear = final;

        _stage.Step();

        // Follow and LookAt have to change together or not at all; the comparison with the earlier
        // target covers the cases where nothing should move.
        Assert.Equal(followed ? spear.Transform : before, camera.Follow);
        Assert.Equal(followed ? spear.Transform : before, camera.LookAt);
        if (followed) Assert.Equal(new Vector3(0, 0.3f, 1.25f), camera.Body!.FollowOffset);
    }

    [Fact]
    public void After_the_final_throw_the_next_spear_is_an_ordinary_one()
    {
        var final = FinalSpear();
        PlayStage.Collide(final, Zone("4Points"));
        _stage.Game.Host.StepUntil(() => _stage.Launcher.CanFire, 60);

        _stage.Launcher.LaunchProjectile();

        // The spent final spear may still be among the thrown ones, so it is filtered out before a
        // single new one is expected.
        var next = Assert.Single(PlayStage.ThrownSpears(), s => s != final);
        Assert.False(next.IsFinalSpear);
        // The new spear must leave at the ordinary speed of 30, besides being unmarked.
        Assert.Equal(30f, next.GetComponent<RigidBody>()!.Velocity.Length(), 0.01f);
    }

    [Fact]
    public void A_final_spear_thrown_at_the_bullseye_of_the_scoring_wall_pays_ten_times()
    {
        var wall = PlayStage.Copy("scoring-wall", new Vector3(0, 0, 20));
        var bullseye = wall.Transform.Find("Zone 10")!.Position;
        _stage.Step();
        // Raises the level flag by way of the finish, so that the launcher marks the spear itself
        // and the test sets neither mark.
        EnterFinish();
        _stage.Game.Host.StepUntil(() => _stage.Launcher.CanFire, 60);
        // Spears fly along the view from the hand, so look along the line from the hand to the target.
        var hand = _stage.Launcher.HandSpear!.Transform.Position;
        _stage.Camera.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(bullseye - hand), Vector3.UnitY);

        _stage.Launcher.LaunchProjectile();

        // This time the strike comes from the physics of a real flight, which gets at most 120
        // steps to reach the wall.
        Assert.True(_stage.Game.Host.StepUntil(() => ResultShown, 120), "the final spear never completed the level");
        Assert.Equal("X10", HudView.Text("m_ScoreMultiplier"));
        // Ten times 50 coins, saved together with the step from level 1 to level 2.
        Assert.Equal((2, 500), (_stage.Game.ReadProfile().CurrentLevel, _stage.Game.ReadProfile().CoinsAvailable));
    }
}
