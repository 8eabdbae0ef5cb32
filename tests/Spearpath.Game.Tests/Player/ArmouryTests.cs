/*
 * Checks the armoury at three places: its own answers, the files it writes and the launcher that
 * uses the chosen spear. Each test prepares a profile or a forced id first and boots afterwards,
 * since the armoury is reached through a static instance and the choice has to be in place when
 * the game starts. Purchases are verified by decoding the profile from disk after each step, and
 * the last test follows one spear's values through the hand spear to the thrown one.
 */
using System.Formats.Nrbf;
using Spearpath.Game.Tests.Support;

namespace Spearpath.Game.Tests.Player;

/// <summary>The armoury: prices and purchases, the choice saved in the profile, and the chosen spear's values reaching the launcher.</summary>
public sealed class ArmouryTests : IDisposable
{
    private readonly GameTestHost _game = new();

    public void Dispose()
    {
        // The forced id is static, so leaving it set would impose this test's spear on games
        // booted later.
        SpearArmoury.ForcedSpearId = null;
        _game.Dispose();
    }

    private static SpearArmoury Armoury => SpearArmoury.Instance!;

    /// <summary>The profile as the reference reader of its format decodes it.</summary>
    private (int Level, int Spear, int Coins) ProfileOnDisk()
    {
        using var stream = File.OpenRead(_game.ProfilePath);
        var record = NrbfDecoder.DecodeClassRecord(stream);
        Assert.Equal("PlayerData", record.TypeName.FullName);
        return (record.GetInt32("m_currentLevel"), record.GetInt32("m_currentSelectedSpear"), record.GetInt32("m_coinsAvailable"));
    }

    /// <summary>
    /// A snapshot of the live spears; taken before a throw, it lets the new spear be told apart by
    /// reference.
    /// </summary>
    private HashSet<SpearTrigger> Spears()
    {
        var list = new List<SpearTrigger>();
        _game.Engine.Objects.FindAll(list);
        return list.ToHashSet();
    }

    [Fact]
    public void The_armoury_offers_six_spears_of_their_own_with_the_first_free()
    {
        _game.Boot();
        Assert.Equal([1, 2, 3, 4, 5, 6], Armoury.Spears.Select(s => s.Id));
        Assert.Equal(0, Armoury.Find(1)!.Price);
        Assert.All(Armoury.Spears.Skip(1), s => Assert.True(s.Price > 0));
        // Compares force, fire rate and damage as a triple: two spears may share one or two of the
        // values, but not all three.
        Assert.Equal(6, Armoury.Spears.Select(s => (s.Force, s.FireRate, s.DamagePerHit)).Distinct().Count());
        Assert.All(Armoury.Spears, s => Assert.NotNull(s.SpearModel));
        Assert.All(Armoury.Spears, s => Assert.NotNull(s.LaunchSound));
        Assert.Contains(Armoury.Spears, s => s.SpearType == SpearType.Spear360);
    }

    [Fact]
    public void Buying_takes_the_price_once_refuses_without_enough_coins_and_picking_is_saved_in_the_profile()
    {
        _game.WriteProfile(2, 1, 600);
        // Taken before the game touches the file, to show further down that buying and selecting
        // leave the profile's size unchanged.
        var length = new FileInfo(_game.ProfilePath).Length;
        _game.Boot();
        var hunter = Armoury.Find(2)!;
        var obsidian = Armoury.Find(5)!;

        // Spear 2 is not owned yet, so selecting it must be refused; the same call succeeds after
        // the purchase.
        Assert.False(Armoury.Select(2));
        Assert.Equal(PurchaseResult.Bought, Armoury.Buy(2));
        Assert.Equal((2, 1, 600 - hunter.Price), ProfileOnDisk());
        Assert.Equal(PurchaseResult.AlreadyOwned, Armoury.Buy(2));
        Assert.Equal(PurchaseResult.AlreadyOwned, Armoury.Buy(1));
        Assert.Equal(PurchaseResult.NotEnoughCoins, Armoury.Buy(5));
        Assert.Equal(PurchaseResult.UnknownSpear, Armoury.Buy(42));
        // One price has gone, although four more purchases were tried: the two owned spears, the
        // unaffordable one and the unknown id all leave the profile as it was.
        Assert.Equal((2, 1, 600 - hunter.Price), ProfileOnDisk());
        // Guards the premise of the NotEnoughCoins check: spear 5 must cost more than the coins
        // left from 600.
        Assert.True(obsidian.Price > 600 - hunter.Price);

        Assert.True(Armoury.Select(2));
        Assert.Equal((2, 2, 600 - hunter.Price), ProfileOnDisk());
        Assert.Equal(length, new FileInfo(_game.ProfilePath).Length);
        // Ownership is kept in the separate records file, while the profile holds only the
        // selected id and the coins.
        Assert.Contains(2, LevelRecords.FromJson(File.ReadAllBytes(Path.Combine(_game.DataDirectory, RecordsStore.FileName))).OwnedSpears);
        Assert.Same(hunter, Armoury.Equipped);
    }

    [Fact]
    public void A_chosen_spear_not_owned_falls_back_to_the_first()
    {
        // Selects spear 6 with no coins and no purchase recorded, so the saved id alone must not
        // equip it.
        _game.WriteProfile(1, 6, 0);
        _game.Boot();
        Assert.Equal(1, Armoury.Equipped!.Id);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void The_chosen_spears_force_reload_damage_look_and_sound_reach_the_launcher(int id)
    {
        // Set before booting; nothing is bought here, so spears 3 and 6 reach the launcher through
        // the forced id.
        SpearArmoury.ForcedSpearId = id;
        _game.Boot();
        _game.Step(2);
        var chosen = Armoury.Find(id)!;
        var launcher = SceneObject.FindWithTag("Player")!.GetComponent<Spear>()!;
        Assert.Same(chosen, launcher.Equipped);
        Assert.Equal(chosen.Force, launcher.LaunchForce);
        Assert.Equal(chosen.FireRate, launcher.LaunchInterval);
        Assert.Equal(chosen.DamagePerHit, launcher.HandSpear!.GetComponent<SpearTrigger>()!.DamageAmount);
        Assert.NotNull(launcher.HandSpear.Transform.Find("Model"));

        _game.StepSeconds(1f);
        var before = Spears();
        launcher.LaunchProjectile();
        _game.Step();
        var thrown = Spears().Single(t => !before.Contains(t) && t.isPrefab);
        Assert.Equal(chosen.DamagePerHit, thrown.DamageAmount);
        // Force serves as launch speed; the velocity is read a frame after the throw, so a
        // difference of up to 1 is accepted.
        Assert.Equal(chosen.Force, thrown.GetComponent<RigidBody>()!.Velocity.Length(), 1f);
        Assert.Equal(chosen.SpearType == SpearType.Spear360, thrown.GetComponent<SpearSpin>() != null);
        Assert.Same(chosen.LaunchSound, launcher.GetComponent<AudioSource>()!.Clip);
    }
}
