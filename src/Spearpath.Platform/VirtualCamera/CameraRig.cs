namespace Spearpath.Platform;

/// <summary>
/// Put on the main camera: each frame, after every behaviour has moved, the camera takes the pose
/// (and field of view, if set) of the active virtual camera. Without one it keeps its own.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>The virtual camera shown in the last frame.</summary>
    public VirtualCamera? ActiveCamera => Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.Active;

    internal void Apply(VirtualCamera source)
    {
        var from = source.Transform;
        Transform.SetPositionAndRotation(from.Position, from.Rotation);
        if (source.FieldOfView > 0f && GetComponent<Camera>() is { } camera) camera.FieldOfView = source.FieldOfView;
    }

    protected internal override void OnEnabled() => Engine.GetSystem<VirtualCameraSystem>().AddRig(this);
    protected internal override void OnDisabled() => Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.RemoveRig(this);
}
