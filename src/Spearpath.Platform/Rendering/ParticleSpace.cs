namespace Spearpath.Platform;

/// <summary>Whether live particles stay where they were emitted or move along with their emitter.</summary>
public enum ParticleSpace
{
    World,
    Local,
}
