using System.Numerics;

namespace Spearpath.Platform;

/// <summary>
/// Put on the main camera: each frame, after every behaviour has moved, the camera takes the pose
/// (and field of view, if set) of the active virtual camera. Without one it keeps its own.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>The virtual camera shown in the last frame.</summary>
    public VirtualCamera? ActiveCamera => Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.Active;

    /// <summary>Added to the followed pose, along the camera's own axes (a screen shake); zero leaves the pose as it is.</summary>
    public Vector3 ShakeOffset;

    internal void Apply(VirtualCamera source)
    {
        var from = source.Transform;
        var position = ShakeOffset == Vector3.Zero ? from.Position : from.Position + Vector3.Transform(ShakeOffset, from.Rotation);
        Transform.SetPositionAndRotation(position, from.Rotation);
        if (source.FieldOfView > 0f && GetComponent<Camera>() is { } camera) camera.FieldOfView = source.FieldOfView;
    }

    protected internal override void OnEnabled() => Engine.GetSystem<VirtualCameraSystem>().AddRig(this);
    protected internal override void OnDisabled() => Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.RemoveRig(this);
}
