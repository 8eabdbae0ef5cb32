namespace Spearpath.Platform;

/// <summary>A running tween; kill it to stop it without its completion callback.</summary>
public sealed class TweenHandle
{
    public bool IsActive { get; internal set; } = true;
    public void Kill() => IsActive = false;
}
