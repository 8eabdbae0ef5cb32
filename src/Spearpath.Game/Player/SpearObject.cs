namespace Spearpath.Game;

/// <summary>
/// One spear the player can own and pick in the armoury: its look, its launch, its sound and its
/// damage. The chosen one is put on the player's launcher when a level starts (<see cref="Spear.Equip"/>).
/// </summary>
public sealed class SpearObject : Asset
{
    public float SpearID;
    /// <summary>The look, in the hand and in flight; its blade points along local -z like the shipped model's.</summary>
    public SceneObject? SpearModel;
    /// <summary>A rush spear flies straight; a 360 spear spins about its length in flight.</summary>
    public SpearType SpearType;
    [ContentRange(0, 100000)]
    public float Force;
    [ContentRange(0, 3600)]
    public float FireRate;
    public AudioClip? LaunchSound;
    [ContentRange(0, 1000000)]
    public float DamageAmount;
    [ContentRange(0, 1000)]
    public float DamageMultiplier;
    /// <summary>The name shown in the armoury.</summary>
    public string DisplayName = "";
    /// <summary>Coins it costs in the armoury; 0 for a spear every profile has.</summary>
    [ContentRange(0, 1000000)]
    public int Price;

    /// <summary>The spear's number as the profile stores it.</summary>
    public int Id => (int)MathF.Round(SpearID);

    /// <summary>Damage a hit deals to a body part: the amount times the multiplier, rounded, at least 1.</summary>
    public int DamagePerHit => Math.Max(1, (int)MathF.Round(DamageAmount * (DamageMultiplier <= 0f ? 1f : DamageMultiplier)));
}
