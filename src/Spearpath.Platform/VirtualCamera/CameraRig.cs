namespace Spearpath.Platform;

/// <summary>
/// Put on the main camera: each frame, after every behaviour has moved, the camera takes the pose
/// (and field of view, if set) of the active virtual camera. Without one it keeps its own. Scenery
/// the camera has entered is not drawn (<see cref="EyeClearance"/>), so the view never shows the
/// inside of a wall.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>Hides the static meshes the camera stands in or too near to.</summary>
    public bool KeepClearOfScenery = true;

    /// <summary>Layers of moving bodies (loose gear, fallen bodies) not drawn when they come nearer than <see cref="MovingClearance"/>.</summary>
    public string[] KeepClearOfMoving = [];
    [ContentRange(0, 100)]
    public float MovingClearance = 0.8f;

    [NonSerialized] private readonly EyeClearance _clearance = new();

    public EyeClearance Clearance => _clearance;

    /// <summary>The virtual camera shown in the last frame.</summary>
    public VirtualCamera? ActiveCamera => Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.Active;

    internal void Apply(VirtualCamera source)
    {
        var from = source.Transform;
        Transform.SetPositionAndRotation(from.Position, from.Rotation);
        if (source.FieldOfView > 0f && GetComponent<Camera>() is { } camera) camera.FieldOfView = source.FieldOfView;
        if (KeepClearOfScenery && Engine.FindSystem<RenderRegistry>() is { } registry) _clearance.Update(Transform.Position, registry, GetComponent<Camera>(), Time.UnscaledDelta);
    }

    protected internal override void OnEnabled()
    {
        int mask = 0;
        var layers = Engine.Content.Layers;
        for (int i = 0; i < KeepClearOfMoving.Length; i++)
        {
            int layer = layers.NameToLayer(KeepClearOfMoving[i]);
            if (layer >= 0 && layer < 32) mask |= 1 << layer;
        }
        _clearance.MovingLayerMask = mask;
        _clearance.MovingClearance = MovingClearance;
        Engine.GetSystem<VirtualCameraSystem>().AddRig(this);
    }
    protected internal override void OnDisabled()
    {
        _clearance.Release();
        Platform.Engine.CurrentOrNull?.FindSystem<VirtualCameraSystem>()?.RemoveRig(this);
    }
}
