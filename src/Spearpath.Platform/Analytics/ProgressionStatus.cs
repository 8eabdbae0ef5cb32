namespace Spearpath.Platform;

/// <summary>Where the player is in a level, as the analytics service records it.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
