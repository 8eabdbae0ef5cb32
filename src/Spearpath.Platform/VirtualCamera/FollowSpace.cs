namespace Spearpath.Platform;

/// <summary>The space a body-following stage measures its offset in.</summary>
public enum FollowSpace
{
    /// <summary>The target's heading only (its yaw): the camera stays upright however the target tumbles.</summary>
    TargetHeading,
    /// <summary>The target's full rotation.</summary>
    Target,
    /// <summary>World axes.</summary>
    World,
}
