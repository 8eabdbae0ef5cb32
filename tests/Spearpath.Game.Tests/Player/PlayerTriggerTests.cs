/*
 * Checks what happens when something touches the player: death with its screen, cause and failure
 * report, or the finish of the level. Most tests build a collider with Enemy, Rock or Loose and
 * hand it to PlayStage.Touch, which needs no real collision; the last test lets physics make the
 * contact. Results are read from Trigger.IsDead, the HUD panels, the reported progressions and the
 * _finishes counter. SpearTrigger.isLevelComplete is static and decides whether a blow still
 * counts.
 */
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

public sealed class PlayerTriggerTests : IDisposable
{
    private readonly PlayStage _stage = new();
    private int _finishes;

    public PlayerTriggerTests()
    {
        // Counts the announcements instead of noting that one came, so that a repeated finish
        // shows up as 2.
        _stage.PlayerTrigger.OnLevelComplete += () => _finishes++;
    }

    public void Dispose() => _stage.Dispose();

    private PlayerTrigger Trigger => _stage.PlayerTrigger;
    /// <summary>
    /// Taken from the game's reported progressions, so it counts reports, which may differ from the
    /// times the screen is shown.
    /// </summary>
    private int Failures => _stage.Game.Progressions().Count(p => p.StartsWith("Fail", StringComparison.Ordinal));

    /// <summary>An enemy with a body collider and a weapon collider on their layers, alive or dead.</summary>
    private (EnemyHealth Health, Collider Body, Collider Weapon) Enemy(bool alive)
    {
        // Health sits on the root while the body collider is one level down and the weapon three,
        // so a contact has to find the health through the parents.
        var root = SceneObject.Create("Enemy");
        root.Layer = PlayStage.Layer("NPC");
        // Well away from the player, so that nothing touches until a test asks for it.
        root.Transform.Position = new Vector3(0, 0, 20);
        var health = root.AddComponent<EnemyHealth>();
        health.maxHp = 10;
        var bone = SceneObject.Create("Thigh", root.Transform);
        bone.Layer = PlayStage.Layer("Enemy");
        var hand = SceneObject.Create("Hand", bone.Transform);
        var weapon = SceneObject.Create("Weapon", hand.Transform);
        weapon.Layer = PlayStage.Layer("Weapon");
        var body = bone.AddComponent<BoxCollider>();
        var club = weapon.AddComponent<BoxCollider>();
        _stage.Step();
        // Comes after the step, so the enemy has lived for a frame before it is killed.
        if (!alive) health.ClearHealth();
        return (health, body, club);
    }

