namespace Spearpath.Platform;

/// <summary>Whether a configurable joint lets its body move along one of its axes.</summary>
public enum JointMotion
{
    Free,
    Locked,
}
