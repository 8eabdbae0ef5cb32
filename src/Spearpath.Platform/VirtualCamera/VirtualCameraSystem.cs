namespace Spearpath.Platform;

/// <summary>
/// Picks the active virtual camera, moves it after the frame's behaviours and animation, and puts
/// every camera rig at its pose, before the frame is drawn.
/// </summary>
public sealed class VirtualCameraSystem : EngineSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraRig> _rigs = new();
    private int _activations;

    // Before audio, which listens from the main camera's final pose.
    public override int Order => -50;

    /// <summary>The enabled virtual camera with the highest priority (the latest enabled on a tie), or null.</summary>
    public VirtualCamera? Active
    {
        get
        {
            VirtualCamera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (best == null || c.Priority > best.Priority || c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder) best = c;
            }
            return best;
        }
    }

    internal void Add(VirtualCamera camera)
    {
        camera.ActivationOrder = ++_activations;
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera) => _cameras.Remove(camera);
    internal void AddRig(CameraRig rig) { if (!_rigs.Contains(rig)) _rigs.Add(rig); }
    internal void RemoveRig(CameraRig rig) => _rigs.Remove(rig);

    protected internal override void OnEndOfFrame()
    {
        var active = Active;
        if (active == null) return;
        active.UpdatePose(Engine.Time.Delta);
        for (int i = 0; i < _rigs.Count; i++)
            if (_rigs[i].IsActiveAndEnabled) _rigs[i].Apply(active);
    }
}
