namespace Spearpath.Platform;

/// <summary>A running tween; kill it to stop it where it is, without its completion callback.</summary>
public sealed class TweenHandle
{
    public bool IsActive { get; internal set; } = true;
    /// <summary>True once the tween reached its end and its completion callback ran.</summary>
    public bool IsComplete { get; internal set; }

    public void Kill() => IsActive = false;
}
