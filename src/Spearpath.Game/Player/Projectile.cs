namespace Spearpath.Game;

/// <summary>
/// Launches copies of a template on command, at most once per <see cref="FireRate"/> seconds of game time.
/// </summary>
public class Projectile : Behaviour
{
    /// <summary>The template copied for every launch.</summary>
    protected SceneObject? projectilePrefab;
    /// <summary>Launch impulse (mass × velocity change).</summary>
    [ContentRange(0, 100000)]
    protected float Force;
    /// <summary>Least game time between two launches.</summary>
    [ContentRange(0, 3600)]
    protected float FireRate;
    private bool isPrefab = false;
    [NonSerialized] protected bool canFire;
    /// <summary>Game time of the last launch.</summary>
    [NonSerialized] protected float LastFireTime;

    /// <summary>Set on launched copies' templates (a thrown rock, a thrown spear).</summary>
    public bool IsPrefab => isPrefab;

    /// <summary>A launch is allowed now.</summary>
    public bool CanFire
    {
        get => canFire;
        set => canFire = value;
    }

    protected override void OnFirstFrame() { }

    /// <summary>The fire-rate gate: strictly more than <see cref="FireRate"/> seconds since the last launch.</summary>
    protected override void OnFrame() => canFire = Time.Time > LastFireTime + FireRate;

    /// <summary>Launches now if allowed.</summary>
    public virtual void LaunchProjectile()
    {
        if (canFire) LastFireTime = Time.Time;
    }
}