    private static Collider Rock(bool thrown, bool withComponent = true)
    {
        var o = SceneObject.Create("Rock");
        o.Layer = PlayStage.Layer("Rock");
        o.Transform.Position = new Vector3(0, 1, 20);
        if (withComponent)
        {
            var rock = o.AddComponent<Rock>();
            // Set by name through the member table. This flag is what tells a thrown rock from a
            // held one; the layer is the same for both.
            MemberTable.For(typeof(Rock))["isPrefab"].Set(rock, thrown);
        }
        return o.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// A collider with a layer but no health on it or above it, to show that the layer alone does
    /// not kill.
    /// </summary>
    private static Collider Loose(string layer)
    {
        var o = SceneObject.Create("Thing");
        o.Layer = PlayStage.Layer(layer);
        o.Transform.Position = new Vector3(0, 1, 25);
        return o.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The enemy exists in every row, even when something else does the touching, because the test
    /// also checks that it is left unharmed.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Contacts => new()
    {
        // what touches the player, enemy alive, god mode, player dies
        { "body", true, false, true },
        { "body", false, false, false },
        { "body", true, true, false },
        { "weapon", true, false, true },
        { "weapon", false, false, false },
        { "weapon", true, true, false },
        { "thrown rock", true, false, true },
        { "thrown rock", true, true, false },
        { "held rock", true, false, false },
        { "rock without a launcher", true, false, false },
        { "enemy layer without hit points", true, false, false },
        { "weapon layer without hit points", true, false, false },
        { "npc layer", true, false, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void Enemies_their_weapons_and_thrown_rocks_kill_the_player(string what, bool alive, bool godMode, bool dies)
    {
        var enemy = Enemy(alive);
        if (godMode) _stage.StartGodMode();
        // The last arm covers the "npc layer" row: the root has no collider of its own, so one is
        // added there to touch with.
        var other = what switch
        {
            "body" => enemy.Body,
            "weapon" => enemy.Weapon,
            "thrown rock" => Rock(thrown: true),
            "held rock" => Rock(thrown: false),
            "rock without a launcher" => Rock(thrown: true, withComponent: false),
            "enemy layer without hit points" => Loose("Enemy"),
            "weapon layer without hit points" => Loose("Weapon"),
            _ => enemy.Health.GetComponent<Collider>() ?? enemy.Health.SceneObject.AddComponent<BoxCollider>(),
        };

        PlayStage.Touch(Trigger, other);

        Assert.Equal(dies, Trigger.IsDead);
        Assert.Equal(dies, HudView.Shows("m_LevelFailed"));
        Assert.Equal(dies ? 1 : 0, Failures);
        // Only an enemy's own body dies of touching the player in god mode; a dead one stays dead.
        bool enemyDies = !alive || godMode && what == "body";
        // For a living enemy's weapon in god mode the sum is false || (true && false), so it
        // survives; with its body it is false || (true && true), so it dies.
        Assert.Equal(enemyDies, enemy.Health.IsDead());
    }

    [Theory]
    [InlineData("body", "You walked into a warrior.")]
    [InlineData("flyer", "A flyer reached you.")]
    [InlineData("weapon", "A warrior's club got you.")]
    [InlineData("thrown rock", "A rock hit you.")]
    public void The_failed_screen_says_what_killed_the_player(string what, string cause)
    {
        var enemy = Enemy(alive: true);
        // Having the component is enough to be named a flyer. It is disabled so that it cannot
        // move the enemy during the test.
        if (what == "flyer") enemy.Health.SceneObject.AddComponent<FlyMovement>().Enabled = false;
        var other = what == "weapon" ? enemy.Weapon : what == "thrown rock" ? Rock(thrown: true) : enemy.Body;
        PlayStage.Touch(Trigger, other);
        Assert.Equal(cause, PlayerTrigger.LastDeathCause);
    }

    [Fact]
    public void Blows_after_the_first_show_no_second_failure_screen_and_report_no_second_failure()
    {
        var enemy = Enemy(alive: true);
        PlayStage.Touch(Trigger, enemy.Body);
        _stage.Step();
        // Hidden by hand, because a second showing could not be noticed while the first was still
        // on screen.
        HudView.Manager.HideLevelFailedPanel();

        // One blow of each deadly kind, since each could report a failure of its own.
        PlayStage.Touch(Trigger, enemy.Weapon);
        PlayStage.Touch(Trigger, Rock(thrown: true));
        PlayStage.Touch(Trigger, enemy.Body);
        _stage.Step();

        Assert.True(Trigger.IsDead);
        Assert.False(HudView.Shows("m_LevelFailed"));
        Assert.Equal(1, Failures);
    }

    [Fact]
    public void In_the_final_throw_nothing_kills_the_player()
    {
        var enemy = Enemy(alive: true);
        // Set by hand in place of touching the finish, so the contacts below meet a player whose
        // final throw is under way.
        SpearTrigger.isLevelComplete = true;

        PlayStage.Touch(Trigger, enemy.Body);
        PlayStage.Touch(Trigger, enemy.Weapon);
        PlayStage.Touch(Trigger, Rock(thrown: true));

        Assert.False(Trigger.IsDead);
        Assert.Equal(0, Failures);
        // The enemy's body does not die of the contact either, unlike in god mode.
        Assert.False(enemy.Health.IsDead());
    }

    [Fact]
    public void After_the_final_spear_has_paid_nothing_kills_the_player()
    {
        var enemy = Enemy(alive: true);
        SpearTrigger.isLevelComplete = true;
        // Ends the final throw and brings up the completed panel. Later blows must neither kill
        // the player nor replace that panel with the failed one.
        SpearTrigger.CompleteFinalThrow(10);
        Assert.True(HudView.Shows("m_LevelCompletePanel"));

        PlayStage.Touch(Trigger, enemy.Body);
        PlayStage.Touch(Trigger, enemy.Weapon);
        PlayStage.Touch(Trigger, Rock(thrown: true));
        _stage.Step();

        Assert.False(Trigger.IsDead);
        Assert.Equal(0, Failures);
        Assert.True(HudView.Shows("m_LevelCompletePanel"));
        Assert.False(HudView.Shows("m_LevelFailed"));
    }

    [Fact]
    public void The_finish_ends_god_mode_and_is_announced_once()
    {
        var finish = PlayStage.Copy("finish", new Vector3(0, 0, 30)).GetComponent<Collider>()!;
        _stage.StartGodMode();
        // The controller takes over god mode in this frame; the check below makes sure that there
        // is a flag for the finish to clear.
        _stage.Step();
        Assert.True(_stage.Movement.isPowerActivated);

        PlayStage.Touch(Trigger, finish);
        // A second contact with the same finish, which must not raise the event again.
        PlayStage.Touch(Trigger, finish);

        Assert.Equal(1, _finishes);
        // Three things have to end together: the power itself, the controller's flag and the
        // raised speed, which goes back to 5.
        Assert.False(_stage.Power.IsPowerActivated);
        Assert.False(_stage.Movement.isPowerActivated);
        Assert.Equal(5f, _stage.Movement.moveSpeed);
        Assert.True(SpearTrigger.isLevelComplete);
        Assert.False(Trigger.IsDead);
    }

    [Fact]
    public void The_finish_clears_the_players_god_mode_flag_even_if_no_event_did()
    {
        var finish = PlayStage.Copy("finish", new Vector3(0, 0, 30)).GetComponent<Collider>()!;
        _stage.Step();
        // A controller that hears no power events keeps its flag until the finish clears it.
        _stage.Movement.Enabled = false;
        _stage.Movement.isPowerActivated = true;

        PlayStage.Touch(Trigger, finish);

        Assert.False(_stage.Movement.isPowerActivated);
        // The finish is still announced although god mode was never started through the power
        // component.
        Assert.Equal(1, _finishes);
    }

    [Fact]
    public void Other_contacts_do_nothing()
    {
        var ground = Loose("Ground");
        ground.SceneObject.Tag = "Untagged";
        // A collider of no special kind must neither finish the level nor kill, so both results
        // are checked.
        PlayStage.Touch(Trigger, ground);
        Assert.Equal(0, _finishes);
        Assert.False(Trigger.IsDead);
    }

    [Fact]
    public void An_enemy_body_that_physics_moves_into_the_player_kills_it()
    {
        var enemy = Enemy(alive: true);
        var bone = enemy.Body.SceneObject;
        var body = bone.Transform.Parent!.SceneObject.AddComponent<RigidBody>();
        // Kinematic, so the enemy stays where the test puts it instead of falling or being pushed
        // away.
        body.IsKinematic = true;
        _stage.Step();

        // Moving the root carries the body and the weapon colliders along, and the steps that
        // follow give physics time to report the contact.
        bone.Transform.Parent.Position = _stage.Player.Transform.Position;
        _stage.Step(3);

        Assert.True(Trigger.IsDead);
        // One failure, even though two deadly colliders arrive together and stay there for several
        // frames.
        Assert.Equal(1, Failures);
    }
}
