namespace Spearpath.Game;

/// <summary>
/// Keeps a world effect of the persistent HUD (the finish confetti) just in front of whatever the
/// main camera of the current level looks at, so it is seen in every level.
/// </summary>
public sealed class CameraFrontPlacement : Behaviour
{
    /// <summary>How far ahead of the camera, world units.</summary>
    [ContentRange(-1000, 1000)]
    public float Distance = 7f;
    /// <summary>How far below the camera's line of sight, world units.</summary>
    [ContentRange(-1000, 1000)]
    public float Drop = 2f;

    protected override void OnEnabled() => Place();

    protected override void OnLateFrame() => Place();

    private void Place()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var t = camera.Transform;
        Transform.Position = t.Position + t.Forward * Distance - Vector3.UnitY * Drop;
    }
}
