namespace Spearpath.Game;

/// <summary>Describes one spear the player could pick; the launcher's own fields carry the values in play.</summary>
public sealed class SpearObject : Asset
{
    public float SpearID;
    public SceneObject? SpearModel;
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
}
