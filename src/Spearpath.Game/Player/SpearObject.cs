namespace Spearpath.Game;

/// <summary>Describes one spear the player could pick; the launcher's own fields carry the values in play.</summary>
public sealed class SpearObject : Asset
{
    public float SpearID;
    public SceneObject? SpearModel;
    public SpearType SpearType;
    public float Force;
    public float FireRate;
    public AudioClip? LaunchSound;
    public float DamageAmount;
    public float DamageMultiplier;
}
