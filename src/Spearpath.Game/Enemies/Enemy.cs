namespace Spearpath.Game;

/// <summary>One kind of enemy: its model and the effect templates its hits and deaths spawn. Shared by every enemy of the kind.</summary>
public sealed class Enemy : Asset
{
    public SceneObject? Model;
    [ContentRange(0, 1000000)]
    public float Health;
    /// <summary>Spawned where a spear or a rock hits an enemy of this kind.</summary>
    public SceneObject? ImpactParticles;
    public SceneObject? DeathParticles;
    /// <summary>Spawned where a dead enemy's ragdoll comes to its end, and where a god-mode spear kills one.</summary>
    public SceneObject? SplashParticles;
    public SceneObject? ShieldHitParticles;
}
